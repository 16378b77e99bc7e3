using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>
/// The game's cars as templates: a front-drive hatchback (the default car), a rear-drive sports car and a
/// four-wheel-drive SUV, built from procedural meshes around the vehicle package's components.
/// </summary>
public static class VehicleTemplates
{
    public const string DefaultName = "Hatchback";

    /// <summary>
    /// The default car: a 1.3 t compact hatchback with a 1.6 L petrol of 85 kW driving the front wheels through a
    /// five-speed manual transaxle, which loses about 7 % of the engine's torque (gears, differential and drive
    /// shafts in one housing, no propeller shaft).
    /// </summary>
    public static VehicleDesign Hatchback { get; } = new() { DrivetrainEfficiency = 0.93f };

    public static VehicleDesign Sports { get; } = new()
    {
        Name = "Sports",
        Length = 4.35f, Width = 1.85f, BeltLine = 0.82f, RoofHeight = 1.25f, GroundClearance = 0.14f,
        CabinBack = -1.5f, CabinFront = 0.45f, RearScreenRun = 0.7f, WindscreenRun = 0.85f, NoseDrop = 0.22f,
        Paint = new Color(0.95f, 0.75f, 0.05f), RimStyle = 1,
        Mass = 1450f, CenterOfMass = new Vector3(0f, 0.38f, -0.05f), Wheelbase = 2.6f, Track = 1.58f,
        WheelRadius = 0.33f, WheelWidth = 0.26f, WheelMass = 20f, SuspensionDistance = 0.15f,
        Spring = 42000f, Damper = 4000f, AntiRoll = 0.8f,
        ForwardFriction = new WheelFrictionCurve(0.1f, 1.4f, 1.0f, 0.8f, 1f),
        SidewaysFriction = new WheelFrictionCurve(0.08f, 1.1f, 0.3f, 0.9f, 1f),
        // 350 mm front discs under four-piston callipers; the rear held back by the brake-force distribution.
        FrontBrakeTorque = 5000f, RearBrakeTorque = 1600f, FrontDrive = false, RearDrive = true,
        MaxMotorTorque = 420f, MinRPM = 900f, MaxRPM = 7600f, CutOffRPM = 7400f, TargetCutOffRPM = 7000f, RPMToNextGear = 7000f,
        GearsRatio = new[] { 3.13f, 2.1f, 1.48f, 1.16f, 0.95f, 0.8f }, MainRatio = 3.62f, ReverseRatio = 3.2f,
        // A 3 L turbo six of a sports coupé: 420 N·m, about 280 kW with the boost; a low body, Cd 0.30 on 2.0 m².
        Turbo = true, DragCoefficient = 0.30f, FrontalArea = 2.0f, DownforceAt70 = 1000f, MaxSteerAngle = 32f, TCS = 0.5f,
    };

    public static VehicleDesign Suv { get; } = new()
    {
        Name = "SUV",
        Length = 4.6f, Width = 1.9f, BeltLine = 1.15f, RoofHeight = 1.75f, GroundClearance = 0.3f,
        CabinBack = -2.05f, CabinFront = 0.75f, RearScreenRun = 0.12f, WindscreenRun = 0.7f, NoseDrop = 0.12f,
        Paint = new Color(0.15f, 0.3f, 0.2f), RimStyle = 2,
        Mass = 1950f, CenterOfMass = new Vector3(0f, 0.62f, 0.1f), Wheelbase = 2.75f, Track = 1.62f,
        WheelRadius = 0.37f, WheelWidth = 0.24f, WheelMass = 25f, SuspensionDistance = 0.28f,
        Spring = 42000f, Damper = 4200f, AntiRoll = 0.9f,
        ForwardFriction = new WheelFrictionCurve(0.1f, 1.2f, 1.0f, 0.72f, 1f),
        SidewaysFriction = new WheelFrictionCurve(0.09f, 0.9f, 0.3f, 0.75f, 1f),
        // 340 mm ventilated front discs for two tonnes; the rear held back by the brake-force distribution.
        FrontBrakeTorque = 6500f, RearBrakeTorque = 1100f, FrontDrive = true, RearDrive = true,
        MaxMotorTorque = 340f, MinRPM = 750f, MaxRPM = 6000f, CutOffRPM = 5800f, TargetCutOffRPM = 5500f, RPMToNextGear = 5300f,
        TorqueCurve = new[] { (0.7f, 0.7f), (1.75f, 1f), (3f, 1f), (4.5f, 0.85f), (5.8f, 0.65f) },
        // Its driver pulls away on the diesel's full torque, from 1,750 rpm.
        LaunchRpm = 1750f,
        GearsRatio = new[] { 4.1f, 2.4f, 1.55f, 1.16f, 0.88f, 0.69f }, MainRatio = 3.7f, ReverseRatio = 3.7f,
        // A 2 L turbo diesel of a mid-size SUV: 340 N·m from 1,750 rpm, about 140 kW; Cd 0.36 on 2.7 m².
        Turbo = true, DragCoefficient = 0.36f, FrontalArea = 2.7f, DownforceAt70 = 0f, MaxSteerAngle = 33f, TCS = 1f,
    };

