/*
 * Checks how damageable parts lose health, die and recover, using a probe subclass that logs its
 * events as text. Each test opens its own Engine before it creates game objects, builds a part
 * through Make or by hand, and then compares health values and the exact order of the logged
 * entries. The later tests cover the collector that merges several damage requests into one, the
 * cached centre point of a mesh, and a part that can be pushed out of place.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Zarvex.Tests;

public class DamageableObjectTests
{
    private sealed class Probe : DamageableObject
    {
        public readonly List<string> Events = new();
        public int Deaths;

        public Probe()
        {
            // Health is read while the event runs, so the entry shows whether it was updated
            // before the event was raised. Adding 0f turns a change of negative zero into plain 0,
            // which would otherwise print as "-0" and miss the expected text.
            OnChangeHealthAction += d => Events.Add($"change {d + 0f} health {Health}");
            OnDeathAction += () => Events.Add("death");
        }

        /// <summary>
        /// Logs after OnDeathAction has logged its own entry, which lets the tests check that the
        /// event comes before this call.
        /// </summary>
        public override void DoDeath()
        {
            Deaths++;
            Events.Add("DoDeath");
        }
    }

    /// <summary>
    /// The values are set in the callback given to AddComponent because the part must capture them
    /// as its initial health; the first test relies on 80 being captured, not the default 100.
    /// </summary>
    private static Probe Make(float health = 100f, float maxDamage = float.PositiveInfinity) =>
        new GameObject("part").AddComponent<Probe>(p => { p.Health = health; p.MaxDamage = maxDamage; });

    [Fact]
    public void Fresh_object_captures_its_health_once()
    {
        using var engine = new Engine();
        var p = Make(80f);
        Assert.True(p.IsInited);
        Assert.Equal(80f, p.InitHealth);
        Assert.Equal(1f, p.HealthPercent);
        p.Health = 40f;
        // A second call must leave the captured value alone: it stays 80 although health is now
        // 40.
        p.InitDamageObject();
        Assert.Equal(80f, p.InitHealth);
        var plain = new GameObject("plain").AddComponent<DamageableObject>();
        Assert.Equal(100f, plain.Health);
        Assert.Equal(float.PositiveInfinity, plain.MaxDamage);
    }

    /// <summary>
    /// Negative damage counts as 0 but still raises an event, "change 0 health 100". With a limit
    /// of 20, a hit of 50 takes only 20 and leaves 80.
    /// </summary>
    [Theory]
    [InlineData(-5f, float.PositiveInfinity, 100f, 0f)]
    [InlineData(50f, 20f, 80f, -20f)]
    [InlineData(30f, float.PositiveInfinity, 70f, -30f)]
    public void SetDamage_clamps_and_always_reports_the_change(float damage, float maxDamage, float health, float change)
    {
        using var engine = new Engine();
        var p = Make(100f, maxDamage);
        p.SetDamage(damage);
        Assert.Equal(health, p.Health);
        Assert.Equal(health / 100f, p.HealthPercent, 5);
        Assert.Equal(new[] { $"change {change} health {health}" }, p.Events);
    }

    [Fact]
    public void Overkill_goes_negative_and_dies_once()
    {
        using var engine = new Engine();
        var p = Make(30f);
        p.SetDamage(50f);
        Assert.Equal(-20f, p.Health);
        Assert.Equal(0f, p.HealthPercent);
        Assert.True(p.IsDead);
        Assert.Equal(new[] { "change -50 health -20", "death", "DoDeath" }, p.Events);
        // A dead part ignores further damage and a second kill, so the log stays at three entries.
        p.SetDamage(10f);
        p.Kill();
        Assert.Equal(1, p.Deaths);
        Assert.Equal(3, p.Events.Count);
    }

    [Fact]
    public void Kill_reports_the_old_health_and_is_not_limited()
    {
        using var engine = new Engine();
        var p = Make(100f, 5f);
        p.SetDamage(50f);
        p.Events.Clear();
        p.Kill();
        // The limit of 5 cuts the hit of 50 down to 5, leaving 95; Kill then takes all 95 in one
        // go.
        Assert.Equal(new[] { "change -95 health 95", "death", "DoDeath" }, p.Events);
        Assert.Equal(0f, p.Health);
        Assert.Equal(0f, p.HealthPercent);
    }

    [Fact]
    public void Restore_raises_only_when_something_changed()
    {
        using var engine = new Engine();
        var p = Make(60f);
        p.RestoreObject();
        Assert.Empty(p.Events);
        p.Kill();
        p.Events.Clear();
        p.RestoreObject();
        // The change is measured from the killed part's health: 60 - 0 = 60.
        Assert.Equal(new[] { "change 60 health 60" }, p.Events);
        Assert.Equal(1f, p.HealthPercent);
        Assert.False(p.IsDead);
        p.SetDamage(10f);
        Assert.Equal(50f, p.Health);
    }

    [Fact]
    public void Object_without_health_is_dead_from_the_start_and_stays_so()
    {
        using var engine = new Engine();
        var p = Make(0f);
        Assert.True(p.IsDead);
        // With an initial health of 0 the percentage must be 0, where a plain division would give
        // 0 / 0, which is NaN.
        Assert.Equal(0f, p.HealthPercent);
        p.SetDamage(10f);
        p.Kill();
        p.RestoreObject();
        Assert.Empty(p.Events);
        Assert.True(p.IsDead);
        Assert.Equal(0f, p.HealthPercent);
    }

    [Fact]
    public void Object_data_applies_only_the_largest_damage_of_a_step()
    {
        using var engine = new Engine();
        var p = Make();
        var data = new DamageableObjectData(p);
        data.TrySetMaxDamage(3f);
        data.TrySetMaxDamage(7f);
        data.TrySetMaxDamage(5f);
        data.ApplyDamage();
        // Of 3, 7 and 5 only the 7 is applied: 100 - 7 = 93.
        Assert.Equal(93f, p.Health);
        // Applying uses up the stored damage, so a second call takes nothing more.
        data.ApplyDamage();
        Assert.Equal(93f, p.Health);
        data.TrySetMaxDamage(0f);
        data.TrySetMaxDamage(-4f);
        data.ApplyDamage();
        Assert.Equal(93f, p.Health);
        // SetDamage reports even a change of 0, so a single event also shows that the empty
        // applications never called it.
        Assert.Single(p.Events);
    }

    [Fact]
    public void Centre_point_is_the_vertex_mean_and_zero_without_vertices()
    {
        using var engine = new Engine();
        var go = new GameObject("lamp");
        // Each axis averages to 1: x is (0 + 2 + 1 + 1) / 4, y and z are (0 + 0 + 3 + 1) / 4.
        go.AddComponent<MeshFilter>().Mesh = new Mesh { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(1, 3, 3), new Vector3(1, 1, 1) } };
        var p = go.AddComponent<DamageableObject>();
        Assert.Equal(new Vector3(1, 1, 1), p.LocalCenterPoint);
        // The centre is worked out once and kept, so new vertices do not move it to (9, 9, 9).
        go.GetComponent<MeshFilter>()!.Mesh!.Vertices = new[] { new Vector3(9, 9, 9) };
        Assert.Equal(new Vector3(1, 1, 1), p.CalculateLocalCenterPoint());

        var empty = new GameObject("empty");
        empty.AddComponent<MeshFilter>().Mesh = new Mesh();
        Assert.Equal(Vector3.Zero, empty.AddComponent<DamageableObject>().LocalCenterPoint);
        Assert.Equal(Vector3.Zero, new GameObject("none").AddComponent<DamageableObject>().LocalCenterPoint);
    }

    [Fact]
    public void Moveable_part_is_pushed_and_put_back()
    {
        using var engine = new Engine();
        var go = new GameObject("bumper");
        go.Transform.LocalPosition = new Vector3(0, 0.5f, 2f);
        var m = go.AddComponent<MoveableDO>();
        m.MoveObject(new Vector3(0, 0, -0.1f));
        m.MoveObject(new Vector3(0.05f, 0, 0));
        // Pushes add up on the starting position: z goes from 2 to 1.9 and x from 0 to 0.05.
        Assert.Equal(new Vector3(0.05f, 0.5f, 1.9f), go.Transform.LocalPosition);
        m.SetDamage(20f);
        m.RestoreObject();
        Assert.Equal(new Vector3(0, 0.5f, 2f), go.Transform.LocalPosition);
        Assert.Equal(100f, m.Health);
    }
}
