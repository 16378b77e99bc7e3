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
    /// <summary>How far a vehicle's nose or tail may pass the bay's painted end line and still count.</summary>
    public const float EndAllowance = 0.4f;
    /// <summary>How far a vehicle's side may pass the bay's painted side line and still count.</summary>
    public const float SideAllowance = 0.25f;
    /// <summary>Gap between the bay's far line and the barrier's face: a vehicle nosed up to it is still in the bay.</summary>
    public const float BarrierGap = 0.3f;
    public const float BarrierDepth = 0.4f;
    public const float BarrierHeight = 1.2f;
    /// <summary>Height of the bay's zones above the ground.</summary>
    public const float ZoneHeight = 2.5f;

    /// <summary>
    /// Builds the level for <paramref name="vehicle"/> (the vehicle to be played; the default car when none is given):
    /// the bay is that vehicle's length plus the layout's room, and its zones sit under that vehicle's corners and
    /// markers.
    /// </summary>
    public static ParkingLevel Build(LevelLayout layout, int levelCount = 0, string garageName = SceneNames.GarageBus,
        VehicleDesign? vehicle = null)
    {
        vehicle ??= VehicleTemplates.Hatchback;
        var (bayWidth, bayLength) = layout.BaySizeFor(vehicle.Length, vehicle.Width);
        var root = new GameObject("Level");
        var bayRotation = QuaternionMath.Euler(0, layout.BayHeading, 0);

        // Ground, its edge and light.
        float lot = LevelViews.LotEdge;
        var ground = Child(root, "Ground", Vector3.Zero);
        var place = layout.PlaceOrDefault;
        var groundSurface = place is LevelPlace.MultiStoreyDeck or LevelPlace.TruckYard ? WorldTexture.Concrete : WorldTexture.Asphalt;
        var groundMaterial = new Material("Mobile/Diffuse")
        {
            Name = "LotGround",
            MainTexture = WorldTextures.Get(groundSurface),
            // Deck concrete is weathered darker than fresh slabs; the depot's and the yard's run on from round the lot.
            Color = place switch
            {
                LevelPlace.TruckYard => PlaceDressing.YardConcrete,
                LevelPlace.BusDepot => PlaceDressing.DepotAsphalt,
                _ => groundSurface == WorldTexture.Concrete ? new Color(0.8f, 0.8f, 0.8f) : Color.White,
            },
        };
        AddGroundTiles(ground, lot, WorldTextures.TileMetres(groundSurface), groundMaterial);
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2 * lot, 0.2f, 2 * lot); c.Center = new Vector3(0, -0.1f, 0); });
        AddLotEdge(root, lot);
        var sun = Child(root, "Sun", new Vector3(0, 30, 0));
        sun.Transform.Rotation = QuaternionMath.Euler(WorldSky.SunEuler);
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Intensity = layout.Night ? 0.12f : 1.1f;
            l.Color = layout.Night ? new Color(0.55f, 0.65f, 1f) : new Color(1f, 0.97f, 0.9f);
            // Moonlight this faint leaves a shadow nobody sees: at night the lamps and headlights light the lot, and
            // the sun's shadow map is not drawn at all.
            l.Shadows = !layout.Night;
        });
        AddLotDressing(root, new LayoutAndBay(layout, bayWidth, bayLength));
        PlaceDressing.Build(root, place, layout.Night);
        SkyDome.Build(root, layout.Night);
        root.AddComponent<LevelLighting>(l => l.Night = layout.Night);

        // The manager and its sounds.
        var managerObject = Child(root, "Manager", Vector3.Zero);
        managerObject.Tag = Tags.Manager;
        var alarmObject = Child(managerObject, "AlarmSound", Vector3.Zero);
        var alarmSound = alarmObject.AddComponent<AudioSource>(a => { a.Clip = SoundSynth.Hit(); a.PlayOnAwake = false; a.SpatialBlend = 0f; });
        var manager = managerObject.AddComponent<ParkingManager>();

        // The bay: marking, four corner zones and the two end zones.
        var bay = Child(root, "ParkPlace", layout.BayCenter);
        bay.Tag = Tags.ParkPlace;
        bay.Transform.Rotation = bayRotation;
        var marking = Child(bay, "Marking", new Vector3(0, 0.012f, 0));
        var parkRenderer = AddMesh(marking, MeshFactory.Frame(bayWidth, bayLength, 0.2f), BayColours.Waiting);
        parkRenderer.CastShadows = false;
        BayGlow.Build(bay, bayWidth, bayLength, parkRenderer);
        var corners = new ParkingTrigger[4];
        var zones = Zones(bayWidth, bayLength, vehicle);
        for (int i = 0; i < 4; i++)
        {
            var zone = Child(bay, "Zone" + (i + 1), zones.Corners[i]);
            zone.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = zones.CornerSize; });
            int number = i + 1;
            corners[i] = zone.AddComponent<ParkingTrigger>(t => { t.tNum = number; t.tManager = manager; });
        }
        var front = Child(bay, "FrontZone", zones.Front);
        front.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = zones.EndSize; });
        var frontZone = front.AddComponent<TriggerFrontBack>(t => { t.manager = manager; t.triggerType = TriggerType.Front; });
        var back = Child(bay, "BackZone", zones.Back);
        back.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = zones.EndSize; });
        var backZone = back.AddComponent<TriggerFrontBack>(t => { t.manager = manager; t.triggerType = TriggerType.Back; });

        // Obstacles.
        var obstacles = new List<CollisionItem>();
        int n = 0;
        var coneMeshes = new Dictionary<Vector3, Mesh>();
        var coneMaterial = new Material("Mobile/Diffuse") { Name = "Cone" };
        foreach (var (position, size) in layout.Obstacles)
        {
            var o = Child(root, "Obstacle" + (++n), position);
            if (!coneMeshes.TryGetValue(size, out var coneMesh)) coneMeshes[size] = coneMesh = MeshFactory.Cone(size);
            AddMesh(o, coneMesh, coneMaterial).CastShadows = false;
            o.AddComponent<BoxCollider>(c => c.Size = size);
            obstacles.Add(o.AddComponent<CollisionItem>());
        }
        if (layout.BarrierWidth > 0f)
        {
            // Beyond the far line with a gap: nosed (or backed) up to it, the vehicle is still in the bay.
            float end = (layout.BarrierBehind ? -1f : 1f) * (bayLength * 0.5f + BarrierGap + BarrierDepth * 0.5f);
            var barrier = Child(root, "Barrier", layout.BayCenter + Vector3.Transform(new Vector3(0, BarrierHeight * 0.5f, end), bayRotation));
            barrier.Transform.Rotation = bayRotation;
            var size = new Vector3(layout.BarrierWidth, BarrierHeight, BarrierDepth);
            AddMesh(barrier, StripedBarrier(size), Color.White);
            barrier.AddComponent<BoxCollider>(c => c.Size = size);
            obstacles.Add(barrier.AddComponent<CollisionItem>());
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

        // Moving traffic, put on the road when the level starts.
        if (layout.Traffic.Count > 0) Child(root, "Traffic", Vector3.Zero).AddComponent<TrafficSpawner>(t => t.Routes = layout.Traffic);

        // Spawn point and guide arrow.
        var spawn = Child(root, "SpawnPoint", layout.SpawnPosition);
        spawn.Tag = Tags.Respawn;
        spawn.Transform.Rotation = QuaternionMath.Euler(0, layout.SpawnHeading, 0);
        var arrowObject = Child(root, "Arrow", layout.SpawnPosition + new Vector3(0, 2.5f, 4f));
        // The arrow itself leans nose-up a little, so the chase camera just behind and above sees its face.
        var arrowMesh = Child(arrowObject, "ArrowMesh", Vector3.Zero);
        arrowMesh.Transform.LocalRotation = QuaternionMath.Euler(-25f, 0f, 0f);
        // It floats over the player's own vehicle: a shadow of it would fall on the roof.
        var arrowRenderer = AddMesh(arrowMesh, MeshFactory.Arrow(), BayColours.Arrow);
        // A little light of its own, so it reads at night and in shade.
        arrowRenderer.SharedMaterial!.SetColor("_EmissionColor", new Color(0.05f, 0.3f, 0.08f));
        arrowRenderer.CastShadows = false;
        arrowRenderer.ReceiveShadows = false;
        var arrow = arrowObject.AddComponent<Helper>(h => h.DistanceToHide = layout.ArrowHideDistance);

        // Camera.
        var cameraObject = Child(root, "Main Camera", layout.SpawnPosition + new Vector3(0, 4f, -7f));
        cameraObject.Tag = Tags.MainCamera;
        cameraObject.Transform.LookAt(layout.SpawnPosition + new Vector3(0, 1f, 3f));
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<AudioListener>();

        var ui = LevelInterface.Build(root, layout.VehicleType, levelCount, garageName);
        ParkAssist.Build(root, manager, bay.Transform, layout.BarrierBehind, ui.Canvas);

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
        manager.Bay = bay.Transform;
        manager.HintPanel = ui.HintPanel;
        manager.HintText = ui.HintText;
        manager.NoticePanel = ui.NoticePanel;
        manager.NoticeText = ui.NoticeText;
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
        InterfaceSounds.Add(manager.GameObject, manager);

        return new ParkingLevel
        {
            Root = root,
            Manager = manager,
            ParkPlace = bay,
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

    /// <summary>Where the bay's zones sit (bay space: +Z is the bay's front) and how big they are.</summary>
    public readonly record struct BayZones(Vector3[] Corners, Vector3 CornerSize, Vector3 Front, Vector3 Back, Vector3 EndSize);

    /// <summary>
    /// The zones of a bay of <paramref name="bayWidth"/> × <paramref name="bayLength"/> for <paramref name="vehicle"/>.
    /// A corner zone is covered by the body while the far side stays within its line (plus
    /// <see cref="SideAllowance"/>): the left zones watch the right side, and the other way round. An end zone runs
    /// from the middle of the bay to its line (plus <see cref="EndAllowance"/>), so it holds the vehicle's marker of
    /// that end while the nose or tail is not over that line and the vehicle faces the right way.
    /// </summary>
    public static BayZones Zones(float bayWidth, float bayLength, VehicleDesign vehicle)
    {
        float halfW = bayWidth * 0.5f, halfL = bayLength * 0.5f;
        float hw = vehicle.Width * 0.5f, hl = vehicle.Length * 0.5f;
        // The left zone's inner edge: a body shifted right uncovers it when its right side passes the line.
        // (For a narrow motorbike that edge lies beyond its own far side.)
        float inner = halfW + SideAllowance - 2f * hw;
        // Out to half a metre past the body's own side and past that inner edge: a body shifted that way still
        // covers it, well beyond the shift that uncovers the zones of the other side.
        float outer = -MathF.Max(hw, inner) - 0.5f;
        float sizeX = inner - outer;
        float cornerX = -(inner + outer) * 0.5f;
        // A metre in from each end: a body goes as far over either line before it uncovers the zones of the other end
        // (a motorbike's zones meet in the middle).
        float cornerZ = MathF.Max(hl - 1.0f, 0f);
        // Tall enough for the body and the markers of a high truck as well as a low car.
        const float height = ZoneHeight, y = ZoneHeight * 0.5f;
        var cornerSize = new Vector3(sizeX, height, 0.5f);
        var corners = new[]
        {
            new Vector3(-cornerX, y, cornerZ),
            new Vector3(cornerX, y, cornerZ),
            new Vector3(cornerX, y, -cornerZ),
            new Vector3(-cornerX, y, -cornerZ),
        };
        float markerHalf = PlayerCarSpawner.MarkerSize.Z * 0.5f;
        float far = halfL + EndAllowance - PlayerCarSpawner.MarkerInset - markerHalf;
        // From the middle of the bay; for a short vehicle from further back, so that the marker stays in while the
        // vehicle sits half a metre further back than the other end's allowance lets it: it is then told that end
        // is over the line instead of being taken as off the bay.
        float room = bayLength - vehicle.Length;
        float near = MathF.Min(0.05f, hl - PlayerCarSpawner.MarkerInset - markerHalf - (room * 0.5f + EndAllowance) - 0.5f);
        var endSize = new Vector3(bayWidth - 2f * markerHalf, height, far - near);
        float endZ = (far + near) * 0.5f;
        return new BayZones(corners, cornerSize, new Vector3(0, y, endZ), new Vector3(0, y, -endZ), endSize);
    }

    /// <summary>
    /// The lot's edge: a concrete kerb with a steel guard rail on posts along all four sides, one solid collider per
    /// side that a vehicle cannot drive through.
    /// </summary>
    private static void AddLotEdge(GameObject root, float lot)
    {
        const float thickness = 0.5f, height = 1.3f;
        var edge = Child(root, "LotEdge", Vector3.Zero);
        float inset = lot - thickness * 0.5f;
        var sides = new[]
        {
            (Name: "North", Position: new Vector3(0, 0, inset), Heading: 0f),
            (Name: "South", Position: new Vector3(0, 0, -inset), Heading: 180f),
            (Name: "East", Position: new Vector3(inset, 0, 0), Heading: 90f),
            (Name: "West", Position: new Vector3(-inset, 0, 0), Heading: 270f),
        };
        var mesh = GuardRail(2f * lot, thickness);
        foreach (var (name, position, heading) in sides)
        {
            var side = Child(edge, "Edge" + name, position);
            side.Transform.Rotation = QuaternionMath.Euler(0, heading, 0);
            AddMesh(side, mesh, Color.White);
            side.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2f * lot, height, thickness); c.Center = new Vector3(0, height * 0.5f, 0); });
        }
    }

    /// <summary>One side of the lot's edge along X: kerb, posts every 2.5 m and a two-band guard rail, in one mesh.</summary>
    private static Mesh GuardRail(float length, float thickness)
    {
        var concrete = new Color(0.68f, 0.67f, 0.64f);
        var post = new Color(0.35f, 0.37f, 0.38f);
        var steel = new Color(0.78f, 0.8f, 0.82f);
        var parts = new List<(Vector3 Size, Vector3 Center, Color Color)>
        {
            (new Vector3(length, 0.25f, thickness), new Vector3(0, 0.125f, 0), concrete),
            (new Vector3(length, 0.3f, 0.06f), new Vector3(0, 0.75f, -0.12f), steel),
            (new Vector3(length, 0.08f, 0.08f), new Vector3(0, 1.22f, -0.05f), steel),
        };
        for (float x = -length * 0.5f + 1.25f; x < length * 0.5f; x += 2.5f)
            parts.Add((new Vector3(0.12f, 1.05f, 0.12f), new Vector3(x, 0.775f, 0.02f), post));
        return Combine("GuardRail", parts);
    }

    /// <summary>A barrier with red and white stripes of 0.5 m, as a depot's crash barrier is painted.</summary>
    private static Mesh StripedBarrier(Vector3 size)
    {
        var parts = new List<(Vector3, Vector3, Color)>();
        int stripes = Math.Max(1, (int)MathF.Round(size.X / 0.5f));
        float w = size.X / stripes;
        for (int i = 0; i < stripes; i++)
            parts.Add((new Vector3(w, size.Y, size.Z), new Vector3(-size.X * 0.5f + w * (i + 0.5f), 0, 0),
                i % 2 == 0 ? new Color(0.85f, 0.12f, 0.1f) : new Color(0.95f, 0.95f, 0.93f)));
        return Combine("Barrier", parts);
    }

    /// <summary>Boxes in one mesh, each in its own colour (vertex colours; the material stays white).</summary>
    private static Mesh Combine(string name, List<(Vector3 Size, Vector3 Center, Color Color)> boxes)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var tris = new List<int>();
        foreach (var (size, center, color) in boxes)
        {
            var box = MeshFactory.Box(size, center);
            int start = verts.Count;
            verts.AddRange(box.Vertices);
            normals.AddRange(box.Normals);
            uvs.AddRange(box.UV);
            colors.AddRange(Enumerable.Repeat(color, box.Vertices.Length));
            tris.AddRange(box.Triangles.Select(t => t + start));
        }
        var mesh = new Mesh
        {
            Name = name,
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Colors = colors.ToArray(),
            Triangles = tris.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Kerbs, painted neighbour bays with their numbers, the hatched box behind the barrier and street lamps: what
    /// makes the lot look like a car park. The paint is one mesh; the kerbs and lamps keep their colliders.
    /// </summary>
    /// <summary>Tiles a side of the lot is cut into: each tile gets only the lamps that reach it.</summary>
    public const int GroundTiles = 4;

    /// <summary>
    /// The lot's surface as <see cref="GroundTiles"/> × <see cref="GroundTiles"/> tiles of their own, the texture running
    /// on across them. Each lamp's light is worked out only on the tiles it reaches, where one quad would take every
    /// lamp of the lot on every pixel. Nothing lies below the ground for it to shade, and as a caster it would fill
    /// the whole shadow map, so it casts none.
    /// </summary>
    private static void AddGroundTiles(GameObject ground, float lot, float tileMetres, Material material)
    {
        float step = 2f * lot / GroundTiles;
        for (int i = 0; i < GroundTiles; i++)
            for (int j = 0; j < GroundTiles; j++)
            {
                float x0 = -lot + i * step, z0 = -lot + j * step, x1 = x0 + step, z1 = z0 + step;
                var batch = new MeshBatch("Ground Tile");
                batch.QuadUV(new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), Vector3.UnitY, Color.White,
                    new Vector2(x0, z0) / tileMetres, new Vector2(x0, z1) / tileMetres, new Vector2(x1, z1) / tileMetres, new Vector2(x1, z0) / tileMetres);
                AddMesh(Child(ground, "Tile " + i + "," + j), batch.Build()[0], material).CastShadows = false;
            }
    }

    /// <summary>
    /// A yard's own paint: a walkway between two yellow lines round the edge, where drivers and pedestrians expect
    /// each other, and hatched keep-clear boxes in the corners, where a swinging trailer would sweep.
    /// </summary>
    private static void YardMarkings(MeshBatch paint, float lot, Color yellow)
    {
        const float Outer = 0.8f, Inner = 2.2f, Line = 0.16f, Corner = 7f;
        for (int side = 0; side < 4; side++)
        {
            float heading = side * 90f;
            foreach (float d in new[] { lot - Outer, lot - Inner })
                LotPaint.Rect(paint, Vector3.Zero, heading, -(lot - Outer), d - Line, lot - Outer, d, yellow);
            float c = lot - Inner - Corner * 0.5f - 0.4f;
            var corner = Vector3.Transform(new Vector3(c, 0, c), QuaternionMath.Euler(0, heading, 0));
            LotPaint.Hatch(paint, corner, heading, Corner, Corner, yellow);
        }
    }

    private static void AddLotDressing(GameObject root, LayoutAndBay lot)
    {
        var (layout, bayWidth, bayLength) = lot;
        var kit = new WorldKit(layout.Night);
        var paint = kit[WorldSurface.Paint];
        var white = new Color(0.95f, 0.95f, 0.92f);
        var yellow = new Color(0.98f, 0.8f, 0.2f);
        int n = 0;
        foreach (var (position, heading) in layout.PaintedBays)
        {
            LotPaint.Bay(paint, position, heading, bayWidth, bayLength, 0.12f, white, openEnd: true);
            LotPaint.Number(paint, position + Vector3.Transform(new Vector3(0, 0, -bayLength * 0.5f + 0.8f), QuaternionMath.Euler(0, heading, 0)),
                heading, ++n + 10, 0.7f, white);
        }
        if (layout.BarrierWidth > 0f)
        {
            // Yellow hatching beyond the barrier: nobody parks or waits there.
            var rotation = QuaternionMath.Euler(0, layout.BayHeading, 0);
            float sign = layout.BarrierBehind ? -1f : 1f;
            float end = sign * (bayLength * 0.5f + BarrierGap + BarrierDepth + 1.1f);
            var centre = layout.BayCenter + Vector3.Transform(new Vector3(0, 0, end), rotation);
            if (MathF.Abs(centre.X) < LevelViews.LotEdge - 2f && MathF.Abs(centre.Z) < LevelViews.LotEdge - 2f)
                LotPaint.Hatch(paint, centre, layout.BayHeading, layout.BarrierWidth, 1.6f, yellow);
        }
        if (layout.PlaceOrDefault == LevelPlace.TruckYard) YardMarkings(paint, LevelViews.LotEdge, yellow);
        // A direction arrow on the lane ahead of the start.
        var ahead = layout.SpawnPosition + Vector3.Transform(new Vector3(0, 0, 7f), QuaternionMath.Euler(0, layout.SpawnHeading, 0));
        LotPaint.Arrow(paint, ahead, layout.SpawnHeading, 4f, white);
        kit.Build(root, "LotPaint");

        n = 0;
        var kerbMaterial = WorldKit.MaterialFor(WorldSurface.Kerb, layout.Night);
        foreach (var (position, size, heading) in layout.Kerbs)
        {
            var kerb = Child(root, "Kerb" + (++n), position);
            kerb.Transform.Rotation = QuaternionMath.Euler(0, heading, 0);
            var stones = new MeshBatch("Kerb", WorldTextures.TileMetres(WorldTexture.Kerb));
            stones.Box(Vector3.Zero, size, Color.White);
            AddMesh(kerb, stones.Build()[0], kerbMaterial).CastShadows = false;
            kerb.AddComponent<BoxCollider>(c => c.Size = size);
        }

        n = 0;
        var poleMesh = PoleMesh();
        var poleMaterial = new Material("Mobile/Diffuse") { Name = "LampPole", Color = new Color(0.3f, 0.3f, 0.32f) };
        var headMaterial = layout.Night
            ? new Material("Unlit/Color") { Name = "LampHead", Color = new Color(1f, 0.9f, 0.68f) }
            : new Material("Mobile/Diffuse") { Name = "LampHead", Color = new Color(0.85f, 0.85f, 0.82f) };
        var headMesh = MeshFactory.Box(new Vector3(0.6f, 0.15f, 0.35f));
        foreach (var foot in layout.Lamps)
        {
            var lamp = Child(root, "StreetLamp" + (++n), foot);
            AddMesh(Child(lamp, "Pole", new Vector3(0, 2.5f, 0)), poleMesh, poleMaterial);
            AddMesh(Child(lamp, "Head", new Vector3(0, 5.05f, 0)), headMesh, headMaterial).CastShadows = false;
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

    private readonly record struct LayoutAndBay(LevelLayout Layout, float BayWidth, float BayLength);

    /// <summary>A round lamp pole of 5 m centred on its middle, with a wider foot.</summary>
    private static Mesh PoleMesh()
    {
        var batch = new MeshBatch("LampPole");
        batch.Cylinder(new Vector3(0, -2.5f, 0), 0.14f, 0.14f, 0.4f, Color.White, 8);
        batch.Cylinder(new Vector3(0, -2.1f, 0), 0.09f, 0.06f, 4.6f, Color.White, 8);
        return batch.Build()[0];
    }
}
