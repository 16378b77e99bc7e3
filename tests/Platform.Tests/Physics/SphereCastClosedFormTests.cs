using System.Numerics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics;

/// <summary>
/// A sphere cast that starts clear of everything is worked out in closed form where a box face settles it; it must
/// give what the general sweep gives (asked for with keepStartOverlaps, which always sweeps in general).
/// </summary>
public class SphereCastClosedFormTests
{
    /// <summary>
    /// A turned box (a kerb) on a ground box, and a ball on the ground beside them: casts down onto a face, over an
    /// edge, a corner, the kerb's sloping side, the ball, and past everything.
    /// </summary>
    private static PhysicsScene Scene()
    {
        var s = new PhysicsScene();
        s.Ground();
        var kerb = s.StaticBox("Kerb", new Vector3(2f, 0.1f, 0f), new Vector3(0.4f, 0.2f, 3f));
        kerb.Transform.Rotation = QuaternionMath.Euler(0f, 30f, 12f);
        s.StaticBox("Ball", new Vector3(-3f, 0.3f, 0f), new Vector3(0.6f, 0.6f, 0.6f));
        var ball = s.Sphere("Rolling ball", new Vector3(-3f, 1.5f, 3f), 0.5f);
        ball.UseGravity = false;
        s.Steps(1);
        return s;
    }

    public static TheoryData<float, float, float> Starts => new()
    {
        { 0f, 0f, 0.35f },      // open ground: a face
        { 2f, 0f, 0.35f },      // onto the turned kerb's top
        { 2.25f, 0f, 0.35f },   // by the kerb's edge
        { 2.3f, 1.4f, 0.35f },  // by its corner
        { 1.7f, -0.8f, 0.5f },  // a big wheel over the kerb's side
        { -3f, 0.2f, 0.3f },    // onto the small box
        { -3f, 3f, 0.3f },      // onto the rolling ball
        { -3.45f, 0.4f, 0.3f }, // by the small box's corner
        { 30f, 30f, 0.3f },     // off the ground: nothing
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_cast_down_gives_what_the_general_sweep_gives(float x, float z, float radius)
    {
        using var s = Scene();
        var from = new Vector3(x, 2.5f, z);
        bool fast = s.World.SphereCast(from, radius, -Vector3.UnitY, out var a, 4f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, null);
        bool general = s.World.SphereCast(from, radius, -Vector3.UnitY, out var b, 4f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, null,
            keepStartOverlaps: true);
        Assert.Equal(general, fast);
        if (!general) return;
        Assert.Same(b.Collider, a.Collider);
        Assert.InRange(a.Distance - b.Distance, -2e-3f, 2e-3f);
        Assert.True(Vector3.Distance(a.Point, b.Point) < 5e-3f, $"hit at {a.Point}, the sweep says {b.Point}");
        Assert.True(Vector3.Dot(a.Normal, b.Normal) > 0.999f, $"normal {a.Normal}, the sweep says {b.Normal}");
    }

    [Fact]
    public void A_cast_that_starts_inside_a_box_skips_it_and_finds_what_lies_beyond()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var lid = s.StaticBox("Lid", new Vector3(0f, 2f, 0f), new Vector3(2f, 0.5f, 2f));
        Assert.True(s.World.SphereCast(new Vector3(0f, 2f, 0f), 0.3f, -Vector3.UnitY, out var hit, 5f, PhysicsWorld.AllLayers,
            QueryTriggerInteraction.Ignore, null));
        Assert.NotSame(lid, hit.Collider);
        Assert.InRange(hit.Distance, 1.69f, 1.71f); // down to the ground's top less the radius
    }
}
