/*
 * Checks that settings reached through static facades are stored in an engine and not shared
 * between engines. A new engine becomes current on its thread, the facades read and write the
 * current one, and MakeCurrent switches them back. The tests give one engine unusual values,
 * create or select another and compare. The last test uses a thread with no engine, where reads
 * give defaults and writes throw.
 */
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.Tests.Core;

/// <summary>Lighting, quality, data folder, headless flag and layer state belong to one running game, not to the process.</summary>
public sealed class EngineStateTests
{
    /// <summary>
    /// A private type for GetState, which keeps one instance per engine, so a value set through one
    /// must be missing from the other.
    /// </summary>
    private sealed class Marker
    {
        public string? Value;
    }

    [Fact]
    public void Two_engines_keep_their_own_state_and_the_facades_follow_the_current_one()
    {
        using var first = new Engine();
        // Values differ from the defaults on purpose; otherwise a leak into the second engine
        // would go unseen.
        RenderSettings.FogEndDistance = 123f;
        RenderSettings.Fog = false;
        QualitySettings.SetQualityLevel(0);
        Application.DataFolder = "/data/first";
        Application.IsHeadless = false;
        first.GetState<Marker>().Value = "first";

        using var second = new Engine(); // current from here on
        Assert.Equal(new SceneRenderSettings().FogEndDistance, RenderSettings.FogEndDistance);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
        Assert.Equal("", Application.DataFolder);
        Assert.True(Application.IsHeadless);
        Assert.Null(second.GetState<Marker>().Value);
        // Choosing a level also stores it as a preference, so the first engine's choice must not
        // appear in the second one's preferences.
        Assert.False(second.Preferences.HasKey(QualitySettings.PreferenceKey));

        first.MakeCurrent();
        Assert.Equal(123f, RenderSettings.FogEndDistance);
        Assert.Equal("Low", QualitySettings.Current.Name);
        Assert.Equal(0, first.Preferences.GetInt(QualitySettings.PreferenceKey, -1));
        Assert.Equal(("/data/first", false), (Application.DataFolder, Application.IsHeadless));
        Assert.Equal("first", first.GetState<Marker>().Value);
        // Resets the current engine, which is the first again, so its Fog goes from false back to
        // true.
        RenderSettings.Reset();
        Assert.True(first.RenderSettings.Fog);
    }

    [Fact]
    public void Each_engine_plans_with_its_own_quality_level()
    {
        using var low = new Engine();
        low.Quality.SetLevel(0);
        using var high = new Engine();
        var lowPlan = new RenderPlan();
        var highPlan = new RenderPlan();
        // The second engine is current here, so the plan gets "Low" only if it uses the engine
        // passed in and not the facade.
        lowPlan.Build(low, 640, 360);
        highPlan.Build(high, 640, 360);
        Assert.Equal(("Low", "High"), (lowPlan.Quality.Name, highPlan.Quality.Name));
    }

    [Fact]
    public void Without_an_engine_the_facades_read_defaults_and_refuse_to_keep_anything()
    {
        // A fresh thread has no current engine.
        Exception? failure = null;
        // An exception escaping the thread would end the test process, so it is kept and thrown
        // again after Join, where the test can report it.
        var t = new Thread(() =>
        {
            try
            {
                Assert.Null(Engine.Current);
                Assert.Equal(new SceneRenderSettings().SkyTopColor, RenderSettings.SkyTopColor);
                Assert.Equal(QualitySettings.Get(QualitySettings.DefaultLevel), QualitySettings.Current);
                Assert.Equal(("", true), (Application.DataFolder, Application.IsHeadless));
                RenderSettings.Reset(); // nothing to reset, and no failure
                // With no engine to hold the value, a write throws instead of being silently lost.
                Assert.Throws<InvalidOperationException>(() => RenderSettings.Fog = false);
                Assert.Throws<InvalidOperationException>(() => QualitySettings.SetQualityLevel(1));
                Assert.Throws<InvalidOperationException>(() => Application.DataFolder = "/x");
            }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure is not null) throw failure;
    }
}
