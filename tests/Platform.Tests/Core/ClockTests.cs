/*
 * Checks how the engine's clock turns frame times into game time, unscaled time and fixed steps. A
 * test creates a World with a chosen frame time, installs a StepCounter as its physics to count
 * steps, runs frames and compares the totals. Recorders add callbacks where the test needs to see
 * the time from inside an update. The defaults relied on are a time scale of 1, a fixed step of
 * 0.01 and a maximum delta of 0.1, and a World without an argument runs 1/60 s frames.
 */
using static Kerbly.Platform.Tests.Mathematics.MathAssert;

namespace Kerbly.Platform.Tests.Core;

public class ClockTests
{
    /// <summary>
    /// Time left over from one frame carries into the next. With 1/60 s frames, 0.0167 gives one
    /// step and leaves 0.0067; the next reaches 0.0233, giving two and leaving 0.0033; the third
    /// reaches 0.02, giving two and leaving nothing, so 1, 2, 2 repeats.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, new[] { 1, 2, 2, 1, 2, 2, 1, 2, 2 })]
    [InlineData(0.025f, new[] { 2, 3, 2, 3, 2, 3 })]
    [InlineData(0.005f, new[] { 0, 1, 0, 1, 0, 1 })]
    [InlineData(0.01f, new[] { 1, 1, 1, 1 })]
    [InlineData(0.03f, new[] { 3, 3, 3 })]
    public void FixedStepsPerFrameComeFromTheAccumulator(float frameTime, int[] expected)
    {
        using var w = new World(frameTime);
        var physics = new StepCounter();
        w.Engine.Physics = physics;
        var actual = new int[expected.Length];

        for (int i = 0; i < expected.Length; i++)
        {
            w.RunFrames(1);
            // Taken after each single frame, so an entry holds that frame's steps only.
            actual[i] = physics.Take();
        }

        Assert.Equal(expected, actual);
        Near(frameTime * expected.Length, w.Clock.GameTime, 1e-5f);
        // Fixed time may trail game time by less than one step but must not run ahead of it, apart
        // from rounding.
        Assert.True(w.Clock.FixedTime <= w.Clock.GameTime + 1e-6f);
        Assert.True(w.Clock.GameTime - w.Clock.FixedTime < 0.01f);
    }

    [Theory]
    [InlineData(1f, 0.1f, 10)]
    [InlineData(0.5f, 0.05f, 5)]
    [InlineData(0.04f, 0.1f, 4)] // under the limit: counted whole
    public void LongFramesAreClampedToTheMaximumDeltaTime(float frameTime, float maximum, int steps)
    {
        using var w = new World(frameTime);
        w.Clock.MaximumDeltaTime = maximum;
        var physics = new StepCounter();
        w.Engine.Physics = physics;

        w.RunFrames(1);

        // The limit cuts game time only: a 1 s frame with a 0.1 limit counts 0.1 s and ten steps
        // of 0.01, while the unscaled clock still gets the full second.
        float counted = MathF.Min(frameTime, maximum);
        Assert.Equal(steps, physics.Take());
        Near(counted, w.Clock.DeltaTime);
        Near(counted, w.Clock.GameTime);
        Near(frameTime, w.Clock.UnscaledDeltaTime);
        Near(frameTime, w.Clock.UnscaledTime);
    }

    [Fact]
    public void TimeScaleZeroStopsGameTimeAndFixedStepsButNotUnscaledTimeOrUpdates()
    {
        using var w = new World();
        var physics = new StepCounter();
        w.Engine.Physics = physics;
        var r = w.Record(w.Object("a"), "a");
        float updateDelta = -1f;
        r.OnUpdate = _ => updateDelta = Time.DeltaTime;
        // Warm-up frames leave part of a step in the accumulator: ten frames are 0.1667 s, so 16
        // steps and 0.0067 s over. Both records are then emptied so that the checks see the
        // stopped period alone.
        w.RunFrames(10);
        physics.Take();
        w.Take();
        float game = Time.GameTime, unscaled = Time.UnscaledTime;

        Time.TimeScale = 0f;
        w.RunFrames(60);

        Assert.Equal(0, physics.Take());
        Assert.Equal(game, Time.GameTime);
        Assert.Equal(0f, updateDelta);
        // Sixty frames of 1/60 s add one unscaled second even though game time stands still.
        Near(unscaled + 1f, Time.UnscaledTime, 1e-4f);
        Near(1f / 60f, Time.UnscaledDeltaTime);
        var calls = w.Take();
        Assert.Equal(60, calls.Count(c => c == "a.Update"));
        Assert.DoesNotContain("a.FixedUpdate", calls);

        Time.TimeScale = 1f;
        // Six frames add 0.1 s, which with the 0.0067 s left from before the stop still makes ten
        // steps. The stopped second must not be caught up.
        w.RunFrames(6);
        Assert.Equal(10, physics.Take());
        Near(game + 0.1f, Time.GameTime, 1e-4f);
    }

