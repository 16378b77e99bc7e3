using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>
/// The game's trailers as templates: a box semi-trailer for the tractor unit (empty and loaded), a centre-axle
/// drawbar trailer for a rigid truck and a small box trailer for a car, and the hitches the vehicles tow them by.
/// </summary>
public static class TrailerTemplates
{
    /// <summary>The layer of a trailer's connector volume, which a car looks for.</summary>
    public const int ConnectorLayer = 9;
    /// <summary>Name of the car's hitch point object.</summary>
    public const string HitchName = "Trailer Hitch";
    /// <summary>The trailer's connector volume: how far from its hitch point a car's body can couple it.</summary>
    public static readonly Vector3 ConnectorReach = new(1.6f, 1.2f, 1.6f);
    /// <summary>How far (degrees) a semi-trailer may roll against its tractor on the fifth wheel.</summary>
    public const float FifthWheelRoll = 3f;

    /// <summary>
    /// A 13.6 m tri-axle box semi-trailer, empty: 7 t, single wide tyres (385/65 R22.5), its kingpin 1.2 m behind
    /// the front, its axle group 7.7 m behind the kingpin.
    /// </summary>
    public static TrailerDesign SemiTrailer { get; } = new();

    /// <summary>The same semi-trailer with 12 t of pallets on its floor.</summary>
    public static TrailerDesign LoadedSemiTrailer { get; } = SemiTrailer with { Name = "Semi-trailer (loaded)", Load = 12000f };

    /// <summary>
    /// A 6 m tandem-axle centre-axle drawbar trailer of a rigid truck: 3.5 t empty, its axles close under the middle
    /// of the box, a 1.6 m drawbar to the truck's rear coupling.
    /// </summary>
    public static TrailerDesign CentreAxleTrailer { get; } = new()
    {
        Name = "Drawbar trailer", Semi = false, Length = 6.2f, Width = 2.5f, DeckHeight = 1.05f, BodyHeight = 3.4f,
        HitchFromFront = -1.6f, HitchHeight = 0.9f, Axles = new[] { 0.55f, -0.55f }, Track = 2.0f,
        WheelRadius = 0.45f, WheelWidth = 0.3f, WheelMass = 55f, Spring = 120000f, Damper = 10000f,
        Mass = 3500f, CenterOfMassHeight = 1.5f, BreakForce = 250000f, SupportFromFront = -1.2f,
        Paint = new Color(0.93f, 0.93f, 0.9f), Stripe = new Color(0.1f, 0.5f, 0.3f),
    };

    /// <summary>
    /// A small single-axle box trailer of a car (a 750 kg-class trailer with an overrun brake): 2.1 × 1.3 m bed with
    /// low sides, 300 kg empty, 13-inch wheels, a 1.2 m drawbar to the 50 mm tow ball.
    /// </summary>
    public static TrailerDesign BoxTrailer { get; } = new()
    {
        Name = "Box trailer", Semi = false, Length = 2.1f, Width = 1.45f, DeckHeight = 0.5f, BodyHeight = 0.95f, OpenTop = true,
        HitchFromFront = -1.2f, HitchHeight = 0.45f, Axles = new[] { -0.1f }, Track = 1.6f,
        WheelRadius = 0.28f, WheelWidth = 0.155f, WheelMass = 9f, SuspensionDistance = 0.12f, Spring = 14000f, Damper = 1200f,
        Mass = 300f, CenterOfMassHeight = 0.6f, BreakForce = 40000f, SupportFromFront = -0.9f,
        Paint = new Color(0.62f, 0.64f, 0.66f), Stripe = new Color(0.2f, 0.2f, 0.22f),
        ForwardFriction = new WheelFrictionCurve(0.35f, 1.2f, 1.0f, 0.75f, 1f),
        SidewaysFriction = new WheelFrictionCurve(0.08f, 0.95f, 0.3f, 0.8f, 1f),
    };

    /// <summary>The trailer a vehicle tows in a trailer level: a semi-trailer behind a tractor unit, a drawbar trailer behind a rigid truck, a box trailer behind anything else.</summary>
    public static TrailerDesign For(VehicleDesign vehicle) =>
        vehicle.FifthWheel ? SemiTrailer : vehicle.Class == VehicleType.Truck ? CentreAxleTrailer : BoxTrailer;

    /// <summary>Where a vehicle's hitch sits in its own coordinates: the fifth wheel's plate, a truck's rear coupling or a car's tow ball.</summary>
    public static Vector3 HitchOf(VehicleDesign vehicle)
    {
        float halfL = vehicle.Length * 0.5f;
        if (vehicle.FifthWheel)
        {
            // The plate sits over the rear axle, on the deck or just clear of the tyres (see the truck model).
            float plateY = MathF.Max(VehicleExtras.DeckHeight(vehicle), vehicle.WheelRadius * 2f + 0.1f);
            return new Vector3(0f, plateY + 0.08f, -halfL + 1.3f);
        }
        if (vehicle.Class == VehicleType.Truck) return new Vector3(0f, 0.9f, -halfL - 0.15f);
        return new Vector3(0f, 0.45f, -halfL - 0.12f);
    }

