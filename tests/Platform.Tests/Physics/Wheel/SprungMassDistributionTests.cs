using System.Numerics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics.Wheel;

public class SprungMassDistributionTests
{
    public static TheoryData<string, Vector2[], float[]> Layouts => new()
    {
        // four corners around the centre of mass: a quarter each
        { "square", [new(-0.8f, 1.35f), new(0.8f, 1.35f), new(-0.8f, -1.35f), new(0.8f, -1.35f)], [300f, 300f, 300f, 300f] },
        // centre of mass 0.45 m ahead of the middle of a 2.7 m wheelbase: lever rule, front 2/3
        { "nose heavy", [new(-0.8f, 0.9f), new(0.8f, 0.9f), new(-0.8f, -1.8f), new(0.8f, -1.8f)], [400f, 400f, 200f, 200f] },
        // a motorbike: two wheels in line
        { "in line", [new(0f, 0.5f), new(0f, -1f)], [800f, 400f] },
        // a single wheel carries everything
        { "single", [new(0.3f, 0.2f)], [1200f] },
        // centre of mass behind the rear axle: the front wheels carry nothing
        { "tipping", [new(-0.8f, 3f), new(0.8f, 3f), new(-0.8f, 0.5f), new(0.8f, 0.5f)], [0f, 0f, 600f, 600f] },
        // between the axles, nearer the rear: lever rule 1/7 front
        { "rear heavy", [new(-0.8f, 3f), new(0.8f, 3f), new(-0.8f, -0.5f), new(0.8f, -0.5f)], [600f / 7f, 600f / 7f, 3600f / 7f, 3600f / 7f] },
        // all wheels at one point: an even split
        { "stacked", [new(0f, 0f), new(0f, 0f), new(0f, 0f)], [400f, 400f, 400f] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Shares_the_mass_so_the_wheels_carry_its_weight_and_moment(string layout, Vector2[] positions, float[] expected)
    {
        var masses = new float[positions.Length];
        SprungMassDistribution.Distribute(positions, 1200f, masses);
        for (int i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - masses[i]) < 0.5f, $"{layout}: wheel {i} got {masses[i]}");
        Assert.Equal(1200f, masses.Sum(), 0.5f);
    }
}