    [Fact]
    public void HalfTimeScaleHalvesGameTimeAndFixedSteps()
    {
        using var w = new World(0.02f);
        var physics = new StepCounter();
        w.Engine.Physics = physics;
        w.Clock.TimeScale = 0.5f;

        w.RunFrames(10);

        // A 0.02 s frame at half scale counts 0.01 s, so one step per frame. The step length stays
        // 0.01; scaling changes how many steps run, not their size.
        Assert.Equal(10, physics.Steps.Count);
        Assert.All(physics.Steps, s => Assert.Equal(0.01f, s));
        Near(0.1f, w.Clock.GameTime, 1e-5f);
        Near(0.2f, w.Clock.UnscaledTime, 1e-5f);
    }

    [Theory]
    [InlineData(1f, 0.01f)]
    [InlineData(0.5f, 0.01f)]
    [InlineData(1f, 0.02f)]
    public void InsideFixedUpdateDeltaTimeIsTheFixedStepAndGameTimeIsTheStepTime(float timeScale, float fixedStep)
    {
        // A 0.05 s frame differs from both step lengths, so a frame delta leaking into FixedUpdate
        // would show. In the second and third cases a frame averages 2.5 steps, so steps and
        // frames do not line up.
        using var w = new World(0.05f);
        w.Clock.TimeScale = timeScale;
        w.Clock.FixedDeltaTime = fixedStep;
        var physics = new StepCounter();
        w.Engine.Physics = physics;
        var deltas = new List<float>();
        var times = new List<double>();
        // Starts as true, and the delta below as 0, so the test fails if Update never runs.
        bool fixedFlagOutside = true;
        float updateDelta = 0f;
        w.Record(w.Object("a"), "a", r =>
        {
            r.OnFixed = _ =>
            {
                Assert.True(Time.InFixedStep);
                deltas.Add(Time.DeltaTime);
                // Read in double precision, since the differences between neighbouring steps are
                // checked to within 1e-6.
                times.Add(w.Clock.GameTimeExact);
            };
            r.OnUpdate = _ =>
            {
                fixedFlagOutside = Time.InFixedStep;
                updateDelta = Time.DeltaTime;
            };
        });

        w.RunFrames(4);

        Assert.NotEmpty(deltas);
        Assert.All(deltas, d => Assert.Equal(fixedStep, d));
        Assert.All(physics.Steps, d => Assert.Equal(fixedStep, d));
        for (int i = 1; i < times.Count; i++) Near(fixedStep, (float)(times[i] - times[i - 1]), 1e-6f);
        Assert.False(fixedFlagOutside);
        Near(0.05f * timeScale, updateDelta);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void BadFrameTimesCountAsZero(float frameTime)
    {
        using var w = new World();
        w.RunFrames(3);
        float game = w.Clock.GameTime, unscaled = w.Clock.UnscaledTime;

        w.Engine.RunFrame(frameTime);

        Assert.Equal(game, w.Clock.GameTime);
        Assert.Equal(unscaled, w.Clock.UnscaledTime);
        // Three normal frames plus the bad one: the frame is still counted, it just adds no time.
        Assert.Equal(4, w.Clock.FrameCount);
    }

    [Theory]
    [InlineData("TimeScale", -1f)]
    [InlineData("TimeScale", float.NaN)]
    [InlineData("FixedDeltaTime", 0f)]
    [InlineData("FixedDeltaTime", float.PositiveInfinity)]
    [InlineData("MaximumDeltaTime", float.NaN)]
    [InlineData("MaximumDeltaTime", -0.1f)]
    [InlineData("MaximumDeltaTime", 0f)]
    public void InvalidClockSettingsAreIgnoredAndTimeKeepsGoing(string setting, float value)
    {
        using var w = new World();
        var physics = new StepCounter();
        w.Engine.Physics = physics;
        // The settings are properties and attributes carry only constants, so the rows name them
        // by string.
        switch (setting)
        {
            case "TimeScale": w.Clock.TimeScale = value; break;
            case "FixedDeltaTime": w.Clock.FixedDeltaTime = value; break;
            case "MaximumDeltaTime": w.Clock.MaximumDeltaTime = value; break;
        }

        // Six frames of 1/60 s make 0.1 s and ten steps, which shows that the clock still runs on
        // its earlier settings after the bad value.
        w.RunFrames(6);

        Assert.Equal(1f, w.Clock.TimeScale);
        Assert.Equal(0.01f, w.Clock.FixedDeltaTime);
        Assert.Equal(0.1f, w.Clock.MaximumDeltaTime);
        Near(0.1f, w.Clock.GameTime, 1e-5f);
        Assert.Equal(10, physics.Steps.Count);
    }
}