    /// <summary>Length of the rig, nose of the vehicle to the trailer's tail, standing straight.</summary>
    public static float RigLength(VehicleDesign vehicle, TrailerDesign trailer) =>
        vehicle.Length * 0.5f - HitchOf(vehicle).Z + trailer.HitchToTail;

    /// <summary>The vehicle as the bay sees the rig: as long as nose to tail and as wide as the wider of the two.</summary>
    public static VehicleDesign RigOutline(VehicleDesign vehicle, TrailerDesign trailer) =>
        vehicle with { Length = RigLength(vehicle, trailer), Width = MathF.Max(vehicle.Width, trailer.Width) };

    /// <summary>Gives <paramref name="car"/> its hitch point and makes it look for trailers' connectors.</summary>
    public static void FitHitch(CarController car, VehicleDesign vehicle)
    {
        car.TrailerConnectorMask |= 1 << ConnectorLayer;
        if (car.TrailerConnectorPosition != null) return;
        var hitch = new GameObject(HitchName);
        hitch.Transform.SetParent(car.Transform, false);
        hitch.Transform.LocalPosition = HitchOf(vehicle);
        car.TrailerConnectorPosition = hitch.Transform;
        if (!vehicle.FifthWheel)
        {
            // A tow ball or a drawbar jaw on the rear crossmember.
            var ball = Child(hitch, "Tow Ball", Vector3.Zero);
            AddMesh(ball, ModelMeshes.Block(new Vector3(0.07f, 0.07f, 0.07f), Vector3.Zero, 0.034f, 12, "Tow Ball"), new Color(0.2f, 0.2f, 0.22f));
            AddMesh(Child(hitch, "Tow Bar", new Vector3(0, -0.06f, 0.09f)), MeshFactory.Box(new Vector3(0.06f, 0.06f, 0.2f)), new Color(0.12f, 0.12f, 0.13f));
        }
    }

    public static Template Template(TrailerDesign design) => new(design.Name, root => Build(root, design));

    /// <summary>
    /// Builds <paramref name="design"/> behind <paramref name="car"/>, its hitch on the car's, and couples it; the
    /// car gets its hitch first when it has none. <paramref name="build"/> runs inside the trailer's build (tags, markers).
    /// </summary>
    public static TrailerController CoupleBehind(CarController car, VehicleDesign vehicle, TrailerDesign design, Action<GameObject>? build = null)
    {
        FitHitch(car, vehicle);
        var rotation = car.Transform.Rotation;
        var hitchWorld = car.TrailerConnectorPosition!.Position;
        var position = hitchWorld - Vector3.Transform(design.Hitch, rotation);
        var template = new Template(design.Name, r =>
        {
            Build(r, design);
            build?.Invoke(r);
        });
        var trailer = template.Instantiate(position, rotation).GetComponent<TrailerController>()!;
        car.ConnectTrailer(trailer);
        return trailer;
    }

