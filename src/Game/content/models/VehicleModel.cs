using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>What a built model hands to the rest of the vehicle: the renderers and objects other parts work on.</summary>
public sealed class VehicleModelParts
{
    /// <summary>The main body shell (the renderer the vehicle takes as its base view).</summary>
    public MeshRenderer Body = null!;
    /// <summary>Every painted panel that dents: the shell, the cabin frame and the loose panels.</summary>
    public readonly List<MeshRenderer> Panels = new();
    /// <summary>Doors, bonnet, boot and bumpers: each its own object under the root, placed at its hinge.</summary>
    public readonly List<GameObject> Detachables = new();
    /// <summary>Every pane of glass, each its own renderer.</summary>
    public readonly List<MeshRenderer> Glass = new();
    /// <summary>Lamp lenses by kind (head, tail, brake, reverse, indicator), each its own renderer and material.</summary>
    public readonly List<MeshRenderer> Lamps = new();
    public GameObject PlateFront = null!;
    public GameObject PlateBack = null!;
    public GameObject Interior = null!;
    /// <summary>The cabin steering wheel, turned about its own back axis.</summary>
    public Transform SteeringWheel = null!;
}

/// <summary>
/// The look of every vehicle, built from procedural parts: a smooth body shell with wheel arches, a cabin frame with
/// glass set into it, doors, bonnet, boot or rear door and bumpers as objects of their own, lamps, plates, mirrors,
/// a cabin with seats, dashboard and steering wheel; buses with rows of windows and doors, trucks with cab, chassis
/// and body. The outer measures, wheel places and colliders come from the design and are not changed here.
/// </summary>
public static partial class VehicleModel
{
    /// <summary>Body and cabin shells get this many points round each ring: fine enough to dent smoothly.</summary>
    public const int ShellRingPoints = 64;

    /// <summary>The share of a car's step count along a bus's shell (the full ring count round it stays).</summary>
    public const float BusStepShare = 0.5f;

    private sealed class Materials
    {
        public required Material Paint;
        public required Material Trim;
        public required Material Black;
        public required Material Chrome;
        public required Material Glass;
        public required Material Interior;
        public required Material Seat;
        public required Material Liner;
    }

