/*
 * Checks that the static input queries answer from the current engine, and that reading input in
 * steady use allocates nothing. Input arrives either from a ScriptedSource the engine samples or
 * by direct writes to InputState; HeadlessHost then runs frames, and Probe notes what its
 * callbacks see. xUnit constructs the class anew for each test, so each has its own engine,
 * disposed at the end.
 */
using System.Numerics;
using Kerbly.Platform.Input;
using InputQuery = Kerbly.Platform.Input.Input;

namespace Kerbly.Platform.Tests.Input;

public sealed class InputFacadeTests : IDisposable
{
    private readonly Engine engine = new();

    /// <summary>
    /// One test disposes the engine itself, so this second call has to be harmless.
    /// </summary>
    public void Dispose() => engine.Dispose();

    /// <summary>Records what game code sees through the static queries, per frame.</summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Runs once per fixed step, so a frame with two steps adds the same line twice.
        /// </summary>
        protected override void FixedUpdate()
        {
            if (InputQuery.GetKeyDown(KeyCode.R)) Seen.Add($"fixed R down {Time.FrameCount}");
        }

        /// <summary>
        /// The order of these checks fixes the order of lines within a frame, which the tests
        /// compare exactly.
        /// </summary>
        protected override void Update()
        {
            if (InputQuery.GetKeyDown(KeyCode.R)) Seen.Add($"R down {Time.FrameCount}");
            if (InputQuery.GetButtonDown("ResetCar")) Seen.Add($"ResetCar {Time.FrameCount}");
            if (InputQuery.GetKeyUp(KeyCode.R)) Seen.Add($"R up {Time.FrameCount}");
            float h = InputQuery.GetAxis("Horizontal");
            if (h != 0f) Seen.Add($"Horizontal {h:0.00} {Time.FrameCount}");
            if (InputQuery.TouchCount > 0) Seen.Add($"touch {InputQuery.GetTouch(0).Phase} {Time.FrameCount}");
        }
    }

    /// <summary>A device that holds R during frames 2 and 3.</summary>
    private sealed class ScriptedSource : IInputSource
    {
        public int Calls;

        public void Sample(Engine e)
        {
            // Counted before the comparison, so the first sample is number 1 and R is held in
            // samples 2 and 3.
            Calls++;
            e.InputState.SetKey(KeyCode.R, Calls is 2 or 3);
        }
    }

    [Fact]
    public void SampledKey_IsSeenInTheSameFrameByFixedAndFrameSteps_AndItsEdgesLastOneFrame()
    {
        var source = new ScriptedSource();
        engine.Input = source;
        var probe = new GameObject("probe").AddComponent<Probe>();
        var host = new HeadlessHost(engine, 0.02f); // two fixed steps a frame
        host.RunFrames(5);
        // Takes the frame number from the end of the first line, so the test does not depend on
        // where counting starts. With nothing seen it is -1, and the list comparison fails instead
        // of the index.
        int first = probe.Seen.Count > 0 ? int.Parse(probe.Seen[0].Split(' ')[^1]) : -1;
        Assert.Equal(
            new[]
            {
                $"fixed R down {first}", $"fixed R down {first}", $"R down {first}", $"ResetCar {first}",
                $"R up {first + 2}",
            },
            probe.Seen);
        Assert.Equal(5, source.Calls);
    }

    [Fact]
    public void InjectedInput_IsSeenThroughTheStaticQueries()
    {
        var probe = new GameObject("probe").AddComponent<Probe>();
        var host = new HeadlessHost(engine, 0.1f);
        host.RunFrame();
        // The first frame only gets the probe running; its lines are dropped.
        probe.Seen.Clear();

        engine.InputState.PressKey(KeyCode.RightArrow);
        engine.InputState.SetMousePosition(new Vector2(320, 200));
        engine.InputState.SetMouseButton(0, true);
        host.RunFrame();
        engine.InputState.ReleaseKey(KeyCode.RightArrow);
        engine.InputState.SetMouseButton(0, false);
        host.RunFrame();

        // Read after the last frame, so f is the release frame and f - 1 the press. The axis
        // climbs to 0.30 in 0.1 s and is back at 0 one frame later, hence no second Horizontal
        // line.
        int f = Time.FrameCount;
        Assert.Equal(
            new[]
            {
                $"Horizontal 0.30 {f - 1}", $"touch Began {f - 1}",
                $"touch Ended {f}",
            },
            probe.Seen);
        Assert.Equal(new Vector2(320, 200), InputQuery.MousePosition);
        Assert.Equal(Vector3.Zero, InputQuery.Acceleration);
    }

    [Fact]
    public void ASteadyFrameOfInput_AllocatesNothing()
    {
        var s = engine.InputState;
        s.GetGamepad(0).SetConnected(true, "Pad");
        s.GetGamepad(0).SetAxis(GamepadAxis.LeftX, 0.5f);
        s.PressKey(KeyCode.UpArrow);
        s.SetTouch(1, new Vector2(10, 10));
        s.SetMouseButton(0, true);
        // A few updates first, so that one-time work is over before measuring.
        for (int i = 0; i < 3; i++) s.Update(0.016f);
        float sum = 0f;
        int frame = 0;
        SteadyAllocation.AssertSettlesToZero(() =>
        {
            // The frame counter lives outside the lambda and keeps growing over repeated runs, so
            // the key keeps alternating and the pointer keeps moving.
            for (int n = 0; n < 50; n++, frame++)
            {
                s.SetKey(KeyCode.UpArrow, frame % 2 == 0);
                s.SetTouch(1, new Vector2(10 + frame, 10));
                s.SetMousePosition(new Vector2(frame, frame));
                s.Update(0.016f);
                sum += s.GetAxis("Vertical") + s.GetAxis("Horizontal") + s.GetAxisRaw("Mouse X") + s.TouchCount;
                if (s.GetButtonDown("HandBrake") || s.GetKeyUp(KeyCode.UpArrow)) sum += 1f;
            }
        }, "reading input", warmup: 0);
        Assert.True(sum > 0f);
    }

    [Fact]
    public void WithoutAnEngine_QueriesReadAsIdle()
    {
        // Leaves no current engine; the queries must then return false or zero and not throw.
        engine.Dispose();
        Assert.Null(Engine.Current);
        Assert.False(InputQuery.GetKey(KeyCode.A));
        Assert.Equal(0f, InputQuery.GetAxis("Horizontal"));
        Assert.Equal(0, InputQuery.TouchCount);
    }
}
