using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using Zarvex;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>
/// The soft bloom round a lit lamp: a small additive glow that turns to the camera, as bright as the lamp's lens
/// glows and only from the side the lamp shines to. Shown at the higher quality levels; a broken or dark lamp has
/// none.
/// </summary>
public sealed class LampHalo : Behaviour
{
    /// <summary>The lowest quality level (by index) that shows halos.</summary>
    public const int FromQuality = 2;

    /// <summary>How strongly a fully lit lamp's halo adds its colour.</summary>
    public const float Strength = 0.55f;

    /// <summary>Metres the glow stands out from its lens towards the camera.</summary>
    public const float TowardsCamera = 0.3f;

    public LightObject? Lamp;

    /// <summary>Metres from the camera beyond which the glow is not drawn.</summary>
    public float DrawDistance = float.PositiveInfinity;

    /// <summary>
    /// The lens itself: drawn out to <see cref="DrawDistance"/> while it glows, and only out to
    /// <see cref="DarkLensDistance"/> while it is dark (a dark lens far off is a pixel of plastic, and a draw all the same).
    /// </summary>
    public MeshRenderer? Lens;
    public float DarkLensDistance = float.PositiveInfinity;

    /// <summary>The glow shows now (lit, facing the camera, at a quality that shows it).</summary>
    public bool Shown => Halo.IsAlive() && Halo!.MaxDistance > 0f;
    public MeshRenderer? Halo;

    /// <summary>The lamp shines along this direction in its vehicle's space (+Z ahead, -Z behind).</summary>
    public Vector3 Facing = Vector3.UnitZ;

    private MaterialPropertyBlock block = null!; // made by Add
    private Color shown = new(-1f, 0f, 0f, 0f);

    private static Texture2D? glow;
    private static Mesh? quad;

    /// <summary>Adds a halo of <paramref name="size"/> metres to the lamp on <paramref name="lens"/>, shining along <paramref name="facing"/>.</summary>
    public static LampHalo Add(GameObject vehicle, GameObject lens, LightObject lamp, Vector3 facing, float size, Color color)
    {
        if (glow is null || glow.IsDestroyed) glow = GlowTexture.Create();
        if (quad is null || quad.IsDestroyed) quad = MergedMesh.Billboard(1f, 1f);
        var go = Child(lens, "Halo", Vector3.Zero);
        go.Transform.LocalScale = new Vector3(size);
        var material = new Material("Particles/Additive") { Name = "LampHalo", MainTexture = glow, Color = color };
        var r = AddMesh(go, quad, material);
        r.CastShadows = false;
        r.ReceiveShadows = false;
        // Hidden by its drawn range rather than switched off: lamps blink and brake all the time, and switching a
        // renderer on and off registers it with the scene again each time.
        r.MaxDistance = 0f;
        // The colour goes through a property block made now, so lighting up the first time allocates nothing.
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.MainColorName, Color.Black);
        r.SetPropertyBlock(block);
        var halo = lens.AddComponent<LampHalo>(h => { h.Lamp = lamp; h.Halo = r; h.Facing = facing; h.block = block; });
        (vehicle.GetComponent<LampHaloSet>() ?? vehicle.AddComponent<LampHaloSet>()).Halos.Add(halo);
        return halo;
    }

    /// <summary>Brings the glow up to date with its lamp and the camera (the vehicle's <see cref="LampHaloSet"/> calls it each frame).</summary>
    internal void Tick(Camera cam)
    {
        if (!Halo.IsAlive() || !Lamp.IsAlive()) return;
        float level = Lamp!.Intensity > 0f ? Lamp.EmissionLevel / Lamp.Intensity : 0f;
        if (Lens.IsAlive() && Lens!.DistanceAnchor is not null)
        {
            float lensRange = level > 0.02f && !Lamp.IsDead ? DrawDistance : MathF.Min(DarkLensDistance, DrawDistance);
            if (Lens.MaxDistance != lensRange) Lens.MaxDistance = lensRange;
        }
        // Most lamps are dark most of the time: they cost a comparison, not the sums below.
        if (level * Strength <= 0.02f || Lamp.IsDead || QualitySettings.GetQualityLevel() < FromQuality)
        {
            if (Halo!.MaxDistance != 0f) Halo.MaxDistance = 0f;
            return;
        }
        float facing = 0f;
        {
            var toCamera = cam.Transform.Position - Transform.Position;
            float d = toCamera.Length();
            if (d > 1e-3f)
            {
                var shine = Vector3.Normalize(Vector3.TransformNormal(Facing, Transform.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity));
                facing = Math.Clamp(Vector3.Dot(shine, toCamera / d) * 1.5f, 0f, 1f);
                // Turned to the camera and brought a little towards it, so the body round the lens does not hide half of it.
                Halo!.Transform.Rotation = Kerbly.Platform.Mathematics.QuaternionMath.LookRotation(-toCamera / d, Vector3.UnitY);
                Halo.Transform.Position = Transform.Position + toCamera / d * MathF.Min(TowardsCamera, d * 0.5f);
            }
        }
        float strength = level * facing * Strength;
        bool on = strength > 0.02f;
        float range = on ? DrawDistance : 0f;
        if (Halo!.MaxDistance != range) Halo.MaxDistance = range;
        if (!on) return;
        var baseColor = Halo.SharedMaterial!.Color;
        var want = new Color(baseColor.R * strength, baseColor.G * strength, baseColor.B * strength, 1f);
        if (want == shown) return;
        shown = want;
        block.SetColor(Material.MainColorName, want);
        Halo.SetPropertyBlock(block);
    }
}

/// <summary>
/// The lamp glows of one vehicle, brought up to date together once a frame: one call per vehicle rather than one per
/// lamp, and none of their sums while there is no camera to turn to (a headless world).
/// </summary>
public sealed class LampHaloSet : Behaviour
{
    /// <summary>Frames between looks for a camera while there is none.</summary>
    public const int CameraRetryFrames = 60;

    public List<LampHalo> Halos { get; } = new();

    /// <summary>The frame from which the vehicles of one world look for a camera again.</summary>
    private sealed class NextLook
    {
        public int Frame;
    }

    private static readonly ConditionalWeakTable<Engine, NextLook> nextLooks = new();

    private Camera? cam;

    protected override void LateUpdate()
    {
        // Looked up again only when the one we had is gone: finding it by tag walks the scene, so with no camera
        // about it is looked for once a second, by one vehicle of the world for all of them.
        if (cam is null || cam.IsDestroyed || !cam.IsActiveAndEnabled)
        {
            var next = nextLooks.GetValue(Engine, static _ => new NextLook());
            if (Time.FrameCount < next.Frame) return;
            cam = Camera.Main;
            if (cam is null)
            {
                next.Frame = Time.FrameCount + CameraRetryFrames;
                return;
            }
        }
        var halos = Halos;
        for (int i = 0; i < halos.Count; i++) halos[i].Tick(cam);
    }
}