    private static Material Standard(Color c, float gloss = 0.3f)
    {
        var m = new Material("Standard") { Color = c };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    private static Materials MakeMaterials(VehicleDesign s, Material paint) => new()
    {
        Paint = paint,
        Trim = Standard(s.TrimColor, 0.35f),
        Black = Standard(new Color(0.05f, 0.05f, 0.055f), 0.25f),
        Chrome = Standard(new Color(0.8f, 0.82f, 0.85f), 0.9f),
        Glass = new Material("Standard") { Color = new Color(0.1f, 0.14f, 0.18f, 0.5f), RenderQueueTransparent = true },
        Interior = Standard(new Color(0.13f, 0.13f, 0.14f), 0.15f),
        Seat = Standard(s.Class == VehicleType.Bus ? new Color(0.16f, 0.22f, 0.42f) : new Color(0.2f, 0.19f, 0.19f), 0.1f),
        Liner = Standard(new Color(0.03f, 0.03f, 0.03f), 0.05f),
    };

    /// <summary>
    /// How finely a vehicle is divided: the shells' rings and steps, panels and turned parts get this share of the
    /// counts the builders name. Software GL pays for every vertex twice (the shadow map and the view), and at this
    /// share a car stays round in a close-up while costing a third of the vertices.
    /// </summary>
    public const float Detail = 0.6f;

    /// <summary>Builds the look of <paramref name="s"/> on <paramref name="root"/>, the body in <paramref name="paint"/>.</summary>
    public static VehicleModelParts Build(GameObject root, VehicleDesign s, Material paint)
    {
        var before = new HashSet<MeshRenderer>(root.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        var parts = ModelMeshes.WithDetail(Detail, () => BuildAtDetail(root, s, paint));
        AddStandIns(root, parts, before, s, paint);
        return parts;
    }

    /// <summary>The child the coarse stand-in hangs under.</summary>
    public const string FarModelName = "Far Model";

    /// <summary>Metres from the camera beyond which a vehicle's lamp lenses (a pixel or two by then) are not drawn.</summary>
    public const float LampDistance = 80f;

    /// <summary>Metres from the camera from which a vehicle's parts are drawn at <see cref="ParkedModel.FarDetail"/>.</summary>
    public const float FarDistance = 25f;

    /// <summary>
    /// Metres from the camera from which a vehicle's body parts are drawn as their coarse twins, until the merged
    /// stand-in takes over at <see cref="FarDistance"/>: the car is a couple of hundred pixels long by then.
    /// </summary>
    public const float MiddleDistance = 12f;

    /// <summary>The length these distances are for: a bus three times as long looks as big from three times as far.</summary>
    public const float CarLength = 4.3f;

    /// <summary><see cref="FarDistance"/> for a vehicle of <paramref name="s"/>'s length (never nearer than a car's).</summary>
    public static float FarDistanceFor(VehicleDesign s) => FarDistance * SizeScale(s);

    /// <summary><see cref="MiddleDistance"/> for a vehicle of <paramref name="s"/>'s length (never nearer than a car's).</summary>
    public static float MiddleDistanceFor(VehicleDesign s) => MiddleDistance * SizeScale(s);

    private static float SizeScale(VehicleDesign s) => float.IsFinite(s.Length) ? MathF.Max(1f, s.Length / CarLength) : 1f;

    /// <summary>Metres from the camera beyond which a vehicle (a few pixels tall by then, in the haze) is not drawn.</summary>
    public const float DrawDistance = 150f;

    /// <summary>
    /// Builds the model again, coarse, and hands each part its coarse twin as the mesh drawn beyond
    /// <see cref="FarDistance"/> and into the sun's shadow map. The twin is matched by build order and name; a model
    /// whose two builds differ keeps its fine meshes everywhere.
    /// </summary>
    private static void AddStandIns(GameObject root, VehicleModelParts parts, HashSet<MeshRenderer> before, VehicleDesign s, Material paint)
    {
        float farDistance = FarDistanceFor(s), middleDistance = MiddleDistanceFor(s);
        var fine = new List<MeshRenderer>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (!before.Contains(r)) fine.Add(r);
        var temp = new GameObject("Coarse Model");
        try
        {
            ModelMeshes.WithDetail(ParkedModel.FarDetail, () => BuildAtDetail(temp, s, paint));
            var coarse = temp.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            if (coarse.Length != fine.Count) return;
            for (int i = 0; i < coarse.Length; i++)
                if (coarse[i].GameObject.Name != fine[i].GameObject.Name || coarse[i].Mesh is not { } cm || fine[i].Mesh is not { } fm ||
                    cm.SubMeshCount != fm.SubMeshCount)
                    return;
            var lamps = new HashSet<MeshRenderer>(parts.Lamps);
            // The cabin's inside is seen through the glass from near by only: far off it is left out, not merged.
            var inside = new HashSet<MeshRenderer>();
            if (parts.Interior is { } interior) inside.UnionWith(interior.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            // Far off, the body's parts give way to one coarse mesh per material (and shadow casting): a car of
            // thirty parts is a handful of draws. Lamps stay themselves (they glow and blink), and so does anything
            // drawn with its own property block.
            var groups = new ParkedModel.MaterialMerge();
            for (int i = 0; i < coarse.Length; i++)
            {
                var cm = coarse[i].Mesh!;
                var fm = fine[i].Mesh!;
                var r = fine[i];
                if (cm.Vertices.Length < fm.Vertices.Length && r.CastShadows) r.ShadowMesh = cm;
                if (inside.Contains(r))
                {
                    r.DistanceAnchor = root.Transform;
                    r.MaxDistance = farDistance;
                    continue;
                }
                if (lamps.Contains(r))
                {
                    r.DistanceAnchor = root.Transform;
                    r.MaxDistance = LampDistance;
                }
                if (lamps.Contains(r) || r.HasPropertyBlock || r.SharedMaterial is not { } material || cm.SubMeshCount != 1 ||
                    !ParkedModel.ShownInside(r.Transform, root.Transform))
                {
                    if (cm.Vertices.Length < fm.Vertices.Length) { r.FarMesh = cm; r.FarDistance = farDistance; }
                    if (!lamps.Contains(r))
                    {
                        r.DistanceAnchor = root.Transform;
                        r.MaxDistance = DrawDistance;
                    }
                    continue;
                }
                groups.Add(material, r.CastShadows, cm, coarse[i].Transform, temp.Transform);
                // The merged stand-in casts the shadow for it at every distance: one caster instead of thirty.
                r.CastShadows = false;
                r.DistanceAnchor = root.Transform;
                r.MaxDistance = farDistance;
                // Between the near view and the merged stand-in each part is its own coarse twin.
                if (cm.Vertices.Length < fm.Vertices.Length) { r.FarMesh = cm; r.FarDistance = middleDistance; }
            }
            var far = Child(root, FarModelName);
            foreach (var (material, shadows, merge) in groups.Groups)
            {
                var merged = AddMesh(Child(far, "Far " + (material.Name ?? "Part")), merge.Finish("Far " + (material.Name ?? "Part")), material);
                merged.CastShadows = shadows;
                merged.CastsAtAnyDistance = shadows;
                merged.DistanceAnchor = root.Transform;
                merged.MinDistance = farDistance;
                merged.MaxDistance = DrawDistance;
            }
        }
        finally
        {
            EngineObject.Destroy(temp);
        }
    }

    private static VehicleModelParts BuildAtDetail(GameObject root, VehicleDesign s, Material paint)
    {
        var m = MakeMaterials(s, paint);
        var parts = new VehicleModelParts();
        var frame = new Frame(s);
        BuildBody(root, frame, m, parts);
        BuildGreenhouse(root, frame, m, parts);
        BuildBumpers(root, frame, m, parts);
        BuildLamps(root, frame, parts);
        BuildPlates(root, frame, parts);
        if (s.Class == VehicleType.Truck) BuildTruckRear(root, frame, m, parts);
        if (s.Class == VehicleType.Bus) BuildBusTrim(root, frame, m);
        BuildInterior(root, frame, m, parts);
        KeepShadowsToTheShell(root, parts);
        return parts;
    }

    /// <summary>Footprints (metres squared, seen from above) below this leave a shadow the shell's own one covers.</summary>
    public const float ShadowFootprint = 0.3f;

    /// <summary>
    /// Only the big closed parts (shell, cabin frame, cargo bodies) draw into the sun's shadow map: lamps, glass,
    /// plates, the cabin inside and the panels laid on the shell (doors, lids, bumpers) fall inside its shadow anyway,
    /// and each would cost the shadow pass all its vertices again.
    /// </summary>
    private static void KeepShadowsToTheShell(GameObject root, VehicleModelParts parts)
    {
        var quiet = new HashSet<MeshRenderer>(parts.Lamps);
        quiet.UnionWith(parts.Glass);
        var inside = new List<GameObject> { parts.Interior, parts.PlateFront, parts.PlateBack };
        inside.AddRange(parts.Detachables);
        foreach (var go in inside)
            if (go is not null) quiet.UnionWith(go.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var filter = r.GetComponent<MeshFilter>();
            var size = filter is not null && filter.Mesh is { } mesh ? mesh.Bounds.Size : Vector3.Zero;
            if (quiet.Contains(r) || size.X * size.Z < ShadowFootprint) r.CastShadows = false;
        }
    }

    /// <summary>
    /// A parked car of a level: the hatchback standing on its wheels, with no physics of its own (the level gives it
    /// its collider), in the paint of number <paramref name="index"/>; drawn as the few merged meshes of
    /// <see cref="ParkedModel"/>.
    /// </summary>
    public static void BuildParked(GameObject root, int index)
    {
        int paint = (index % ParkedPaints.Length + ParkedPaints.Length) % ParkedPaints.Length;
        ParkedModel.Build(root, paint, () => Standard(ParkedPaints[paint], 0.6f));
    }

    /// <summary>Every part of the parked hatchback, wheels included, as separate objects on <paramref name="root"/>.</summary>
    internal static VehicleModelParts BuildParkedParts(GameObject root, Material paint)
    {
        var s = VehicleTemplates.Hatchback;
        // A parked car is merged into its own near and far meshes, so it takes no stand-ins of a driven vehicle.
        var parts = ModelMeshes.WithDetail(Detail, () => BuildAtDetail(root, s, paint));
        var tyre = Standard(new Color(0.06f, 0.06f, 0.06f), 0.1f);
        var rim = RimStyles.Material(0);
        string[] names = { "FL", "FR", "RL", "RR" };
        for (int i = 0; i < 4; i++)
        {
            int side = i % 2 == 0 ? -1 : 1;
            var wheel = Child(root, "Wheel " + names[i], new Vector3(side * s.Track * 0.5f, s.WheelRadius, (i < 2 ? 1 : -1) * s.Wheelbase * 0.5f));
            AddMesh(Child(wheel, "Tyre"), RimStyles.Tyre(s.WheelRadius, s.WheelWidth), tyre);
            AddMesh(Child(wheel, "Rim"), RimStyles.Mesh(0, s.WheelRadius, s.WheelWidth, side), rim);
        }
        return parts;
    }

    private static readonly Color[] ParkedPaints =
    {
        new(0.2f, 0.35f, 0.7f), new(0.75f, 0.75f, 0.78f), new(0.08f, 0.08f, 0.09f), new(0.62f, 0.1f, 0.1f),
        new(0.92f, 0.92f, 0.9f), new(0.18f, 0.4f, 0.3f), new(0.45f, 0.45f, 0.5f), new(0.85f, 0.6f, 0.15f),
    };

    /// <summary>Measures of one design that the parts share.</summary>
    private sealed class Frame
    {
        public readonly VehicleDesign S;
        public readonly float HalfL, W, Gc, Belt, Roof;
        public readonly bool Car, Bus, Truck;
        /// <summary>Where the lower shell starts at the back (a truck's cab shell starts behind the cab).</summary>
        public readonly float ShellBack;
        public readonly (float Z, float Y, float R)[] Arches;
        /// <summary>Where the rear screen meets the roof and where the roof meets the windscreen; a short cabin whose
        /// screens would overlap keeps a strip of roof between them.</summary>
        public readonly float ZBT, ZFT;
        public ShellSurface Lower = null!;
        public ShellSurface Upper = null!;
        public float WheelTop => S.WheelRadius * 2f;

        public Frame(VehicleDesign s)
        {
            S = s;
            HalfL = s.Length * 0.5f;
            W = s.Width;
            Gc = s.GroundClearance;
            Belt = s.BeltLine;
            Roof = s.RoofHeight;
            Car = s.Class == VehicleType.Car;
            Bus = s.Class == VehicleType.Bus;
            Truck = s.Class == VehicleType.Truck;
            ShellBack = Truck ? s.CabinBack - 0.15f : -HalfL;
            float runs = MathF.Max(0.01f, s.RearScreenRun + s.WindscreenRun), room = s.CabinFront - s.CabinBack - 0.15f;
            float k = runs > room ? MathF.Max(0.1f, room) / runs : 1f;
            ZBT = s.CabinBack + s.RearScreenRun * k;
            ZFT = s.CabinFront - s.WindscreenRun * k;
            float r = s.WheelRadius + (Car ? 0.06f : 0.08f);
            float y = s.WheelRadius + 0.03f;
            var arches = new List<(float, float, float)>();
            foreach (float z in new[] { s.Wheelbase * 0.5f, -s.Wheelbase * 0.5f })
                if (z - r > ShellBack) arches.Add((z, y, r));
            Arches = arches.ToArray();
        }

        /// <summary>Top of the arch over a wheel at <paramref name="z"/>, or −∞ clear of every arch.</summary>
        public float ArchTop(float z, float margin = 0f)
        {
            float top = float.NegativeInfinity;
            foreach (var (az, ay, ar) in Arches)
            {
                float r = ar + margin;
                float dz = z - az;
                if (MathF.Abs(dz) <= r) top = MathF.Max(top, ay + MathF.Sqrt(MathF.Max(0f, r * r - dz * dz)));
            }
            // The arch stays under the wing's top line: the shell keeps its shoulder over a big wheel.
            if (Lower is not null && !float.IsNegativeInfinity(top)) top = MathF.Min(top, Lower.At(z).Top - ShoulderOverArch + margin);
            return top;
        }

        public const float ShoulderOverArch = 0.08f;

        /// <summary>Inner edge of the arches, just inside the tyres.</summary>
        public float ArchInnerX => S.Track * 0.5f - S.WheelWidth * 0.5f - 0.05f;
    }

    /// <summary>A part made in the root's space, put on an object of its own at <paramref name="pivot"/> (its hinge).</summary>
    private static GameObject Part(GameObject parent, string name, Vector3 pivot, Mesh meshInRootSpace, Material material, out MeshRenderer renderer)
    {
        var go = Child(parent, name, pivot);
        var local = ModelMeshes.Moved(meshInRootSpace, Matrix4x4.CreateTranslation(-pivot));
        local.Name = name;
        renderer = AddMesh(go, local, material);
        return go;
    }

    private static Material Lamp(Color lens, Color glow)
    {
        var m = new Material("Standard") { Color = lens };
        m.SetFloat("_Glossiness", 0.85f);
        m.SetColor("_EmissionColor", glow);
        return m;
    }

    private static void BuildLamps(GameObject root, Frame f, VehicleModelParts parts)
    {
        var s = f.S;
        float headY, headX, headW = f.Car ? 0.36f : 0.3f, headH = f.Car ? 0.12f : 0.18f;
        float frontZ = f.HalfL, rearZ = f.Truck ? -f.HalfL + 0.05f : -f.HalfL;
        if (f.Car)
        {
            headY = f.Belt - s.NoseDrop - 0.2f;
            headX = s.Width * 0.45f - 0.2f;
        }
        else
        {
            headY = f.Truck ? f.Gc + 0.45f : f.Gc + 0.55f;
            headX = s.Width * 0.5f - 0.3f;
            frontZ += 0.025f;
        }
        float tailY = f.Car ? f.Belt - 0.16f : f.Truck ? f.Gc + 0.35f : f.Belt - 0.35f;
        var head = Lamp(new Color(0.92f, 0.93f, 0.95f), new Color(0.25f, 0.25f, 0.22f));
        var tail = Lamp(new Color(0.55f, 0.03f, 0.03f), Color.Black);
        var brake = Lamp(new Color(0.65f, 0.04f, 0.04f), Color.Black);
        var reverse = Lamp(new Color(0.9f, 0.9f, 0.92f), Color.Black);
        var indicator = Lamp(new Color(0.95f, 0.5f, 0.05f), Color.Black);
        for (int side = -1; side <= 1; side += 2)
        {
            string lr = side < 0 ? "L" : "R";
            LampAt(root, "HeadLight " + lr, new Vector3(side * headX, headY, frontZ), new Vector3(headW, headH, 0.07f), head, parts, side * (f.Car ? 12f : 0f));
            LampAt(root, (side < 0 ? "Indicator FL" : "Indicator FR"), new Vector3(side * (headX + headW * 0.5f + 0.06f), headY, frontZ - 0.01f), new Vector3(0.1f, headH * 0.7f, 0.06f), indicator, parts, side * (f.Car ? 24f : 0f));
            float outer = s.Width * 0.5f - (f.Car ? 0.12f : 0.16f);
            LampAt(root, "TailLight " + lr, new Vector3(side * (outer - 0.08f), tailY, rearZ), new Vector3(0.18f, 0.13f, 0.07f), tail, parts, 0f);
            LampAt(root, "BrakeLight " + lr, new Vector3(side * (outer - 0.27f), tailY, rearZ), new Vector3(0.18f, 0.13f, 0.07f), brake, parts, 0f);
            LampAt(root, "ReverseLight " + lr, new Vector3(side * (outer - 0.27f), tailY - 0.11f, rearZ), new Vector3(0.16f, 0.06f, 0.06f), reverse, parts, 0f);
            LampAt(root, (side < 0 ? "Indicator RL" : "Indicator RR"), new Vector3(side * (outer - 0.08f), tailY - 0.11f, rearZ), new Vector3(0.16f, 0.06f, 0.06f), indicator, parts, 0f);
        }
    }

    private static void LampAt(GameObject root, string name, Vector3 at, Vector3 size, Material material, VehicleModelParts parts, float yaw)
    {
        var go = Child(root, name, at);
        if (yaw != 0f) go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw * MathF.PI / 180f * MathF.Sign(at.Z));
        parts.Lamps.Add(AddMesh(go, ModelMeshes.Block(size, Vector3.Zero, MathF.Min(size.X, size.Y) * 0.35f, 16, name), material));
    }

    private static void BuildPlates(GameObject root, Frame f, VehicleModelParts parts)
    {
        var plate = new Material("Standard") { Color = new Color(0.95f, 0.95f, 0.9f) };
        var size = new Vector3(0.52f, 0.11f, 0.02f);
        float frontY = f.Car ? f.Gc + 0.2f : f.Gc + 0.42f;
        float backY = f.Car ? f.Gc + 0.36f : f.Gc + 0.45f;
        parts.PlateFront = Child(root, "Plate Front", new Vector3(0, frontY, f.HalfL + (f.Car ? 0.045f : 0.04f)));
        AddMesh(parts.PlateFront, CarMeshFactory.Box(size, Vector3.Zero), plate);
        parts.PlateBack = Child(root, "Plate Back", new Vector3(0, backY, -f.HalfL - (f.Car ? 0.035f : 0.02f)));
        AddMesh(parts.PlateBack, CarMeshFactory.Box(size, Vector3.Zero), new Material(plate));
    }
}
