using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>
/// Builds a parking level from its layout: ground, the marked bay with its six zones, obstacles, parked cars with
/// alarms, the guide arrow, the manager with its sounds, and the level's interface (clock, hit counter, countdown,
/// finish and failure menus). Call it inside a scene or template build so the fields are set before creation.
/// </summary>
public static class ParkingLevelBuilder
{
    public static ParkingLevel Build(LevelLayout layout, int levelCount = 0, string garageName = SceneNames.GarageBus)
    {
        var root = new GameObject("Level");
        var bayRotation = QuaternionMath.Euler(0, layout.BayHeading, 0);

        // Ground and light.
        var ground = Child(root, "Ground", Vector3.Zero);
        AddMesh(ground, MeshFactory.Quad(80, 80, 20), new Color(0.23f, 0.24f, 0.26f));
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(80, 0.2f, 80); c.Center = new Vector3(0, -0.1f, 0); });
        var sun = Child(root, "Sun", new Vector3(0, 30, 0));
        sun.Transform.Rotation = QuaternionMath.Euler(50, -30, 0);
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Intensity = layout.Night ? 0.12f : 1.1f;
            l.Color = layout.Night ? new Color(0.55f, 0.65f, 1f) : new Color(1f, 0.97f, 0.9f);
            l.Shadows = true;
        });
        AddLotDressing(root, layout);
        root.AddComponent<LevelLighting>(l => l.Night = layout.Night);

        // The manager and its sounds.
        var managerObject = Child(root, "Manager", Vector3.Zero);
        managerObject.Tag = Tags.Manager;
        var alarmObject = Child(managerObject, "AlarmSound", Vector3.Zero);
        var alarmSound = alarmObject.AddComponent<AudioSource>(a => { a.Clip = SoundSynth.Hit(); a.PlayOnAwake = false; a.SpatialBlend = 0f; });
        var manager = managerObject.AddComponent<ParkingManager>();

        // The bay: marking, four corner zones and the two end zones.
        var place = Child(root, "ParkPlace", layout.BayCenter);
        place.Tag = Tags.ParkPlace;
        place.Transform.Rotation = bayRotation;
        var marking = Child(place, "Marking", new Vector3(0, 0.01f, 0));
        var parkRenderer = AddMesh(marking, MeshFactory.Frame(layout.BayWidth, layout.BayLength, 0.15f), Color.White);
        float halfW = layout.BayWidth * 0.5f, halfL = layout.BayLength * 0.5f;
        var corners = new ParkingTrigger[4];
        // Corner zones sit under the vehicle's corners, not the bay's: a wider bay is more forgiving, not harder.
        float cornerX = MathF.Min(halfW - 0.9f, 0.6f), cornerZ = halfL - 1.3f;
        var cornerSpots = new[]
        {
            new Vector3(-cornerX, 0.5f, cornerZ),
            new Vector3(cornerX, 0.5f, cornerZ),
            new Vector3(cornerX, 0.5f, -cornerZ),
            new Vector3(-cornerX, 0.5f, -cornerZ),
        };
        for (int i = 0; i < 4; i++)
        {
            var zone = Child(place, "Zone" + (i + 1), cornerSpots[i]);
            zone.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.5f, 1f, 0.5f); });
            int number = i + 1;
            corners[i] = zone.AddComponent<ParkingTrigger>(t => { t.tNum = number; t.tManager = manager; });
        }
        var endSize = new Vector3(layout.BayWidth - 0.6f, 1f, 1.1f);
        var front = Child(place, "FrontZone", new Vector3(0, 0.5f, halfL - 0.75f));
        front.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = endSize; });
        var frontZone = front.AddComponent<TriggerFrontBack>(t => { t.manager = manager; t.triggerType = TriggerType.Front; });
        var back = Child(place, "BackZone", new Vector3(0, 0.5f, -(halfL - 0.75f)));
        back.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = endSize; });
        var backZone = back.AddComponent<TriggerFrontBack>(t => { t.manager = manager; t.triggerType = TriggerType.Back; });

        // Obstacles.
        var obstacles = new List<CollisionItem>();
        int n = 0;
        foreach (var (position, size) in layout.Obstacles)
        {
            var o = Child(root, "Obstacle" + (++n), position);
            AddMesh(o, MeshFactory.Box(size), new Color(0.95f, 0.45f, 0.1f));
            o.AddComponent<BoxCollider>(c => c.Size = size);
            obstacles.Add(o.AddComponent<CollisionItem>());
        }

        // Parked cars with alarms.
        var parkedCars = new List<CollisionItemCar>();
        n = 0;
        var alarmClip = SoundSynth.Alarm();
        foreach (var (position, heading) in layout.ParkedCars)
        {
            var car = Child(root, "ParkedCar" + (++n), position);
            car.Transform.Rotation = QuaternionMath.Euler(0, heading, 0);
            VehicleModel.BuildParked(car, n - 1);
            car.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.8f, 1.4f, 4.2f); c.Center = new Vector3(0, 0.7f, 0); });
            car.AddComponent<AudioSource>(a => { a.Clip = alarmClip; a.PlayOnAwake = false; a.SpatialBlend = 1f; a.MaxDistance = 60f; });
            var lights = new List<Light>();
            foreach (var side in new[] { -0.7f, 0.7f })
            {
                var lamp = Child(car, side < 0 ? "AlarmLightLeft" : "AlarmLightRight", new Vector3(side, 0.75f, 2.1f));
                lights.Add(lamp.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.6f, 0.1f); l.Range = 4f; l.Enabled = false; }));
            }
            parkedCars.Add(car.AddComponent<CollisionItemCar>(c => c.AlarmLights = lights));
        }

        // Spawn point and guide arrow.
        var spawn = Child(root, "SpawnPoint", layout.SpawnPosition);
        spawn.Tag = Tags.Respawn;
        spawn.Transform.Rotation = QuaternionMath.Euler(0, layout.SpawnHeading, 0);
        var arrowObject = Child(root, "Arrow", layout.SpawnPosition + new Vector3(0, 2.5f, 4f));
        // The arrow itself leans nose-up a little, so the chase camera just behind and above sees its face.
        var arrowMesh = Child(arrowObject, "ArrowMesh", Vector3.Zero);
        arrowMesh.Transform.LocalRotation = QuaternionMath.Euler(-25f, 0f, 0f);
        AddMesh(arrowMesh, MeshFactory.Arrow(), new Color(0.2f, 0.9f, 0.3f));
        var arrow = arrowObject.AddComponent<Helper>(h => h.DistanceToHide = layout.ArrowHideDistance);

        // Camera.
        var cameraObject = Child(root, "Main Camera", layout.SpawnPosition + new Vector3(0, 4f, -7f));
        cameraObject.Tag = Tags.MainCamera;
        cameraObject.Transform.LookAt(layout.SpawnPosition + new Vector3(0, 1f, 3f));
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<AudioListener>();

        var ui = LevelInterface.Build(root, layout.VehicleType, levelCount, garageName);

        manager.FinishMenu = ui.FinishMenu;
        manager.TimerCountMen = ui.TimerCountMen;
        manager.Controller = ui.Controller;
        manager.FailedMenu = ui.FailedMenu;
        manager.FailReasonText = ui.FailReasonText;
        CoinAwards.Apply(manager, layout.VehicleType);
        manager.CountDownText = ui.CountDownText;
        manager.CollistionCountText = ui.CollisionCountText;
        manager.FinishScoreText = ui.FinishScoreText;
        manager.ParkRenderer = parkRenderer;
        manager.Helper = arrowObject;
        manager.AlarmSound = alarmSound;
        manager.star1 = ui.Star1;
        manager.star2 = ui.Star2;
        manager.star3 = ui.Star3;
        manager.clipSucces = SoundSynth.Success();
        manager.clipLost = SoundSynth.Lost();
        manager.timeLimit = layout.TimeLimit;
        manager.TimeDownMenu = ui.TimeDownMenu;
        manager.bestTime = ui.BestTime;
        manager.currentTime = ui.CurrentTime;
        manager.vType = layout.VehicleType;
        manager._text = ui.ClockText;
        manager.minutes = layout.Minutes;
        manager.seconds = layout.Seconds;

        return new ParkingLevel
        {
            Root = root,
            Manager = manager,
            ParkPlace = place,
            CornerZones = corners,
            FrontZone = frontZone,
            BackZone = backZone,
            Obstacles = obstacles,
            ParkedCars = parkedCars,
            Arrow = arrow,
            Canvas = ui.Canvas,
            SpawnPoint = spawn,
            Interface = ui,
        };
    }

    /// <summary>Kerbs, painted neighbour bays and street lamps: what makes the lot look like a car park.</summary>
    private static void AddLotDressing(GameObject root, LevelLayout layout)
    {
        int n = 0;
        var paint = new Color(0.92f, 0.92f, 0.88f);
        foreach (var (position, heading) in layout.PaintedBays)
        {
            var bay = Child(root, "PaintedBay" + (++n), position + new Vector3(0, 0.01f, 0));
            bay.Transform.Rotation = QuaternionMath.Euler(0, heading, 0);
            AddMesh(bay, MeshFactory.Frame(layout.BayWidth, layout.BayLength, 0.12f, openEnd: true), paint);
        }

        n = 0;
        var kerbColor = new Color(0.72f, 0.72f, 0.7f);
        foreach (var (position, size, heading) in layout.Kerbs)
        {
            var kerb = Child(root, "Kerb" + (++n), position);
            kerb.Transform.Rotation = QuaternionMath.Euler(0, heading, 0);
            AddMesh(kerb, MeshFactory.Box(size), kerbColor);
            kerb.AddComponent<BoxCollider>(c => c.Size = size);
        }

        n = 0;
        foreach (var foot in layout.Lamps)
        {
            var lamp = Child(root, "StreetLamp" + (++n), foot);
            AddMesh(Child(lamp, "Pole", new Vector3(0, 2.5f, 0)), MeshFactory.Box(new Vector3(0.15f, 5f, 0.15f)), new Color(0.3f, 0.3f, 0.32f));
            AddMesh(Child(lamp, "Head", new Vector3(0, 5.05f, 0)), MeshFactory.Box(new Vector3(0.6f, 0.15f, 0.35f)), new Color(1f, 0.92f, 0.7f));
            lamp.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.15f, 5f, 0.15f); c.Center = new Vector3(0, 2.5f, 0); });
            var bulb = Child(lamp, "Light", new Vector3(0, 4.9f, 0));
            bulb.AddComponent<Light>(l =>
            {
                l.Type = LightType.Point;
                l.Color = new Color(1f, 0.85f, 0.6f);
                l.Intensity = 1.6f;
                l.Range = 14f;
                l.Enabled = layout.Night;
            });
        }
    }
}