    public static IReadOnlyList<VehicleDesign> All => all ??= new[] { Hatchback, Sports, Suv }.Concat(VehicleRoster.Cars).Concat(VehicleRoster.Buses).Concat(VehicleRoster.Trucks).Distinct().ToArray();
    private static VehicleDesign[]? all;

    /// <summary>The design of that name (case-insensitive), or null.</summary>
    public static VehicleDesign? Find(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return Hatchback;
        foreach (var s in All)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>Rolling resistance of the tyres as a share of the weight (the tyre model's 1 %).</summary>
    private const float RollingResistance = 0.01f;

    /// <summary>
    /// Where the engine's governor is set, km/h, so that <paramref name="s"/> tops out at its governed speed
    /// (<see cref="VehicleDesign.SpeedLimitKph"/>); 0 without a governor. The governor fades the torque from half its
    /// setting to none at it, so it is set where that fade leaves just the drive that the road load (air drag and
    /// rolling resistance) takes at the governed speed, in the gear the automatic box holds there.
    /// </summary>
    public static float GovernorSettingKph(VehicleDesign s)
    {
        if (!(s.SpeedLimitKph > 0f) || s.GearsRatio.Length == 0 || !(s.WheelRadius > 0f)) return 0f;
        float v = s.SpeedLimitKph / 3.6f;
        float toRpm = v / s.WheelRadius * 60f / (2f * MathF.PI) * s.MainRatio;
        int gear = 0;
        while (gear < s.GearsRatio.Length - 1 && toRpm * s.GearsRatio[gear] > s.RPMToNextGear) gear++;
        float ratio = s.GearsRatio[gear] * s.MainRatio;
        var curve = new FloatCurve();
        foreach (var (k, share) in s.TorqueCurve) curve.AddKey(k, share);
        float drive = s.MaxMotorTorque * s.DrivetrainEfficiency * curve.Evaluate(toRpm * s.GearsRatio[gear] * 0.001f) * ratio / s.WheelRadius;
        float road = 0.5f * AerodynamicDrag.SeaLevelAirDensity * s.DragCoefficient * s.FrontalArea * v * v + RollingResistance * s.Mass * 9.81f;
        float fade = drive > 0f ? Math.Clamp(road / drive, 0f, 1f) : 1f;
        return s.SpeedLimitKph / (1f - 0.5f * fade);
    }

    public static Template Template(VehicleDesign design) => new(design.Name, root => Build(root, design));

    private static Material Paint(Color c, float gloss = 0.6f)
    {
        var m = new Material("Standard") { Color = c };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    /// <summary>Builds a whole car on <paramref name="root"/>.</summary>
    public static void Build(GameObject root, VehicleDesign s) => Build(root, s, physics: true);

    /// <summary>
    /// Builds a vehicle on <paramref name="root"/>; without <paramref name="physics"/> only what is seen (the
    /// showroom's turntable model): no body, colliders, wheels' physics or car controller.
    /// </summary>
    public static void Build(GameObject root, VehicleDesign s, bool physics)
    {
        if (s.Motorbike)
        {
            BikeTemplates.Build(root, s, physics);
            return;
        }
        float halfL = s.Length * 0.5f;
        if (physics)
        {
            root.AddComponent<Rigidbody>(rb =>
            {
                rb.Mass = s.Mass;
                rb.AngularDrag = 0.05f;
            });
        }

        var com = Child(root, "COM", s.CenterOfMass);

        var paint = Paint(s.Paint);
        var model = VehicleModel.Build(root, s, paint);
        var bodyRenderer = model.Body;
        var plateFront = model.PlateFront;
        var plateBack = model.PlateBack;

        // Collision shape: the lower body and the cabin as two boxes.
        if (physics) AddBodyShape(root, s);

        bool customisable = s.Class == VehicleType.Car;
        var rimSets = new[] { new List<GameObject>(), new List<GameObject>(), new List<GameObject>(), new List<GameObject>() };

        // Wheels: the object sits where a fully compressed wheel's centre would be.
        var tyreMaterial = new Material("Standard") { Color = new Color(0.06f, 0.06f, 0.06f) };
        var rimMaterial = Paint(new Color(0.75f, 0.76f, 0.78f), 0.8f);
        var wheels = new Wheel[4];
        string[] names = { "FL", "FR", "RL", "RR" };
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            int side = i % 2 == 0 ? -1 : 1;
            var pos = new Vector3(side * s.Track * 0.5f, s.WheelRadius + s.SuspensionDistance * 0.5f, (front ? 1 : -1) * s.Wheelbase * 0.5f);
            var wheelObject = Child(root, "Wheel " + names[i], pos);
            if (!physics)
            {
                // The model stands on its tyres: the wheel sits at its resting height.
                wheelObject.Transform.LocalPosition = new Vector3(pos.X, s.WheelRadius + s.SuspensionDistance * 0.5f, pos.Z);
                var still = Child(wheelObject, "View " + names[i], new Vector3(0, -s.SuspensionDistance * 0.5f, 0));
                AddWheelLook(still, s, side, tyreMaterial, rimMaterial, customisable, rimSets);
                continue;
            }
            wheelObject.AddComponent<WheelCollider>(wc =>
            {
                wc.Radius = s.WheelRadius;
                wc.Mass = s.WheelMass;
                wc.SuspensionDistance = s.SuspensionDistance;
                wc.SuspensionSpring = new JointSpring(s.Spring, s.Damper, 0.5f);
                wc.ForwardFriction = s.ForwardFriction;
                wc.SidewaysFriction = s.SidewaysFriction;
                // Bearings and brake-pad drag: coast-down tests put this part of a car's road load at about
                // 2 N per m/s.
                wc.WheelDampingRate = 0.05f;
            });
            var view = Child(wheelObject, "View " + names[i], new Vector3(0, -s.SuspensionDistance * 0.5f, 0));
            AddWheelLook(view, s, side, tyreMaterial, rimMaterial, customisable, rimSets);
            var hull = Child(view, "Loose Collider", Vector3.Zero);
            hull.AddComponent<MeshCollider>(c =>
            {
                c.SharedMesh = CarMeshFactory.WheelHull(s.WheelRadius, s.WheelWidth);
                c.Convex = true;
                c.Enabled = false;
            });
            bool drive = front ? s.FrontDrive : s.RearDrive;
            wheels[i] = wheelObject.AddComponent<Wheel>(w =>
            {
                w.SteerPercent = front ? 1f : 0f;
                w.DriveWheel = drive;
                w.MaxBrakeTorque = front ? s.FrontBrakeTorque : s.RearBrakeTorque;
                w.BrakeDeadTime = s.BrakeDeadTime;
                w.BrakeBuildUpTime = s.BrakeBuildUpTime;
                w.HandBrakeWheel = !front;
                w.WheelView = view.Transform;
                w.AntiRollBar = s.AntiRoll;
                w.MaxSuspensionWheelAngle = 2f;
            });
        }
        if (customisable) AddCustomisation(root, s, paint, rimSets, plateFront, plateBack);
        if (!physics) return;
        wheels[0].AntiRollWheel = wheels[1];
        wheels[1].AntiRollWheel = wheels[0];
        wheels[2].AntiRollWheel = wheels[3];
        wheels[3].AntiRollWheel = wheels[2];

        var aero = Child(root, "Aerodynamics", new Vector3(0, s.CenterOfMass.Y, 0));
        aero.AddComponent<AerodynamicForce>(a =>
        {
            a.MaxSpeed = 70f;
            a.MaxUpForce = -s.DownforceAt70;
        });
        root.AddComponent<AerodynamicDrag>(d =>
        {
            d.DragCoefficient = s.DragCoefficient;
            d.FrontalArea = s.FrontalArea;
        });

        var seat = Child(root, "Driver View", DriverEye(s));
        // High in a bus or a truck the driver looks down a little, at the road just ahead of the bumper.
        if (s.Class != VehicleType.Car) seat.Transform.LocalRotation = QuaternionMath.Euler(6f, 0f, 0f);

        root.AddComponent<CarController>(car =>
        {
            car.VehicleName = s.Name;
            car.ClassCaption = ProgressKeys.ClassWord(s.Class)?.ToUpperInvariant() ?? "CAR";
            car.Wheels = wheels;
            car.COM = com.Transform;
            car.BaseViews = new[] { bodyRenderer }; // the controller adds the far stand-in
            car.FirstPersonCameraPos = seat.Transform;
            car.SteerWheel = model.SteeringWheel;
            car.SteerWheelMaxAngle = s.MaxSteerAngle * VehicleModel.SteeringRatio(s);
            var e = car.Engine;
            e.MaxMotorTorque = s.MaxMotorTorque * s.DrivetrainEfficiency;
            e.SpeedLimit = GovernorSettingKph(s) / 3.6f;
            e.DrivelineInertia = s.EngineInertia;
            var curve = new FloatCurve();
            foreach (var (k, share) in s.TorqueCurve) curve.AddKey(k, share);
            e.MotorTorqueFromRpmCurve = curve;
            e.MinRPM = s.MinRPM;
            e.MaxRPM = s.MaxRPM;
            e.CutOffRPM = s.CutOffRPM;
            e.TargetCutOffRPM = s.TargetCutOffRPM;
            e.LaunchRPM = s.LaunchRpm;
            if (s.ReverseCutOffRPM > 0f) e.ReverseCutOffRPM = MathF.Min(s.ReverseCutOffRPM, s.CutOffRPM);
            e.RPMToNextGear = s.RPMToNextGear;
            e.RPMToPrevGearDiff = s.RPMToPrevGearDiff;
            e.EnableTurbo = s.Turbo;
            var g = car.Gearbox;
            g.GearsRatio = (float[])s.GearsRatio.Clone();
            g.MainRatio = s.MainRatio;
            g.ReversGearRatio = s.ReverseRatio;
            g.AutomaticGearBox = true;
            g.ChangeUpGearTime = s.ShiftTime;
            g.PowerShift = s.PowerShift;
            g.ConverterStallRpm = s.ConverterStallRpm;
            g.LadenMass = s.LadenMass;
            var st = car.Steer;
            st.MaxSteerAngle = s.MaxSteerAngle;
            var limit = new FloatCurve();
            foreach (var (speed, share) in s.SteerLimit) limit.AddKey(speed, share);
            st.SteerLimitCurve = limit;
            st.ABS = s.ABS;
            st.HelpDriftIntensity = s.DriftHelp;
            st.DriftLimitAngle = 20f;
            st.TCS = s.TCS;
        });
        // The cockpit gauges on the cabin's dashboard.
        if (root.GetComponent<CarController>() is { } withCabin) DashboardInsideCar.AttachTo(withCabin);

        // Engine, tyre, impact and scraping sound.
        VehicleSoundRig.Add(root, s);
        // Skid marks, dust, sparks, exhaust and engine smoke.
        VehicleEffectsRig.Add(root, s);
        // Dents on the body and its panels; the wheels are parts of their own.
        var damage = root.AddComponent<VehicleDamageController>(d =>
        {
            d.DamageDistanceCurve = VehicleDamageController.SmoothFalloff();
            // A small car's front crushes by about 0.3-0.4 m against a rigid barrier at 50 km/h; this scale of
            // displacement gives that depth at the point of contact (the package's default leaves a 5 cm scuff).
            d.DeformMultiplier = 2.2f;
            foreach (var w in wheels) d.IgnoreFindInChildsMeshesAndColliders.Add(w.Transform);
        });
        VehicleLamps.Wire(root, s, model);
        VehicleDamageParts.Wire(root, s, model, damage);
    }

    /// <summary>
    /// Where the driver's eyes are: low in the front seat of a car, an arm's length behind the wheel; in a bus or a truck high in the cab, near
    /// the left side and further back from the tall screen.
    /// </summary>
    public static Vector3 DriverEye(VehicleDesign s)
    {
        if (s.Motorbike) return BikeTemplates.RiderEye;
        if (s.Class == VehicleType.Car) return new Vector3(-0.35f, s.BeltLine + 0.25f, s.CabinFront - 0.95f);
        float eye = MathF.Max(s.BeltLine + 0.3f, s.RoofHeight - 0.9f);
        return new Vector3(-(s.Width * 0.5f - 0.6f), eye, s.CabinFront - 1.2f);
    }

    private static void AddBodyShape(GameObject root, VehicleDesign s)
    {
        var shape = Child(root, "Body Collider", Vector3.Zero);
        float bodyBottom = s.GroundClearance + 0.05f;
        shape.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(s.Width, s.BeltLine - bodyBottom, s.Length);
            c.Center = new Vector3(0, (s.BeltLine + bodyBottom) * 0.5f, 0);
        });
        shape.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(s.Width * 0.85f, s.RoofHeight - s.BeltLine, (s.CabinFront - s.CabinBack) * 0.8f);
            c.Center = new Vector3(0, (s.RoofHeight + s.BeltLine) * 0.5f, (s.CabinFront + s.CabinBack) * 0.5f);
        });
        if (s.CargoBoxLength > 0f)
        {
            float halfL = s.Length * 0.5f;
            shape.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(s.Width, s.CargoBoxHeight - s.BeltLine, s.CargoBoxLength);
                c.Center = new Vector3(0, (s.CargoBoxHeight + s.BeltLine) * 0.5f, -halfL + s.CargoBoxLength * 0.5f);
            });
        }
    }

    /// <summary>Tyre and rim of one wheel: the design's own rim, or on a car the four rim styles of the rim shop.</summary>
    private static void AddWheelLook(GameObject view, VehicleDesign s, int side, Material tyre, Material rim, bool allStyles, List<GameObject>[] rimSets)
    {
        RimStyles.AddTyre(view, s.WheelRadius, s.WheelWidth, tyre);
        if (!allStyles)
        {
            Mesh Own() => CarMeshFactory.Rim(s.WheelRadius * 0.68f, s.WheelWidth * 1.02f, s.RimStyle == 1 ? 10 : s.RimStyle == 2 ? 6 : 5, side, s.RimStyle);
            RimStyles.WithFarRim(AddMesh(Child(view, "Rim", Vector3.Zero), Own(), rim), Own);
            return;
        }
        for (int style = 0; style < RimStyles.Count; style++)
        {
            var go = Child(view, "Rim " + style, Vector3.Zero);
            int st = style;
            RimStyles.WithFarRim(AddMesh(go, RimStyles.Mesh(style, s.WheelRadius, s.WheelWidth, side), RimStyles.Material(style)),
                () => RimStyles.Mesh(st, s.WheelRadius, s.WheelWidth, side));
            go.SetActive(style == 0);
            rimSets[style].Add(go);
        }
    }

    /// <summary>
    /// The ground under and round a car as a 3 × 3 grid: the middle cell is the footprint (the middle half of the glow
    /// texture), the outer ones reach <paramref name="margin"/> metres beyond it, whatever the car's size.
    /// </summary>
    private static Mesh NeonGlowMesh(float width, float length, float margin)
    {
        var batch = new MeshBatch("NeonGlow");
        float[] xs = { -width * 0.5f - margin, -width * 0.5f, width * 0.5f, width * 0.5f + margin };
        float[] zs = { -length * 0.5f - margin, -length * 0.5f, length * 0.5f, length * 0.5f + margin };
        float[] uv = { 0f, 0.25f, 0.75f, 1f };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                batch.QuadUV(new Vector3(xs[i], 0, zs[j]), new Vector3(xs[i], 0, zs[j + 1]), new Vector3(xs[i + 1], 0, zs[j + 1]), new Vector3(xs[i + 1], 0, zs[j]),
                    Vector3.UnitY, Color.White, new Vector2(uv[i], uv[j]), new Vector2(uv[i], uv[j + 1]), new Vector2(uv[i + 1], uv[j + 1]), new Vector2(uv[i + 1], uv[j]));
        return batch.Build()[0];
    }

    /// <summary>What the garage changes on a car: rim sets, body paint, the under-body neon and the plate pictures.</summary>
    private static void AddCustomisation(GameObject root, VehicleDesign s, Material paint, List<GameObject>[] rimSets,
        GameObject plateFront, GameObject plateBack)
    {
        var neon = Child(root, "Neon", new Vector3(0, 0.03f, 0));
        // The tubes' light on the ground: added to what is there, strongest along the sills and fading a metre out.
        var glowMaterial = new Material("Particles/Additive")
        {
            Name = "NeonGlow", MainTexture = WorldTextures.Get(WorldTexture.NeonGlow), Color = new Color(0.2f, 0.9f, 1f, 0.55f),
        };
        var glowRenderer = AddMesh(neon, NeonGlowMesh(s.Width, s.Length * 0.92f, 1.1f), glowMaterial);
        glowRenderer.CastShadows = false;
        glowRenderer.ReceiveShadows = false;
        var glow = Child(neon, "Glow", new Vector3(0, 0.15f, 0));
        var light = glow.AddComponent<Light>(l => { l.Type = LightType.Point; l.Range = 3.5f; l.Intensity = 1.2f; });
        neon.SetActive(false);
        root.AddComponent<CarRings>(r =>
        {
            r.rings_0 = rimSets[0];
            r.rings_1 = rimSets[1];
            r.rings_2 = rimSets[2];
            r.rings_3 = rimSets[3];
        });
        root.AddComponent<CarPaint>(p =>
        {
            p.BodyMaterial = paint;
            p.FactoryColor = s.Paint;
            p.Neon = neon;
            p.NeonMaterial = glowMaterial;
            p.NeonLight = light;
        });
        root.AddComponent<PlateLoader>(l => { l.target1 = plateFront; l.target2 = plateBack; });
    }
}
