/*
 * Checks the life of a part hung on a vehicle: an impact or a zero loose force loosens it, hinges
 * then hold it until force or speed breaks them, and a restore puts it back. Most tests hang a
 * door on a DamageRig and strike it directly or through the controller's queue; the bonnet test
 * drives a whole car in a VehicleScene. Loosening shows at once, while the effects on hinge, lamp
 * and parent are read after a frame, so a Step stands between cause and check.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Damage;

public class DetachableTests
{
    /// <summary>A 10 kg door hanging on the rig's left side, hinged at its front edge, with a lamp on it.</summary>
    private static DamageRig RigWithDoor(Action<DetachableObject> configure, bool gravity = false)
    {
        // The rig runs this callback before it adds the controller, so the door is already in
        // place when the controller starts.
        return new DamageRig(root =>
        {
            var door = new GameObject("Door");
            door.Transform.SetParent(root.Transform, false);
            // The door is 0.1 m thick, so it spans x = -1.15 to -1.05 and clears the body's box,
            // which ends at x = -1. Its hinge, 0.5 m ahead of its middle, lies at z = 1.
            door.Transform.LocalPosition = new Vector3(-1.1f, 0f, 0.5f);
            door.AddComponent<MeshFilter>(f => f.Mesh = VehicleScene.BoxMesh(new Vector3(0.1f, 1f, 1f)));
            door.AddComponent<MeshRenderer>();
            // Off to begin with, so tests can tell whether falling off turns the collider on and
            // whether a restore turns it off again.
            door.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.1f, 1f, 1f); c.Enabled = false; });
            var lamp = new GameObject("Lamp");
            lamp.Transform.SetParent(door.Transform, false);
            lamp.AddComponent<MeshRenderer>();
            lamp.AddComponent<GlassDO>();
            door.AddComponent<DetachableObject>(d =>
            {
                d.Mass = 10f;
                d.Joints = new[]
                {
                    new PartJoint { hingeAnchor = new Vector3(0, 0, 0.5f), hingeAxis = Vector3.UnitY, useLimits = true, minLimit = -70f, maxLimit = 70f },
                };
                // Runs last, so a test can replace any of the values above, such as the joints.
                configure(d);
            });
        }, gravity: gravity);
    }

    public static TheoryData<bool, float, float[], int> Loosening => new()
    {
        // use health, loose force, impacts, impact that loosens (0 = none)
        { true, 10f, new[] { 4f, 4f, 4f }, 3 },
        { false, 10f, new[] { 4f, 4f, 4f }, 0 },
        { false, 10f, new[] { 9.99f, 10f }, 2 },
        { true, -1f, new[] { 100f, 1000f }, 0 },
    };

    /// <summary>
    /// With health in use impacts add up: 4 + 4 = 8 holds and the third makes 12, past 10. Without
    /// it each impact is measured alone, so three fours do nothing, 9.99 holds and exactly 10
    /// loosens. A loose force of -1 means the part never loosens. Once loose, the part must stay
    /// loose for the remaining impacts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loosening))]
    public void A_part_comes_loose_at_its_force_and_not_below(bool useHealth, float looseForce, float[] impacts, int loosenedBy)
    {
        using var rig = RigWithDoor(d => { d.UseLoseHealth = useHealth; d.LooseForce = looseForce; });
        var door = rig.Root.GetComponentInChildren<DetachableObject>()!;
        for (int i = 0; i < impacts.Length; i++)
        {
            door.SetDamageForce(impacts[i]);
            Assert.Equal(loosenedBy != 0 && i + 1 >= loosenedBy, door.IsLoose);
        }
    }

    [Fact]
    public void A_loose_part_hangs_on_its_hinge_kills_its_lamps_and_is_put_back_on_restore()
    {
        // An endless break force keeps the hinge from giving way, so whatever ends the hanging can
        // only be the restore.
        using var rig = RigWithDoor(d => { d.LooseForce = 5f; d.BreakForce = float.PositiveInfinity; });
        var door = rig.Root.GetComponentInChildren<DetachableObject>()!;
        var lamp = door.GetComponentInChildren<GlassDO>()!;
        // Kept as a local pose, because the restore also moves the car, which would change world
        // coordinates.
        var startPose = (door.Transform.LocalPosition, door.Transform.LocalRotation);
        // A hard hit on the door's side goes through the controller to its check point.
        rig.Apply(new DamageData { DamagePoint = new(-1.15f, 0, 0.5f), DamageForce = new(30, 0, 0), SurfaceNormal = new(1, 0, 0), MassFactor = 1, DamageMultiplier = 1 });
        Assert.True(door.IsLoose);
        // The door's 10 kg leave the car in the moment it loosens, before any frame, and must come
        // back with the restore or the car would grow lighter with each repair.
        Assert.Equal(1000f - 10f, rig.RB.Mass);
        rig.Step();
        Assert.True(lamp.IsDead);
        Assert.True(door.Hinge.IsAlive());
        Assert.False(door.IsDetached);
        Assert.NotNull(door.GetComponent<Rigidbody>());
        // It swings open about its hinge and stays hung there.
        door.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(0, -2f, 0);
        rig.Step(60);
        Assert.False(door.IsDetached);
        Assert.Same(rig.Root.Transform, door.Transform.Parent);
        Assert.True(QuaternionAngle(startPose.LocalRotation, door.Transform.LocalRotation) > 10f);

        rig.Controller.SmoothMeshRestore = false;
        rig.Controller.RestoreCar();
        rig.Step();
        Assert.False(door.IsLoose);
        Assert.Null(door.GetComponent<Rigidbody>());
        Assert.Equal(startPose.LocalPosition, door.Transform.LocalPosition);
        Assert.Equal(startPose.LocalRotation, door.Transform.LocalRotation);
        // The restore returns the collider to the state it had on the car, which was off.
        Assert.False(door.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(lamp.IsDead);
        Assert.Equal(1000f, rig.RB.Mass);
        // A second impact of exactly the loose force shows that the restored part can come loose
        // again.
        door.SetDamageForce(5f);
        Assert.True(door.IsLoose);
    }

    /// <summary>
    /// Angle between two rotations in degrees. The absolute value is needed because q and -q are
    /// the same rotation, and the clamp because rounding can lift the product just above 1, where
    /// Acos gives NaN. A product of 0.9962 gives 2 × 5° = 10°.
    /// </summary>
    private static float QuaternionAngle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData(200f, false)]   // holds the 98 N the 10 kg door weighs
    [InlineData(50f, true)]     // gives under it
    public void A_hinge_breaks_at_its_break_force_and_not_below(float breakForce, bool falls)
    {
        using var rig = RigWithDoor(d => { d.LooseForce = 0f; d.BreakForce = breakForce; }, gravity: true);
        // If the car fell along with the door, the hinge would carry next to no weight and the
        // weaker one would not break.
        rig.RB.IsKinematic = true;   // the car stands still, held
        var door = rig.Root.GetComponentInChildren<DetachableObject>()!;
        Assert.True(door.IsLoose);   // loose from the start
        rig.Step(100);
        Assert.Equal(falls, door.IsDetached);
        Assert.Equal(falls ? null : rig.Root.Transform, door.Transform.Parent);
        if (falls)
        {
            Assert.True(door.Transform.Position.Y < -0.5f);
            Assert.True(door.GetComponent<BoxCollider>()!.Enabled);   // a fallen part collides, whatever it did before
        }
    }

    [Fact]
    public void A_part_without_hinges_falls_off_on_the_next_frame_and_is_put_away_later()
    {
        // With no joints there is nothing to hang on, so loosening leads straight to falling off.
        // The car is held below so that only the door falls.
        using var rig = RigWithDoor(d => { d.Joints = Array.Empty<PartJoint>(); d.HideDetachedAfter = 1f; }, gravity: true);
        rig.RB.IsKinematic = true;
        var door = rig.Root.GetComponentInChildren<DetachableObject>()!;
        // On the car it gives way to the car's merged stand-in far off, which casts its shadow for it.
        var view = door.GetComponent<MeshRenderer>()!;
        // These values stand for a part drawn only near the car. Detaching has to override them
        // and the restore has to bring back these exact ones, so they differ from what a detached
        // part ends up with.
        view.DistanceAnchor = rig.Root.Transform;
        view.MaxDistance = 25f;
        view.ShadowMesh = door.GetComponent<MeshFilter>()!.Mesh;
        view.CastShadows = false;
        door.SetDamageForce(5f);
        Assert.False(door.IsDetached);
        rig.Step();
        Assert.True(door.IsDetached);
        Assert.Null(door.Transform.Parent);
        // Fallen off, it is drawn at every distance and casts its own shadow.
        Assert.Null(view.DistanceAnchor);
        Assert.Equal(float.PositiveInfinity, view.MaxDistance);
        Assert.True(view.CastShadows);
        // Runs past the one second set for hiding; the fallen door is then switched off but still
        // exists, so a restore can bring it back.
        rig.Step(120);
        Assert.False(door.GameObject.ActiveSelf);
        rig.Controller.SmoothMeshRestore = false;
        rig.Controller.RestoreCar();
        // Read without a step after RestoreCar: an immediate restore reattaches and shows the part
        // within the call.
        Assert.True(door.GameObject.ActiveInHierarchy);
        Assert.Same(rig.Root.Transform, door.Transform.Parent);
        Assert.False(door.IsDetached);
        Assert.Same(rig.Root.Transform, view.DistanceAnchor);
        Assert.Equal(25f, view.MaxDistance);
        Assert.False(view.CastShadows);
    }

    [Fact]
    public void A_bonnet_tears_off_after_two_seconds_above_its_speed_forward_and_never_backward()
    {
        using var scene = new VehicleScene(gravity: false);
        DetachableObject? bonnet = null;
        var car = scene.Car(new Vector3(0, 5, 0), Quaternion.Identity, c =>
        {
            var go = new GameObject("Bonnet");
            go.Transform.SetParent(c.Transform, false);
            go.Transform.LocalPosition = new Vector3(0, 1.15f, 1.4f);
            go.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.4f, 0.05f, 1f); b.Enabled = false; });
            bonnet = go.AddComponent<DetachableObject>(d =>
            {
                d.LooseForce = 0f;   // hangs loose from the start
                d.Mass = 12f;
                // Rules out a break by force, so speed alone can take the bonnet off.
                d.BreakForce = float.PositiveInfinity;
                d.Joints = new[]
                {
                    new PartJoint
                    {
                        // The anchor lies on the rear edge of the 1 m long bonnet, so its front
                        // edge is the one that lifts.
                        hingeAnchor = new Vector3(0, 0, -0.5f), hingeAxis = Vector3.UnitX, useLimits = true, minLimit = -60f, maxLimit = 0f,
                        UseDetachSpeed = true, maxDetachSpeed = 20f, DetachTime = 2f, carDirection = 1,
                        springForce = 50f, springForceMaxSpeed = 400f, springDamper = 5f,
                        springTargetPosition = 0f, springTargetPositionMaxSpeed = -45f,
                    },
                };
            });
            c.GameObject.AddComponent<VehicleDamageController>();
        });
        // Holds a speed by setting the velocity anew before every step, so that nothing in the
        // simulation can slow the car below the threshold. Rounding keeps a quotient just under a
        // whole number from losing a step.
        void Drive(float speed, float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / scene.Dt); i++)
            {
                car.RB.Velocity = car.Transform.Forward * speed;
                scene.Step();
            }
        }
        scene.Step();
        Assert.True(bonnet!.IsLoose);
        // 1.5 s is short of the 2 s needed, yet the hinge's spring already aims at its high-speed
        // angle of -45.
        Drive(25f, 1.5f);
        Assert.False(bonnet.IsDetached);
        Assert.Equal(-45f, bonnet.Hinge!.Spring.TargetPosition);
        Drive(15f, 0.3f);      // below the speed: the count starts again
        // Together with the first run this makes 3.3 s above the speed, so the bonnet stays on
        // only because the slower stretch cleared the count.
        Drive(25f, 1.8f);
        Assert.False(bonnet.IsDetached);
        Drive(-25f, 3f);       // backwards: speed never tears it off
        Assert.False(bonnet.IsDetached);
        Assert.Equal(0f, bonnet.Hinge!.Spring.TargetPosition);
        // The 3 s in reverse added nothing; these 2.1 s forward are enough by themselves.
        Drive(25f, 2.1f);
        Assert.True(bonnet.IsDetached);
        Assert.Null(bonnet.Transform.Parent);
    }
}
