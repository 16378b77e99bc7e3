/*
 * Feeds a trail positions and times by hand through Record, with no frames run, so point spacing
 * and ageing follow from the numbers given. The constructor sets a one-second life and a half-unit
 * spacing, which the expected counts rely on.
 */
using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.Tests.Rendering;

public sealed class TrailRendererTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly TrailRenderer trail;

    public TrailRendererTests()
    {
        trail = engine.CreateObject("Trail").AddComponent<TrailRenderer>(t => { t.Time = 1f; t.MinVertexDistance = 0.5f; });
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Points_are_recorded_when_the_object_moved_far_enough_and_fall_away_after_the_trail_time()
    {
        trail.Record(new Vector3(0, 0, 0), 0f);
        trail.Record(new Vector3(1, 0, 0), 0.2f);
        trail.Record(new Vector3(1.1f, 0, 0), 0.3f); // too close: moves the head instead
        trail.Record(new Vector3(2, 0, 0), 0.4f);
        Assert.Equal(3, trail.PositionCount);
        Assert.Equal(new Vector3(0, 0, 0), trail.GetPosition(0));
        // At 1.3 s the points at x = 0 and x = 1 have outlived the one-second trail, so index 0,
        // the oldest, becomes x = 2. Its age is (1.3 - 0.4) / 1 = 0.9.
        trail.Record(new Vector3(3, 0, 0), 1.3f);
        Assert.Equal(new Vector3(2, 0, 0), trail.GetPosition(0));
        Assert.Equal(0.9f, trail.GetAge01(0, 1.3f), 3);
    }

    [Fact]
    public void Clear_removes_the_streak_and_a_trail_that_stops_emitting_records_nothing()
    {
        // The last point comes at 0.099 s, so none expires.
        for (int i = 0; i < 100; i++) trail.Record(new Vector3(i, 0, 0), i * 0.001f);
        Assert.Equal(100, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        trail.Emitting = false;
        trail.Record(Vector3.One, 1f);
        Assert.Equal(0, trail.PositionCount);
    }
}
