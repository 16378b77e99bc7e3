using Kerbly.Platform.Tests;
using Kerbly.Game;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>Once the sandbox has settled, drawing a frame allocates no managed memory.</summary>
[Collection(WindowCollection.Name)]
public sealed class SteadyStateTests(WindowFixture window)
{
    [WindowFact]
    public void Sandbox_frames_allocate_nothing_once_warmed_up()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            SandboxScene.Register(stage.Engine);
            stage.Engine.LoadSceneImmediately(SandboxScene.Name);
            // Long enough for the fountain's particle buffer to reach its size.
            stage.Frames(200);
            SteadyAllocation.AssertSettlesToZero(() => stage.Frames(30), "sandbox frames", warmup: 0);
        });
    }
}
