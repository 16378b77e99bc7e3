using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Game.Tests.Playable;

/// <summary>The default car of the first level driven into a concrete block at town speed, then repaired with F2.</summary>
public class CrashRepairTests
{
    [Fact]
    public void A_50_kmh_wall_hit_dents_the_front_counts_one_hit_and_F2_puts_every_vertex_back()
    {
        using var level = new PlayableLevel();
        var car = level.Car;
        var damage = car.GetComponent<VehicleDamageController>()!;
        Assert.NotNull(damage);
        Assert.NotEmpty(damage.DamageableMeshes);

        // A concrete block across the road 12 m ahead; the car is put on the road at 50 km/h.
        var t = car.Transform;
        var block = new GameObject("Concrete block");
        block.Transform.SetPositionAndRotation(t.Position + t.Forward * 12f + Vector3.UnitY * 1f, t.Rotation);
        block.AddComponent<BoxCollider>(c => c.Size = new Vector3(6f, 2f, 1f));
        block.AddComponent<CollisionItem>();
        level.Host.RunFrames(1);
        car.RB.Velocity = t.Forward * (50f / 3.6f);
        level.Park();
        level.Input.SetKey(KeyCode.Space, false);

        float impactSpeed = 0f;
        var hits = new List<DamageData>();
        damage.OnDamageAction += hits.Add;
        for (int i = 0; i < 150 && hits.Count == 0; i++)
        {
            impactSpeed = car.CurrentSpeed;
            level.Host.RunFrame();
        }
        Assert.NotEmpty(hits);
        Assert.InRange(impactSpeed * 3.6f, 40f, 51f);
        level.RunSeconds(1f);
        Assert.Equal(1, level.Manager.CollisionCount);

        // The dent is at the front: vertices there moved back, the rear half of the car is untouched.
        float deepest = 0f;
        int moved = 0;
        foreach (var rec in damage.DamageableMeshes)
        {
            var now = rec.Mesh.Vertices;
            for (int i = 0; i < now.Length; i++)
            {
                var start = t.InverseTransformPoint(rec.Transform.TransformPoint(rec.InitialVerts[i]));
                var shift = rec.Transform.TransformVector(now[i] - rec.InitialVerts[i]);
                if (shift == Vector3.Zero) continue;
                moved++;
                Assert.True(start.Z > 0f, $"a vertex behind the middle moved ({rec.Transform.Name} {start})");
                deepest = MathF.Max(deepest, -Vector3.Dot(shift, t.Forward));
            }
        }
        Assert.True(moved > 10, $"{moved} vertices moved");
        // A small car's front crushes by a few decimetres against a rigid barrier at 50 km/h (full-width barrier
        // tests at 50-56 km/h measure about 0.5-0.7 m of dynamic crush). Each contact point of the hit dents the
        // panel with the whole force, and the same hit meets the block at two or three points as the car's pitch
        // at the moment falls out: the deepest vertex lands between 0.65 and 0.82 m.
        Assert.InRange(deepest, 0.15f, 0.9f);
        foreach (var v in damage.DamageableMeshes[0].Mesh.Vertices) Assert.True(float.IsFinite(v.X + v.Y + v.Z));

        // F2: lifted, levelled and morphed back; every vertex exactly where it started.
        float yBefore = t.Position.Y;
        level.Input.PressKey(KeyCode.F2);
        level.Host.RunFrame();
        level.Input.ReleaseKey(KeyCode.F2);
        Assert.True(damage.IsRestoring);
        level.RunSeconds(0.2f);
        Assert.True(t.Position.Y > yBefore + 0.5f);
        Assert.True(level.Host.RunUntil(() => !damage.IsRestoring, 200));
        foreach (var rec in damage.DamageableMeshes)
            for (int i = 0; i < rec.InitialVerts.Length; i++) Assert.Equal(rec.InitialVerts[i], rec.Mesh.Vertices[i]);
        Assert.False(car.RB.IsKinematic);
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.999f);
        level.RunSeconds(2f);
        Assert.True(car.VehicleIsGrounded);
    }
}
