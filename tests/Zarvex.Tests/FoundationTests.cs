/*
 * Checks the small helpers that the game code builds on: integer wrapping, clamping, rounding,
 * layer masks, transform hierarchy lookups, event calls on possibly null delegates, the
 * one-instance rule of a service component, and the settings reached through B. The number and
 * mask theories are pure calls that need no setup. Tests that create game objects or read settings
 * open an Engine first and dispose of it at the end, and the one that counts messages starts its
 * log capture before the engine.
 */
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Zarvex;

namespace Kerbly.Zarvex.Tests;

public class FoundationTests
{
    /// <summary>
    /// The range is inclusive, so it holds max - min + 1 values. In 0 to 4 the cycle is five long:
    /// 12 lands on 2 and -1 steps back to 4. In 2 to 4 it is three long, so -7 goes up by 9 to 2.
    /// The int.MaxValue row guards against overflow in the arithmetic.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 4, 0)]
    [InlineData(-1, 0, 4, 4)]
    [InlineData(12, 0, 4, 2)]
    [InlineData(3, 0, 4, 3)]
    [InlineData(-7, 2, 4, 2)]
    [InlineData(int.MaxValue, 0, 4, 2)]
    [InlineData(9, 5, 2, 5)] // empty range answers min instead of looping for ever
    public void Repeat_wraps_into_the_inclusive_range(int value, int min, int max, int expected)
    {
        Assert.Equal(expected, value.Repeat(min, max));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void Clamp_limits_to_unit_range(float value, float expected) => Assert.Equal(expected, value.Clamp());

    /// <summary>
    /// The sign is dropped before the cap applies: -4 becomes 4 and then 1. Capping first would
    /// leave -4 below the limit and give 4.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, 0.3f)]
    [InlineData(-4f, 1f)]
    [InlineData(0.9f, 0.9f)]
    public void AbsClamp_is_the_smaller_of_abs_and_one(float value, float expected) => Assert.Equal(expected, value.AbsClamp(), 6);

    /// <summary>
    /// 0.5 and 2.5 go down while 1.5 and 3.5 go up, which rules out rounding halves away from zero;
    /// 2.6 giving 3 rules out truncation. All the halves are exact in a float, so no representation
    /// error blurs the ties.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    public void ToInt_rounds_halves_to_even(float value, int expected) => Assert.Equal(expected, value.ToInt());

    /// <summary>
    /// C# uses the low five bits of an int shift count, so layer 35 reads the same bit as layer 3
    /// (35 - 32). Bit 31 makes the mask negative, so the bit test has to compare with non-zero and
    /// not with greater than zero.
    /// </summary>
    [Theory]
    [InlineData(1 << 3, 3, true)]
    [InlineData(1 << 3, 35, true)]
    [InlineData(1 << 3, 4, false)]
    [InlineData(unchecked((int)0x80000000), 31, true)]
    public void LayerInMask_reads_the_layer_bit(int mask, int layer, bool expected) => Assert.Equal(expected, mask.LayerInMask(layer));

    [Fact]
    public void Hierarchy_helpers_look_only_above_the_transform()
    {
        using var engine = new Engine();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        root.AddComponent<DamageableObject>();
        mid.AddComponent<DamageableObject>();
        var own = leaf.AddComponent<DamageableObject>();

        Assert.False(leaf.Transform.CheckParent(leaf.Transform));
        Assert.True(leaf.Transform.CheckParent(root.Transform));
        Assert.True(leaf.Transform.CheckParent(mid.Transform));
        Assert.False(root.Transform.CheckParent(leaf.Transform));
        Assert.False(root.Transform.CheckParent(mid.Transform));

        // All three levels carry the component, so the lookup has to pass over the leaf's own and
        // the nearer one on mid to reach root.
        var top = leaf.Transform.GetTopmostParentComponent<DamageableObject>();
        Assert.Same(root.GetComponent<DamageableObject>(), top);
        Assert.NotSame(own, top);
        // Root has the component itself but no parent, so null proves that the starting object is
        // not counted.
        Assert.Null(root.Transform.GetTopmostParentComponent<DamageableObject>());
    }

    [Fact]
    public void SafeInvoke_calls_subscribers_and_skips_empty_events()
    {
        Action? none = null;
        Action<int, string>? two = null;
        // An extension method can be called on a null delegate, which is why these two calls are
        // legal; they pass when nothing is thrown.
        none.SafeInvoke();
        two.SafeInvoke(1, "a");
        int sum = 0;
        string seen = "";
        two += (a, b) => { sum += a; seen += b; };
        two += (a, b) => { sum += a * 10; };
        two.SafeInvoke(2, "x");
        // Both subscribers ran on the one call: 2 from the first and 2 * 10 from the second.
        Assert.Equal(22, sum);
        Assert.Equal("x", seen);
    }

    [Fact]
    public void Second_singleton_loses_its_service_component_and_keeps_its_object()
    {
        using var engine = new Engine();
        var host = new HeadlessHost(engine);
        var first = new GameObject("first").AddComponent<GroundDetection>();
        var secondObject = new GameObject("second");
        var other = secondObject.AddComponent<ObjectGroundEntity>();
        var duplicate = secondObject.AddComponent<GroundDetection>();
        host.RunFrame();

        Assert.Same(first, GroundDetection.Instance);
        // The local still holds a reference, so this relies on the == operator, which reports a
        // destroyed component as null. The two checks below use it to show that only the duplicate
        // went, not its object or its neighbour.
        Assert.True(duplicate == null);
        Assert.False(secondObject == null);
        Assert.False(other == null);

        // Destroying the holder has to empty Instance. Otherwise the third component would count
        // as a duplicate and be removed.
        EngineObject.Destroy(first.GameObject);
        host.RunFrame();
        Assert.Null(GroundDetection.Instance);
        var third = new GameObject("third").AddComponent<GroundDetection>();
        Assert.Same(third, GroundDetection.Instance);
    }

    [Fact]
    public void Missing_settings_asset_logs_one_error_and_answers_defaults()
    {
        using var cap = Log.Capture();
        using var engine = new Engine();
        var a = B.GameSettings;
        var b = B.ResourcesSettings;
        var c = B.GameSettings;
        // Three reads across two properties log a single error, so the failed lookup is
        // remembered. The fallback objects are kept too, which is why a and c are the same
        // instance.
        Assert.Equal(1, cap.Count(LogLevel.Error));
        Assert.True(cap.Contains(LogLevel.Error, "\"Settings\""));
        Assert.Equal(MeasurementSystem.KM, a.EnumMeasurementSystem);
        Assert.Same(a, c);
        Assert.Null(b.DefaultGroundDetection);

        var settings = new Settings { GameSettings = new GameSettings { EnumMeasurementSystem = MeasurementSystem.Mile }, ResourcesSettings = new ResourcesSettings() };
        // Registering replaces the remembered fallback, and reading the settings afterwards adds
        // no further error.
        B.Register(engine, settings);
        Assert.Same(settings, B.Settings);
        Assert.Equal(MeasurementSystem.Mile, B.GameSettings.EnumMeasurementSystem);
        Assert.Equal(1, cap.Count(LogLevel.Error));
    }

    [Fact]
    public void Settings_are_found_by_name_and_reloaded_for_a_new_engine()
    {
        using (var first = new Engine())
        {
            var s1 = new Settings { GameSettings = new GameSettings(), ResourcesSettings = new ResourcesSettings() };
            first.Resources.Register("Settings", s1);
            Assert.Same(s1, B.Settings);
        }
        // The first engine's settings have already been looked up by now. Both assets use the same
        // name, so s2 can come back only if the remembered result is dropped along with its
        // engine.
        using var second = new Engine();
        var s2 = new Settings { GameSettings = new GameSettings(), ResourcesSettings = new ResourcesSettings() };
        second.Resources.Register("Settings", s2);
        Assert.Same(s2, B.Settings);
    }
}
