/*
 * Checks how the damage controller turns queued hits into dented meshes and how a restore undoes
 * them. Tests that use DamageRig get a new rig for each case, because dents stay in the mesh, and
 * feed records through its Apply, which queues them and works the queue off in the same call, so
 * results can be read without a frame. Restores, mesh copies and rebuilt colliders are read after
 * further frames run by Step. Expected depths rest on the rig's straight falloff and missing
 * noise. The last test builds its own engine, because the rig always brings a deformable body.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Damage;

public class DeformationTests
{
    /// <summary>
    /// Compares every vertex with the closed formula. A front vertex 0.6 m from the axis has d² =
    /// 0.36, a quarter of R² = 1.44, so it must sink 0.75 × 0.036 = 0.027 m. Panel corners lie at
    /// d² = 2, outside the radius, and must stay put, as must the whole back panel.
    /// </summary>
    [Fact]
    public void A_dent_is_deepest_at_the_contact_and_falls_off_with_the_curve()
    {
        using var rig = new DamageRig();
        // The clone keeps the starting positions even if the array behind Vertices is edited in
        // place; without it the shifts could all read as zero.
        var before = (Vector3[])rig.Body.Mesh!.Vertices.Clone();
        rig.Apply(DamageRig.FrontHit(20f));

        // 20 m/s head-on at the centre line: k = 0.6, P = 20, R = 1.2 m, D = 0.006, so the contact vertex goes
        // 20 × 0.006 × 0.3 = 0.036 m straight in, and every other one that much times the falloff of d²/R².
        var after = rig.Body.Mesh!.Vertices;
        const float R = 1.2f;
        int moved = 0;
        for (int i = 0; i < before.Length; i++)
        {
            var shift = after[i] - before[i];
            float d2 = new Vector2(before[i].X, before[i].Y).LengthSquared();
            bool front = before[i].Z > 0f;
            float expected = front && d2 < R * R ? 0.036f * (1f - d2 / (R * R)) : 0f;
            Assert.Equal(-expected, shift.Z, 2e-6);
            Assert.Equal(0f, shift.X, 6);
            Assert.Equal(0f, shift.Y, 6);
            // Counts vertices that should have moved, so the loop cannot pass merely because every
            // expected shift was zero.
            if (expected > 0f) moved++;
        }
        Assert.True(moved > 100);
        // Row 20, column 20 of the 41 × 41 grid is x = y = 0. The front panel's vertices come
        // first in the array, so no offset is needed.
        int centre = 20 * 41 + 20;
        Assert.Equal(new Vector3(0, 0, DamageRig.PanelZ - 0.036f), after[centre]);
        // The uploaded mesh carries the dent; its normals tilt round the dent's rim.
        Assert.NotEqual(Vector3.UnitZ, Vector3.Normalize(rig.Body.Mesh!.Normals[centre + 10]));
    }

    [Fact]
    public void Hits_scale_with_strength_mass_and_the_cap()
    {
        // Depth at the contact for: 20 m/s; 60 m/s (counted as 50); 20 m/s from a body of 5 % of the mass (√0.05).
        static float DepthAfter(DamageData hit)
        {
            // Each hit gets its own rig, since a second dent in the same mesh would add to the
            // first and spoil the depth.
            using var rig = new DamageRig();
            rig.Apply(hit);
            return DamageRig.PanelZ - rig.Body.Mesh!.Vertices[20 * 41 + 20].Z;
        }
        Assert.Equal(0.036f, DepthAfter(DamageRig.FrontHit(20f)), 5);
        // At the cap of 50 the depth is 50 × 0.006 × 0.3 = 0.09 m; uncapped, 60 would give 0.108 m
        // and fail at five decimals.
        Assert.Equal(50f * 0.006f * 0.3f, DepthAfter(DamageRig.FrontHit(60f)), 5);

        // Mass does not change the depth at the contact (D has no mass in it) but shrinks the radius.
        using var light = new DamageRig();
        light.Apply(DamageRig.FrontHit(20f, massFactor: MathF.Sqrt(0.05f)));
        // About 0.268 m. With vertices 0.05 m apart, those five steps from the centre along an
        // axis (0.25 m) may move, while those six steps away (0.30 m) must equal their initial
        // position exactly.
        float radius = 1.2f * MathF.Sqrt(0.05f);
        var verts = light.Body.Mesh!.Vertices;
        var initial = light.Controller.DamageableMeshes[0].InitialVerts;
        for (int i = 0; i < verts.Length; i++)
        {
            float d = new Vector2(initial[i].X, initial[i].Y).Length();
            if (initial[i].Z > 0f && d >= radius) Assert.Equal(initial[i], verts[i]);
        }
        Assert.True(verts[20 * 41 + 20].Z < DamageRig.PanelZ - 0.03f);
    }

    /// <summary>
    /// Each record spoils one part of an otherwise plausible hit: its direction, its strength, its
    /// normal, its mass factor or its contact point.
    /// </summary>
    public static TheoryData<string, DamageData> Harmless => new()
    {
        { "force across the normal", new DamageData { DamagePoint = new(0, 0, 2), DamageForce = new(20, 0, 0), SurfaceNormal = new(0, 0, -1), MassFactor = 1, DamageMultiplier = 1 } },
        { "force straight out of the body", new DamageData { DamagePoint = new(0, 0, 2), DamageForce = new(0, 0, 20), SurfaceNormal = new(0, 0, 1), MassFactor = 1, DamageMultiplier = 1 } },
        { "zero force", new DamageData { DamagePoint = new(0, 0, 2), DamageForce = Vector3.Zero, SurfaceNormal = new(0, 0, -1), MassFactor = 1, DamageMultiplier = 1 } },
        { "zero normal", new DamageData { DamagePoint = new(0, 0, 2), DamageForce = new(0, 0, -20), SurfaceNormal = Vector3.Zero, MassFactor = 1, DamageMultiplier = 1 } },
        { "massless other body", DamageRig.FrontHit(20f, massFactor: 0f) },
        { "contact at the centre", new DamageData { DamagePoint = Vector3.Zero, DamageForce = new(0, 0, -20), SurfaceNormal = new(0, 0, -1), MassFactor = 1, DamageMultiplier = 1 } },
        { "not a number", new DamageData { DamagePoint = new(0, 0, 2), DamageForce = new(0, float.NaN, -20), SurfaceNormal = new(0, 0, -1), MassFactor = 1, DamageMultiplier = 1 } },
    };

    [Theory]
    [MemberData(nameof(Harmless))]
    public void Harmless_or_degenerate_records_change_nothing_and_announce_nothing(string _, DamageData hit)
    {
        using var rig = new DamageRig();
        int announced = 0;
        rig.Controller.OnDamageAction += _ => announced++;
        var before = (Vector3[])rig.Body.Mesh!.Vertices.Clone();
        rig.Apply(hit);
        var after = rig.Body.Mesh!.Vertices;
        for (int i = 0; i < before.Length; i++) Assert.Equal(before[i], after[i]);
        // The records with a zero mass factor or a contact at the centre are held only to leaving
        // the mesh alone; for the others the damage event must stay silent as well.
        if (hit.MassFactor > 0f && hit.DamagePoint != Vector3.Zero) Assert.Equal(0, announced);
    }

    /// <summary>
    /// Zeroes one setting at a time, since each could end up as a divisor or a scale. A 0/0 would
    /// spread NaN through vertices, normals and part health, and NaN slips past ordinary
    /// comparisons, so finiteness is tested directly.
    /// </summary>
    [Theory]
    [InlineData(nameof(VehicleDamageController.MaxDeformRadiusInMaxMag))]
    [InlineData(nameof(VehicleDamageController.MaxCollisionMagnitude))]
    [InlineData(nameof(VehicleDamageController.DeformMultiplier))]
    [InlineData(nameof(VehicleDamageController.DamageFactor))]
    public void Zero_settings_dent_nothing_and_give_no_NaN(string setting)
    {
        // The window sits 0.1 m behind the front panel, close enough for the hit on that panel to
        // reach it when the settings allow.
        using var rig = new DamageRig(root => Window(root, new Vector3(0, 0, 1.9f)));
        var c = rig.Controller;
        // The rig has already run its first frame, so the zero reaches a controller that is set
        // up. GetField finds fields only: turning a setting into a property would give null here
        // and fail the test.
        typeof(VehicleDamageController).GetField(setting)!.SetValue(c, 0f);
        rig.Apply(DamageRig.FrontHit(30f), DamageRig.FrontHit(0f));
        // A staying contact without any impulse or speed (the impulse direction would be 0/0).
        var wall = rig.Wall();
        c.OnCollision(rig.Collision(Vector3.Zero, Vector3.Zero, wall, (new Vector3(0, 0, 2), new Vector3(0, 0, -1))), true);
        c.ChecDamageQueue();
        // One NaN or infinite component makes the whole sum non-finite, so a single check covers
        // all three.
        foreach (var v in rig.Body.Mesh!.Vertices) Assert.True(float.IsFinite(v.X + v.Y + v.Z));
        foreach (var n in rig.Body.Mesh!.Normals) Assert.True(float.IsFinite(n.X + n.Y + n.Z));
        var glass = rig.Root.GetComponentInChildren<GlassDO>()!;
        Assert.True(float.IsFinite(glass.Health));
        // Displacement has no part in the damage parts take; every other zero leaves the window whole.
        if (setting != nameof(VehicleDamageController.DeformMultiplier)) Assert.Equal(100f, glass.Health);
    }

    /// <summary>
    /// Adds a window with a renderer but no mesh, so it can take damage without counting as
    /// something to dent. The position is set after parenting and is therefore local to the root.
    /// </summary>
    internal static GlassDO Window(GameObject root, Vector3 at, float health = 100f)
    {
        var go = new GameObject("Window");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = at;
        go.AddComponent<Kerbly.Platform.Rendering.MeshRenderer>();
        return go.AddComponent<GlassDO>(g => g.Health = health);
    }

    [Fact]
    public void Restore_returns_every_vertex_exactly_at_once_and_smoothly()
    {
        foreach (bool smooth in new[] { false, true })
        {
            using var rig = new DamageRig();
            var c = rig.Controller;
            c.SmoothMeshRestore = smooth;
            // Noise makes the dents irregular, so exact equality afterwards shows that the
            // starting positions come back whatever shape the dents had.
            c.UseNoise = true;
            var initial = (Vector3[])rig.Body.Mesh!.Vertices.Clone();
            var initialNormals = (Vector3[])rig.Body.Mesh!.Normals.Clone();
            rig.Apply(DamageRig.FrontHit(35f, 0.3f, -0.2f), DamageRig.FrontHit(12f, -0.6f, 0.5f));
            rig.Apply(DamageRig.FrontHit(50f, 0.1f, 0.1f));
            // Makes sure there is a dent to undo; otherwise a restore that did nothing would pass.
            Assert.NotEqual(initial[20 * 41 + 20], rig.Body.Mesh!.Vertices[20 * 41 + 20]);
            c.RestoreCar();
            if (smooth)
            {
                Assert.True(c.IsRestoring);
                // The frame limit turns a restore that never ends into a failed assertion below
                // instead of an endless loop.
                for (int i = 0; i < 200 && c.IsRestoring; i++) rig.Step();
            }
            rig.Step();
            Assert.False(c.IsRestoring);
            var v = rig.Body.Mesh!.Vertices;
            for (int i = 0; i < v.Length; i++) Assert.Equal(initial[i], v[i]);
            var n = rig.Body.Mesh!.Normals;
            // Normals are compared to five decimals and vertices exactly, which leaves room for
            // rounding where normals are calculated again.
            for (int i = 0; i < n.Length; i++) Assert.Equal(initialNormals[i].Z, n[i].Z, 5);
            // Lifted by a metre and levelled.
            Assert.Equal(1f, rig.RB.Position.Y, 2);
        }
    }

    /// <summary>
    /// Covers a body that was kinematic before the restore and one that was not. The restore itself
    /// makes the body kinematic while it lifts it, so the earlier state has to be remembered and
    /// put back at the end.
    /// </summary>
    [Fact]
    public void Restore_gives_back_the_kinematic_state_it_found()
    {
        foreach (bool frozen in new[] { true, false })
        {
            using var rig = new DamageRig();
            rig.RB.IsKinematic = frozen;
            rig.Apply(DamageRig.FrontHit(30f));
            rig.Controller.RestoreCar();
            rig.Step(3);
            Assert.True(rig.RB.IsKinematic);   // lifting: kinematic meanwhile
            // The body is kinematic through the first restore at this point. If the second call
            // took that for the state to return to, the case with frozen false would end up stuck
            // kinematic.
            rig.Controller.RestoreCar();       // asked again half-way: starts over from the current vertices
            for (int i = 0; i < 200 && rig.Controller.IsRestoring; i++) rig.Step();
            Assert.False(rig.Controller.IsRestoring);
            Assert.Equal(frozen, rig.RB.IsKinematic);
            Assert.Equal(rig.Controller.DamageableMeshes[0].InitialVerts, rig.Body.Mesh!.Vertices);
        }
    }

    [Fact]
    public void Records_of_one_step_upload_each_mesh_once()
    {
        // The version a mesh carries counts its uploads' changes: one record and three records in a step change it alike.
        static int VersionsAfter(int records)
        {
            using var rig = new DamageRig();
            var mesh = rig.Body.Mesh!;
            int v0 = mesh.Version;
            var hits = new DamageData[records];
            // The records differ in speed and place (20, 21 and 22 m/s at x = 0, 0.1 and 0.2), so
            // each has its own effect on the mesh.
            for (int i = 0; i < records; i++) hits[i] = DamageRig.FrontHit(20f + i, 0.1f * i);
            rig.Apply(hits);
            return mesh.Version - v0;
        }
        int one = VersionsAfter(1);
        // Without this, a mesh that was never uploaded would give 0 for both counts and pass the
        // comparison.
        Assert.True(one > 0);
        Assert.Equal(one, VersionsAfter(3));
    }

    [Fact]
    public void Mesh_copies_go_with_their_vehicle()
    {
        using var rig = new DamageRig();
        var shared = DamageRig.Panels(5);
        var other = new GameObject("Other car");
        other.AddComponent<Rigidbody>();
        var filter = other.AddComponent<Kerbly.Platform.Rendering.MeshFilter>(f => f.Mesh = shared);
        other.AddComponent<VehicleDamageController>();
        // The new controller needs a frame to start and swap in its own copy; the filter's mesh is
        // read only after that.
        rig.Step();
        var own = filter.Mesh!;
        Assert.NotSame(shared, own);           // the template's mesh is never edited
        EngineObject.Destroy(other);
        rig.Step();
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    /// <summary>
    /// Follows one dent from the controller's mesh record to the collider's shape, with a ray
    /// before and after the hit. The 9 × 9 grid has its front corner (1, 1) at index 8 × 9 + 8 =
    /// 80.
    /// </summary>
    [Fact]
    public void A_dented_mesh_collider_follows_the_dent()
    {
        using var rig = new DamageRig(root =>
        {
            var hull = new GameObject("Hull");
            hull.Transform.SetParent(root.Transform, false);
            hull.AddComponent<MeshCollider>(c => { c.SharedMesh = DamageRig.Panels(9); c.Convex = true; });
        });
        var hull = rig.Root.Transform.Find("Hull")!.GetComponent<MeshCollider>()!;
        // The body's box also ends at z = 2 and covers the ray's path, so left on it would stop
        // the ray at the old depth and hide the change in the hull.
        rig.Body.GetComponent<BoxCollider>()!.Enabled = false;
        rig.Step();
        var record = Array.Find(rig.Controller.DamageableMeshes, r => ReferenceEquals(r.MeshCollider, hull))!;
        Assert.NotNull(record);
        // A convex hull cannot hold a hollow, so the hit goes on a corner, which the hull does lose.
        var ray = new Vector3(0.9f, 0.9f, 5f);
        Assert.True(PhysicsQuery.Raycast(ray, new Vector3(0, 0, -1), out var before, 10f));
        Assert.Equal(DamageRig.PanelZ, before.Point.Z, 3);
        rig.Apply(DamageRig.FrontHit(40f, 1f, 1f));
        Assert.Same(record.Mesh, hull.SharedMesh);
        Assert.True(hull.SharedMesh!.Vertices[8 * 9 + 8].Z < DamageRig.PanelZ - 0.05f);
        // The physics world rebuilt the shape before the next step: the ray now meets the pushed-in corner.
        rig.Step();
        Assert.True(PhysicsQuery.Raycast(ray, new Vector3(0, 0, -1), out var hit, 10f));
        // The limit is looser than the 0.05 m asked of the corner vertex, because the ray meets
        // the hull 0.1 m inside the corner on both axes, where it is pushed in less.
        Assert.True(hit.Point.Z < DamageRig.PanelZ - 0.04f, $"hit at {hit.Point.Z}");
    }

    [Fact]
    public void No_deformable_mesh_is_reported_once_and_parts_still_take_damage()
    {
        // Capturing starts before anything is built, so an error logged during start-up is counted
        // too. Two frames then run, to catch a message repeated every frame.
        using var cap = Log.Capture();
        using var engine = new Engine();
        engine.Physics = new PhysicsWorld(engine);
        var host = new HeadlessHost(engine, engine.Clock.FixedDeltaTime);
        var root = new GameObject("Bare");
        root.AddComponent<Rigidbody>();
        var glass = Window(root, new Vector3(0, 0, 0.5f), health: 3f);
        var c = root.AddComponent<VehicleDamageController>(x => x.UseNoise = false);
        host.RunFrames(2);
        Assert.Equal(1, cap.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "DeformMeshes not found (Maybe the 'Read/Write Enabled' checkbox is disabled)"));
        // With no mesh to dent, the hit must still reach the window half a metre behind it and use
        // up its 3 points of health.
        c.AddDamageToQueue(new DamageData { DamagePoint = new(0, 0, 1), DamageForce = new(0, 0, -20), SurfaceNormal = new(0, 0, -1), MassFactor = 1, DamageMultiplier = 1 });
        c.ChecDamageQueue();
        Assert.True(glass.IsDead);
    }
}
