using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>The game's motorbike: a 600 cc naked bike with its rider, built around the package's bike controller.</summary>
public static class BikeTemplates
{
    /// <summary>
    /// A 600 cc four-cylinder naked bike: 200 kg ready to ride, with its 75 kg rider 275 kg; 65 N·m from 9,000 to
    /// 11,500 rpm, about 77 kW; a six-speed box (1.955 primary, 42/15 chain); 120/70 and 180/55 ZR17 sport tyres;
    /// twin 310 mm front discs with four-piston callipers and ABS; Cd·A about 0.45 m² with the rider sitting up.
    /// </summary>
    public static VehicleDesign Motorbike { get; } = new()
    {
        Name = "Motorbike", Motorbike = true, Class = VehicleType.Car,
        Length = 2.1f, Width = 0.8f, BeltLine = 0.82f, RoofHeight = 1.55f, GroundClearance = 0.14f,
        CabinBack = -0.5f, CabinFront = 0.3f, Paint = new Color(0.1f, 0.35f, 0.8f),
        Mass = 275f, CenterOfMass = new Vector3(0f, 0.62f, -0.02f), Wheelbase = 1.4f, Track = 0f,
        WheelRadius = 0.305f, WheelWidth = 0.17f, WheelMass = 10f, SuspensionDistance = 0.14f,
        // 120-130 mm of travel; the wheel's spring is rated about its mid travel, so it is stiff enough to carry
        // the whole bike and rider on the front wheel in a full stop without bottoming (about 5 kN at full travel).
        Spring = 70000f, Damper = 3500f, AntiRoll = 0f,
        // Sport tyres on dry asphalt grip harder than a car's: about 1.3 along, 1.2 across.
        ForwardFriction = new WheelFrictionCurve(0.3f, 1.3f, 1.0f, 0.8f, 1f),
        SidewaysFriction = new WheelFrictionCurve(0.1f, 1.2f, 0.3f, 0.85f, 1f),
        FrontBrakeTorque = 2200f, RearBrakeTorque = 350f, FrontDrive = false, RearDrive = true,
        MaxMotorTorque = 65f, DrivetrainEfficiency = 0.92f,
        TorqueCurve = new[] { (1.3f, 0.45f), (4f, 0.65f), (6f, 0.78f), (8f, 0.92f), (9f, 1f), (11.5f, 0.98f), (12.5f, 0.85f) },
        MinRPM = 1300f, MaxRPM = 13000f, CutOffRPM = 12500f, TargetCutOffRPM = 12000f, RPMToNextGear = 11000f, RPMToPrevGearDiff = 4000f,
        ShiftTime = 0.1f,
        GearsRatio = new[] { 2.846f, 2.053f, 1.619f, 1.381f, 1.238f, 1.125f }, MainRatio = 5.474f, ReverseRatio = 2.846f,
        DragCoefficient = 0.6f, FrontalArea = 0.75f, DownforceAt70 = 0f,
        MaxSteerAngle = 30f,
        // A bike steers by leaning: the bar turns far only at a walk.
        SteerLimit = new[] { (0f, 1f), (3f, 0.5f), (8f, 0.14f), (16f, 0.05f), (30f, 0.025f) },
        ABS = 1f, DriftHelp = 0f, TCS = 1f,
    };

    /// <summary>The rider's eyes, inside the helmet, above the tank.</summary>
    public static readonly Vector3 RiderEye = new(0f, 1.42f, -0.12f);

