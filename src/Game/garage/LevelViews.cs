using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Platform.Kit.UIKit;

namespace Kerbly.Game;

/// <summary>
/// What every level gets besides its lot: the view cameras the camera switcher cycles through (near chase, top,
/// front and a finger-driven orbit, tagged "Camera1" to "Camera4", all off until chosen), the chase camera that sizes
/// the window to the chosen resolution, and the settings applied on start (the ambient loop and the sea beyond the
/// lot's far edge, drawn plainer when the player switched the detailed sea off).
/// </summary>
public static class LevelViews
{
    /// <summary>The side of the lot the sea lies on (+Z) and how far the lot reaches.</summary>
    public const float LotEdge = 40f;

    public static readonly Color SeaColor = new(0.08f, 0.32f, 0.55f);

    public sealed class Parts
    {
        public required CameraManager Switcher { get; init; }
        public required SmoothFollow Chase { get; init; }
        public required CameraMove Orbit { get; init; }
        public required DragCamera Drag { get; init; }
        public required SettingsLoader Settings { get; init; }
        public required AudioSource Ambient { get; init; }
        public required MeshRenderer Sea { get; init; }
        public Button? ViewButton { get; init; }
    }

    public static Parts Add(GameObject levelRoot, LevelLayout layout, GameObject? levelCamera, Canvas? canvas = null)
    {
        // Bigger vehicles are seen from further away.
        float scale = layout.VehicleType == VehicleType.Car ? 1f : 2.2f;
        var views = Child(levelRoot, "ViewCameras", Vector3.Zero);
        var start = layout.SpawnPosition;

        Camera View(string name, string tag)
        {
            var go = Child(views, name, start + new Vector3(0, 4f * scale, -8f * scale));
            go.Tag = tag;
            return go.AddComponent<Camera>(c => { c.Enabled = false; c.FieldOfView = 60f; });
        }

        var near = View("NearView", Tags.Camera1);
        near.GameObject.AddComponent<SmoothFollow2>(f => { f.distance = 5.5f * scale; f.height = 1.9f * scale; f.damping = 6f; });
        var top = View("TopView", Tags.Camera2);
        top.GameObject.AddComponent<SmoothFollow2>(f => { f.distance = 1.5f * scale; f.height = 11f * scale; f.damping = 4f; });
        var front = View("FrontView", Tags.Camera3);
        front.GameObject.AddComponent<SmoothFollow2>(f => { f.distance = 7f * scale; f.height = 2.2f * scale; f.followBehind = false; });
        var orbitCamera = View("OrbitView", Tags.Camera4);
        var orbit = orbitCamera.GameObject.AddComponent<CameraMove>(m =>
        {
            m.distance = 8f * scale;
            m.minDistance = 4f * scale;
            m.maxDistance = 14f * scale;
            m.pinchSpeed = 0.6f;
            m.cameraSpeed = 1;
            m.yMinLimit = 8;
            m.yMaxLimit = 70;
        });

        var switcherObject = Child(views, "CameraManager", Vector3.Zero);
        var switcher = switcherObject.AddComponent<CameraManager>(m => m.NextKey = KeyBindings.Get("LevelView"));
        var drag = switcherObject.AddComponent<DragCamera>();
        // Fingers and the mouse turn the orbit view only while it is the one on screen.
        switcher.Switched += id => drag.EnableDrag(id == 4);

        // A VIEW button beside the pause button does what V does.
        Button? viewButton = null;
        if (canvas != null)
        {
            var corner = LevelInterface.Anchor(1f, 1f);
            var buttonObject = LevelInterface.Panel(canvas!.GameObject, "ViewButton", corner, new Vector2(-150, -50), new Vector2(92, 70));
            Label(buttonObject, "Text", "VIEW", 24, Vector2.Zero, new Vector2(92, 70));
            var button = buttonObject.AddComponent<Button>(b => { b.AnchorMin = corner; b.AnchorMax = corner; b.AnchoredPosition = new Vector2(-150, -50); b.Size = new Vector2(92, 70); });
            button.Clicked += () => { if (switcher.IsReady) switcher.NextCam(); };
            viewButton = button;
        }

        // The chase camera rides on the level's own camera, which the player's rig switches off: it still follows
        // and it sizes the window when the level starts.
        var chaseObject = levelCamera ?? Child(views, "ChaseCamera", start + new Vector3(0, 5, -10));
        var chase = chaseObject.AddComponent<SmoothFollow>(f => { f.distance = 7f * scale; f.height = 3f * scale; });

        // The ambient loop and the sea.
        var ambientObject = Child(levelRoot, "AmbientSound", Vector3.Zero);
        var ambient = ambientObject.AddComponent<AudioSource>(a =>
        {
            a.Clip = SoundSynth.Ambient();
            a.Loop = true;
            a.PlayOnAwake = false;
            a.SpatialBlend = 0f;
            a.Volume = SoundVolumes.AmbientBase * SoundVolumes.Ambient;
        });
        var seaObject = Child(levelRoot, "Sea", new Vector3(0, -0.45f, LotEdge + 120f));
        seaObject.AddComponent<MeshFilter>().Mesh = MeshFactory.Quad(480f, 240f, 24f);
        var seaMaterial = new Material("Standard") { Name = "Sea", Color = SeaColor };
        seaMaterial.SetFloat("_Glossiness", 0.85f);
        seaMaterial.SetFloat("_Metallic", 0.1f);
        var sea = seaObject.AddComponent<MeshRenderer>(r => { r.SharedMaterial = seaMaterial; r.CastShadows = false; });
        seaMaterial.MainTexture = WaterTexture.Create();
        seaObject.AddComponent<WaterScroll>(w => { w.scrollSpeed1 = -0.02f; w.scrollSpeed2 = 0.012f; });
        // The quay: the lot's edge above the water.
        AddMesh(Child(levelRoot, "Quay", new Vector3(0, -0.3f, LotEdge + 0.3f)),
            MeshFactory.Box(new Vector3(80f, 0.8f, 0.6f)), new Color(0.55f, 0.55f, 0.53f));

        var settings = levelRoot.AddComponent<SettingsLoader>(s => { s.AmbiantSound = ambient; s.Sea = sea; });
        return new Parts { Switcher = switcher, Chase = chase, Orbit = orbit, Drag = drag, Settings = settings, Ambient = ambient, Sea = sea, ViewButton = viewButton };
    }
}