    /// <summary>Builds a whole trailer on <paramref name="root"/>.</summary>
    public static void Build(GameObject root, TrailerDesign s)
    {
        root.AddComponent<Rigidbody>(rb =>
        {
            rb.Mass = s.TotalMass;
            rb.AngularDrag = 0.05f;
        });
        var com = Child(root, "COM", s.CenterOfMass);
        var model = TrailerModel.Build(root, s);

        // The body's shape. A semi-trailer's front, which rides over the tractor's chassis, is solid only above
        // the tractor's frame, so the tractor can back under it.
        var shape = Child(root, "Body Collider", Vector3.Zero);
        float halfL = s.Length * 0.5f;
        if (s.Semi)
        {
            const float overTractor = 2.6f;
            shape.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(s.Width, s.BodyHeight - s.DeckHeight, s.Length - overTractor);
                c.Center = new Vector3(0, (s.BodyHeight + s.DeckHeight) * 0.5f, -overTractor * 0.5f);
            });
            const float clear = 2.0f;
            shape.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(s.Width, s.BodyHeight - clear, overTractor);
                c.Center = new Vector3(0, (s.BodyHeight + clear) * 0.5f, halfL - overTractor * 0.5f);
            });
        }
        else
        {
            float top = s.OpenTop ? s.DeckHeight + 0.35f : s.BodyHeight;
            shape.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(s.Width, top - s.DeckHeight + 0.1f, s.Length);
                c.Center = new Vector3(0, (top + s.DeckHeight - 0.1f) * 0.5f, 0);
            });
        }

        // The connector volume round the hitch point: a car whose body is in it can couple.
        var hitch = Child(root, "Trailer Connector", s.Hitch);
        var reach = Child(hitch, "Connector Reach", Vector3.Zero);
        reach.Layer = ConnectorLayer;
        reach.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = ConnectorReach; });

        // The support leg (landing gear or jockey wheel): down on the ground while uncoupled, raised while coupled.
        float legZ = halfL - s.SupportFromFront;
        var leg = model.SupportLeg;
        var foot = Child(root, "Support Foot", new Vector3(0, 0.05f, legZ));
        var footCollider = foot.AddComponent<BoxCollider>(c => c.Size = s.Semi ? new Vector3(2.0f, 0.1f, 0.3f) : new Vector3(0.15f, 0.1f, 0.15f));

        // Wheels and their brakes. A load-sensing valve holds each wheel's brake to what its share of the weight
        // can take without locking, loaded or empty.
        var tyre = new Material("Standard") { Color = new Color(0.06f, 0.06f, 0.06f) };
        var rim = new Material("Standard") { Color = new Color(0.75f, 0.76f, 0.78f) };
        rim.SetFloat("_Glossiness", 0.8f);
        float hitchZ = s.Hitch.Z, axleZ = s.AxleGroupCentre;
        float axleShare = MathF.Abs(hitchZ - axleZ) > 0.01f ? Math.Clamp((hitchZ - s.CenterOfMass.Z) / (hitchZ - axleZ), 0.2f, 1.2f) : 1f;
        int wheelCount = s.Axles.Length * 2;
        float wheelLoad = s.TotalMass * 9.81f * axleShare / wheelCount;
        float brake = 0.7f * s.ForwardFriction.ExtremumValue * wheelLoad * s.WheelRadius;
        var wheels = new List<Wheel>();
        for (int a = 0; a < s.Axles.Length; a++)
            foreach (int side in new[] { -1, 1 })
            {
                var pos = new Vector3(side * s.Track * 0.5f, s.WheelRadius + s.SuspensionDistance * 0.5f, s.Axles[a]);
                var wheelObject = Child(root, "Wheel " + a + (side < 0 ? "L" : "R"), pos);
                wheelObject.AddComponent<WheelCollider>(wc =>
                {
                    wc.Radius = s.WheelRadius;
                    wc.Mass = s.WheelMass;
                    wc.SuspensionDistance = s.SuspensionDistance;
                    wc.SuspensionSpring = new JointSpring(s.Spring, s.Damper, 0.5f);
                    wc.ForwardFriction = s.ForwardFriction;
                    wc.SidewaysFriction = s.SidewaysFriction;
                    wc.WheelDampingRate = 0.05f;
                });
                var view = Child(wheelObject, "View", new Vector3(0, -s.SuspensionDistance * 0.5f, 0));
                RimStyles.AddTyre(view, s.WheelRadius, s.WheelWidth, tyre);
                AddMesh(Child(view, "Rim", Vector3.Zero), CarMeshFactory.Rim(s.WheelRadius * 0.62f, s.WheelWidth * 1.02f, 10, side, 2), rim);
                wheels.Add(wheelObject.AddComponent<Wheel>(w =>
                {
                    w.SteerPercent = 0f;
                    w.DriveWheel = false;
                    w.MaxBrakeTorque = brake;
                    w.HandBrakeWheel = true;
                    w.WheelView = view.Transform;
                }));
            }

        root.Tag = Tags.Trailer;
        shape.Tag = Tags.Trailer;
        var lighting = VehicleLamps.Wire(root, LampDesign(s), model.Parts);
        // The car's relay ticks for both: the trailer's lighting keeps quiet.
        lighting.TickSource = null;

        root.AddComponent<TrailerController>(t =>
        {
            t.VehicleName = s.Name;
            t.ClassCaption = "TRAILER";
            t.Wheels = wheels.ToArray();
            t.COM = com.Transform;
            t.BaseViews = new[] { model.Parts.Body };
            t.TrailerConnectorPosition = hitch.Transform;
            t.TrailerSupportObject = leg;
            t.DisconnectedSupportPosition = leg.Transform.LocalPosition;
            t.ConnectedSupportPosition = leg.Transform.LocalPosition + new Vector3(0, s.Semi ? 0.35f : 0.2f, 0);
            t.SupportCollider = footCollider;
            t.CarLighting = lighting;
            t.JointConfig.BrakeForce = s.BreakForce;
            t.JointConfig.BreakTorque = s.BreakForce * 2f;
            // A fifth wheel's plate rocks fore and aft on its trunnions but hardly sideways (a few degrees of play):
            // a semi-trailer rolls with the tractor, not on its own. A tow ball or a drawbar eye lets a trailer roll.
            if (s.Semi) t.JointConfig.AngularYLimit = FifthWheelRoll;
        });
    }

    /// <summary>What the lamp wiring reads of a vehicle, for a trailer.</summary>
    private static VehicleDesign LampDesign(TrailerDesign s) => new()
    {
        Name = s.Name, Class = VehicleType.Truck, Length = s.Length, Width = s.Width, BeltLine = s.DeckHeight, CabinFront = -s.Length * 0.5f,
    };
}