    /// <summary>Builds the bike on <paramref name="root"/>; without <paramref name="physics"/> only its look.</summary>
    public static void Build(GameObject root, VehicleDesign s, bool physics)
    {
        if (physics) root.AddComponent<Rigidbody>(rb => { rb.Mass = s.Mass; rb.AngularDrag = 0.05f; });
        var com = Child(root, "COM", s.CenterOfMass);
        var front = Child(root, "Front COM", s.CenterOfMass + new Vector3(0, -0.05f, 0.25f));
        var back = Child(root, "Rear COM", s.CenterOfMass + new Vector3(0, 0.02f, -0.25f));
        var model = BikeModel.Build(root, s);

        if (physics)
        {
            var shape = Child(root, "Body Collider", Vector3.Zero);
            // Tyre to tyre, tank, engine and tail: one box the length of the bike, above the tyres' contact.
            shape.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.45f, 0.6f, s.Length - 0.1f); c.Center = new Vector3(0, 0.6f, 0f); });
            shape.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.45f, 0.6f, 0.5f); c.Center = new Vector3(0, 1.2f, -0.15f); });
        }

        var tyre = new Material("Standard") { Color = new Color(0.06f, 0.06f, 0.06f) };
        var rim = new Material("Standard") { Color = new Color(0.12f, 0.12f, 0.13f) };
        var wheels = new Wheel[2];
        for (int i = 0; i < 2; i++)
        {
            bool isFront = i == 0;
            var pos = new Vector3(0, s.WheelRadius + s.SuspensionDistance * 0.5f, (isFront ? 1f : -1f) * s.Wheelbase * 0.5f);
            var wheelObject = Child(root, isFront ? "Wheel Front" : "Wheel Rear", pos);
            var view = Child(wheelObject, "View", new Vector3(0, -s.SuspensionDistance * 0.5f, 0));
            float width = isFront ? s.WheelWidth * 0.75f : s.WheelWidth;
            RimStyles.AddTyre(view, s.WheelRadius, width, tyre);
            AddMesh(Child(view, "Rim", Vector3.Zero), CarMeshFactory.Rim(s.WheelRadius * 0.6f, width * 0.9f, 5, 1, 1), rim);
            if (!physics) continue;
            wheelObject.AddComponent<WheelCollider>(wc =>
            {
                wc.Radius = s.WheelRadius;
                wc.Mass = s.WheelMass;
                wc.SuspensionDistance = s.SuspensionDistance;
                wc.SuspensionSpring = new JointSpring(s.Spring, s.Damper, 0.5f);
                wc.ForwardFriction = s.ForwardFriction;
                wc.SidewaysFriction = s.SidewaysFriction;
                wc.WheelDampingRate = 0.03f;
            });
            wheels[i] = wheelObject.AddComponent<BikeWheel>(w =>
            {
                w.SteerPercent = isFront ? 1f : 0f;
                w.DriveWheel = !isFront;
                w.MaxBrakeTorque = isFront ? s.FrontBrakeTorque : s.RearBrakeTorque;
                w.HandBrakeWheel = !isFront;
                w.WheelView = view.Transform;
            });
        }
        if (!physics) return;

        root.AddComponent<AerodynamicDrag>(d => { d.DragCoefficient = s.DragCoefficient; d.FrontalArea = s.FrontalArea; });
        var seat = Child(root, "Driver View", RiderEye);
        seat.Transform.LocalRotation = QuaternionMath.Euler(8f, 0f, 0f);

        root.AddComponent<BikeController>(bike =>
        {
            bike.VehicleName = s.Name;
            bike.ClassCaption = "BIKE";
            bike.Wheels = wheels;
            bike.COM = com.Transform;
            bike.FrontComPosition = front.Transform;
            bike.RearComPosition = back.Transform;
            bike.BaseViews = new[] { model.Parts.Body };
            bike.FirstPersonCameraPos = seat.Transform;
            bike.Handlebar = model.Handlebar;
            bike.SideStand = model.SideStand;
            var e = bike.Engine;
            e.MaxMotorTorque = s.MaxMotorTorque * s.DrivetrainEfficiency;
            var curve = new FloatCurve();
            foreach (var (k, share) in s.TorqueCurve) curve.AddKey(k, share);
            e.MotorTorqueFromRpmCurve = curve;
            e.MinRPM = s.MinRPM;
            e.MaxRPM = s.MaxRPM;
            e.CutOffRPM = s.CutOffRPM;
            e.TargetCutOffRPM = s.TargetCutOffRPM;
            e.RPMToNextGear = s.RPMToNextGear;
            e.RPMToPrevGearDiff = s.RPMToPrevGearDiff;
            var g = bike.Gearbox;
            g.GearsRatio = (float[])s.GearsRatio.Clone();
            g.MainRatio = s.MainRatio;
            g.ReversGearRatio = s.ReverseRatio;
            g.AutomaticGearBox = true;
            g.ChangeUpGearTime = s.ShiftTime;
            var st = bike.Steer;
            st.MaxSteerAngle = s.MaxSteerAngle;
            var limit = new FloatCurve();
            foreach (var (speed, share) in s.SteerLimit) limit.AddKey(speed, share);
            st.SteerLimitCurve = limit;
            st.ABS = s.ABS;
            st.HelpDriftIntensity = 0f;
            st.TCS = s.TCS;
            // A rider pulls away at about 7,000 rpm, slipping the clutch.
            bike.Bike.ClutchLaunchRPM = 7000f;
        });
        VehicleSoundRig.Add(root, s);
        VehicleEffectsRig.Add(root, s);
        var damage = root.AddComponent<VehicleDamageController>(d =>
        {
            d.DamageDistanceCurve = VehicleDamageController.SmoothFalloff();
            foreach (var w in wheels) d.IgnoreFindInChildsMeshesAndColliders.Add(w.Transform);
        });
        VehicleLamps.Wire(root, s, model.Parts);
        // The lenses break like a car's; the rider (the model's "interior") stays out of the dents.
        VehicleDamageParts.Wire(root, s, model.Parts, damage);
    }
}
