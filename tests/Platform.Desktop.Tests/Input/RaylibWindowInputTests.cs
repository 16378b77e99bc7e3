/*
 * Opens one hidden raylib window and checks what RaylibInputSource writes into the engine's
 * InputState while the devices are idle. A stale key and a stale pad are planted first, so the
 * test proves that sampling overwrites them. The window is state of the whole process, so the
 * class sits in a collection that does not run in parallel with others, and the window is closed
 * in a finally block.
 */
using Kerbly.Platform.Tests;
using System.Numerics;
using Kerbly.Platform.Desktop.Input;
using Kerbly.Platform.Input;
using Raylib_cs;

namespace Kerbly.Platform.Desktop.Tests.Input;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibWindowCollection
{
    public const string Name = "raylib window (one per process)";
}

/// <summary>Samples a real (hidden) raylib window: the sampler's view of an idle desktop.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class RaylibWindowInputTests
{
    [DisplayFact]
    public void AnOpenWindow_IsSampledIntoTheState_WithoutAllocating()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags have to be set before InitWindow, which reads them when it creates the window.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "input test");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            using var engine = new Engine();
            var source = new RaylibInputSource();
            engine.Input = source;
            engine.InputState.PressKey(KeyCode.W); // stale state: the real keyboard has W up
            engine.InputState.GetGamepad(3).SetConnected(true, "stale pad");
            // Makes the press part of an earlier frame, so the coming release counts as a change
            // and GetKeyUp is true after the next one.
            engine.InputState.Update(0f); // an earlier frame saw them

            void Frame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.EndDrawing(); // raylib polls its events here
                engine.RunFrame(1f / 60f);
            }

            using var cap = Kerbly.Platform.Diagnostics.Log.Capture();
            Frame();
            Assert.Empty(cap.Entries.Select(e => e.Message)); // pads that never were there are not reported gone
            var state = engine.InputState;
            Assert.True(state.MousePresent);
            Assert.False(state.TouchSupported);
            var m = Raylib.GetMousePosition();
            // Raylib counts y from the top and InputState from the bottom: in a window 200 high, a
            // mouse at y 30 reads as 170.
            Assert.Equal(new Vector2(m.X, Raylib.GetScreenHeight() - m.Y), state.MousePosition);
            Assert.False(state.GetKey(KeyCode.W));
            Assert.True(state.GetKeyUp(KeyCode.W));
            Assert.False(state.GetGamepad(3).IsConnected); // raylib has no pad in slot 4
            Assert.Empty(state.GetJoystickNames());
            Assert.Equal(Vector2.Zero, state.MouseDelta);

            // These five frames are the warm-up, hence warmup: 0 below; the measured action
            // samples 25 times without drawing, so only the sampler's allocations are in question.
            for (int i = 0; i < 5; i++) Frame();
            SteadyAllocation.AssertSettlesToZero(() => { for (int i = 0; i < 25; i++) source.Sample(engine); }, "sampling the window's input", warmup: 0);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
