/*
 * Hands made-up collisions to the damage controller and watches what comes out through
 * OnDamageAction, the queue count and the health of parts. An entering collision (last argument
 * false) is turned into damage within the call, while a staying one (true) is queued and worked
 * off three records per rig step. Tests of the queued path must therefore step the rig before they
 * read any records. Collisions are given as relative velocity, impulse, other collider and
 * contacts, in the vehicle's own axes with +Z forward.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Damage;

public class CollisionIntakeTests
{
    /// <summary>
    /// A contact at the front, 2 m ahead of the origin, whose normal points backwards into the
    /// vehicle.
    /// </summary>
    private static readonly (Vector3, Vector3) FrontContact = (new Vector3(0, 0, 2), new Vector3(0, 0, -1));

    /// <summary>
    /// The threshold itself does not count: exactly 1 m/s is ignored and 1.01 m/s gives one record.
    /// </summary>
    [Theory]
    [InlineData(1.00f, 0)]
    [InlineData(1.01f, 1)]
    public void An_entering_collision_needs_more_than_one_metre_per_second(float speed, int applied)
    {
        using var rig = new DamageRig();
        var records = new List<DamageData>();
        rig.Controller.OnDamageAction += records.Add;
        // The rig drives into the wall ahead: its velocity minus the wall's points forward, out of the front.
        rig.Controller.OnCollision(rig.Collision(new Vector3(0, 0, speed), Vector3.Zero, rig.Wall(), FrontContact), false);
        Assert.Equal(applied, records.Count);
        // An entering collision must leave nothing behind in the queue, whether it was applied or
        // dropped.
        Assert.Equal(0, rig.Controller.QueueCount);
        if (applied == 1)
        {
            // The force points into the vehicle, along the normal the wall pushes with.
            Assert.Equal(new Vector3(0, 0, -speed), records[0].DamageForce);
            Assert.Equal(new Vector3(0, 0, -1), records[0].SurfaceNormal);
        }
    }

    /// <summary>
    /// Only three of the five contacts are kept, and each carries a third, so a collision does not
    /// do more damage for having more contact points. The first contact, at x = -0.8, is among
    /// them.
    /// </summary>
    [Fact]
    public void A_collision_of_five_contacts_queues_three_shares()
    {
        using var rig = new DamageRig();
        var contacts = new (Vector3, Vector3)[5];
        for (int i = 0; i < 5; i++) contacts[i] = (new Vector3(-0.8f + 0.4f * i, 0, 2), new Vector3(0, 0, -1));
        rig.Controller.OnCollision(rig.Collision(new Vector3(0, 0, 8), Vector3.Zero, rig.Wall(), contacts), true);
        Assert.Equal(3, rig.Controller.QueueCount);
        var records = new List<DamageData>();
        // Subscribing this late loses nothing, because queued records are announced only when the
        // step works them off.
        rig.Controller.OnDamageAction += records.Add;
        rig.Step();
        Assert.Equal(3, records.Count);
        foreach (var r in records) Assert.Equal(1f / 3f, r.DamageMultiplier);
        Assert.Equal(-0.8f, records[0].DamagePoint.X, 5);
    }

    /// <summary>
    /// The vehicle weighs 1000 kg, so 50 kg is a share of 0.05. At a share of 0.11 the root would
    /// be 0.33, yet the factor is 1: the reduction ends somewhere between the two.
    /// </summary>
    [Theory]
    [InlineData(50f, false, 0.2236068f)]   // 5 % of the vehicle: √0.05
    [InlineData(110f, false, 1f)]          // 11 %: counts fully
    [InlineData(50f, true, 1f)]            // a kinematic body counts fully, whatever its mass
    public void Light_bodies_weigh_in_with_the_root_of_their_mass_share(float otherMass, bool kinematic, float massFactor)
    {
        using var rig = new DamageRig();
        var other = new GameObject("Cone");
        // The cone's nearest face is at z = 2.85, clear of the front at 2, so the step below
        // causes no real contact that would add a record.
        other.Transform.Position = new Vector3(0, 0, 3);
        other.AddComponent<Rigidbody>(rb => { rb.Mass = otherMass; rb.IsKinematic = kinematic; });
        var collider = other.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.3f, 0.3f));
        rig.Step();
        var records = new List<DamageData>();
        rig.Controller.OnDamageAction += records.Add;
        rig.Controller.OnCollision(rig.Collision(new Vector3(0, 0, 10), Vector3.Zero, collider, FrontContact), false);
        Assert.Single(records);
        Assert.Equal(massFactor, records[0].MassFactor, 5);
    }

    [Fact]
    public void A_staying_push_turns_into_the_vehicle_whichever_way_it_is_reported()
    {
        using var rig = new DamageRig();
        var records = new List<DamageData>();
        rig.Controller.OnDamageAction += records.Add;
        var wall = rig.Wall();
        // Impulse-led (2000 N·s → 2 after scaling, above the 0.5 m/s slide): once reported away from the body, once into it.
        rig.Controller.OnCollision(rig.Collision(new Vector3(0.5f, 0, 0), new Vector3(0, 0, 2000), wall, FrontContact), true);
        rig.Controller.OnCollision(rig.Collision(new Vector3(0.5f, 0, 0), new Vector3(0, 0, -2000), wall, FrontContact), true);
        // Both pushes were only queued so far; two records fit into one step.
        rig.Step();
        Assert.Equal(2, records.Count);
        foreach (var r in records)
        {
            // The contact normal decides the direction: an impulse along +Z is turned round, one
            // along -Z is kept, and both end as 2 into the body.
            Assert.Equal(new Vector3(0, 0, -2), r.DamageForce);
            Assert.Equal(new Vector3(0, 0, -1), r.SurfaceNormal);
        }
    }

    [Fact]
    public void The_queue_stays_bounded_under_a_long_scrape_and_drains_afterwards()
    {
        using var rig = new DamageRig();
        var c = rig.Controller;
        var wall = rig.Wall();
        var contacts = new (Vector3, Vector3)[4];
        int peak = 0;
        for (int step = 0; step < 600; step++)
        {
            // Four colliders scraping at once, each step: four times what one step works off.
            for (int k = 0; k < 4; k++)
            {
                for (int i = 0; i < 4; i++) contacts[i] = (new Vector3(-0.9f + 0.6f * i, 0.3f * k - 0.5f, 2), new Vector3(0, 0, -1));
                // Each call queues three shares, so a step adds 12 and works off 3. The queue
                // grows by 9 a step until its limit stops it.
                c.OnCollision(rig.Collision(new Vector3(6f, 0, 3f), Vector3.Zero, wall, contacts), true);
            }
            // Read before the step, when the queue is at its fullest.
            peak = Math.Max(peak, c.QueueCount);
            rig.Step();
        }
        Assert.True(peak > c.MaxDamageQueueCount - 10, $"peak {peak}");
        // The limit may be overshot by the contacts of one collision, but not by more.
        Assert.True(peak <= c.MaxDamageQueueCount + c.MaxContactPoints, $"peak {peak}");
        int left = c.QueueCount;
        // Rounds up to whole steps of three records: 7 left over need (7 + 2) / 3 = 3 steps.
        rig.Step((left + 2) / 3);
        Assert.Equal(0, c.QueueCount);
        // One sum covers all three coordinates, since a NaN or an infinity in any of them makes
        // the sum non-finite.
        foreach (var v in rig.Body.Mesh!.Vertices) Assert.True(float.IsFinite(v.X + v.Y + v.Z));
    }

    [Fact]
    public void A_window_takes_the_largest_proposal_of_a_step_not_their_sum()
    {
        using var rig = new DamageRig(root => DeformationTests.Window(root, new Vector3(0, 0, DamageRig.PanelZ)));
        // Dividing by 0.6 cancels the factor, so the hits propose 4, 9 and 2. Only the 9 counts
        // and 100 falls to 91; their sum would have left 85.
        var glass = rig.Root.GetComponentInChildren<GlassDO>()!;
        // Head-on at the window's centre: k = 0.6 and the falloff is 1, so a hit of v m/s proposes 0.6 v.
        rig.Apply(DamageRig.FrontHit(4f / 0.6f), DamageRig.FrontHit(9f / 0.6f), DamageRig.FrontHit(2f / 0.6f));
        Assert.Equal(91f, glass.Health, 3);
        // Next step: a proposal again, taken on its own.
        rig.Apply(DamageRig.FrontHit(5f / 0.6f));
        Assert.Equal(86f, glass.Health, 3);
    }
}
