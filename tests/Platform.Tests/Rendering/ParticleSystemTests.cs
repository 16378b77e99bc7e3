/*
 * Steps particle systems by hand through Burst, Emit, Play and Simulate, then checks the count,
 * motion, budget and look of the particles. The System helper switches PlayOnAwake off, so
 * emission begins only when a test asks for it. The quality level is static state that scales the
 * particle budget, which is why Dispose puts it back.
 */
using System.Numerics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Tests.UI;

namespace Kerbly.Platform.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose()
    {
        // The level outlives this engine, so a test that lowered it would shrink budgets in later
        // ones.
        QualitySettings.SetQualityLevel(2);
        engine.Dispose();
    }

    private ParticleSystem System(Action<ParticleSystem>? configure = null) =>
        engine.CreateObject("Fx").AddComponent<ParticleSystem>(p => { p.PlayOnAwake = false; configure?.Invoke(p); });

    [Fact]
    public void A_scene_built_the_same_way_throws_the_same_particles_whatever_was_made_before_it()
    {
        static Vector3[] Thrown(Action before)
        {
            using var e = new Engine();
            before();
            // The before callback may construct and dispose another engine, so e is made current
            // again before its system is created.
            e.MakeCurrent();
            var ps = e.CreateObject("Fx").AddComponent<ParticleSystem>(p => p.PlayOnAwake = false);
            ps.Burst();
            var v = new Vector3[ps.ParticleCount];
            int i = 0;
            foreach (var p in ps.Particles) v[i++] = p.Velocity;
            return v;
        }
        var first = Thrown(() => { });
        // Other engines (other tests, another level) made objects in between.
        var later = Thrown(() => { using var other = new Engine(); for (int i = 0; i < 7; i++) other.CreateObject("Other"); });
        engine.MakeCurrent();
        Assert.NotEmpty(first);
        Assert.Equal(first, later);
    }

    [Fact]
    public void Emitted_particles_move_fall_and_die_after_their_lifetime()
    {
        var ps = System(p => p.GravityModifier = 1f);
        ps.Emit(new Vector3(0, 10, 0), new Vector3(2, 0, 0), 0.5f, 1f, Color.Red);
        // Half a second at 2 units/s gives X = 1, and gravity near 9.8 gives a Y speed of about
        // -4.9. The later 0.6 s brings the age to 1.1, past the lifetime of 1.
        ps.Simulate(0.5f);
        var p = ps.Particles[0];
        Assert.Equal(1f, p.Position.X, 3);
        Assert.True(p.Position.Y < 10f && p.Velocity.Y < -4f, $"no fall: {p.Position} {p.Velocity}");
        ps.Simulate(0.6f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_full_budget_drops_the_oldest_particle_and_the_quality_level_scales_the_budget()
    {
        var ps = System(p => p.MaxParticles = 4);
        // Six particles into a budget of 4 push out X = 0 and X = 1, so index 0 holds X = 2.
        for (int i = 0; i < 6; i++) ps.Emit(new Vector3(i, 0, 0), Vector3.Zero, 1f, 10f, Color.White);
        Assert.Equal(4, ps.ParticleCount);
        Assert.Equal(2f, ps.Particles[0].Position.X);

        ps.MaxParticles = 400;
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(100, ps.EffectiveMaxParticles);
    }

    [Fact]
    public void A_playing_system_emits_its_rate_and_fades_and_grows_over_life()
    {
        var ps = System(p => { p.EmissionRate = 50f; p.StartLifetime = 10f; p.EndAlpha = 0f; p.EndSizeMultiplier = 3f; p.StartSize = 1f; });
        ps.Play();
        // Ten steps of 0.1 s at 50 per second make 50, with 49 allowed for float rounding. The
        // oldest is then about a tenth through its life, where a linear growth from 1 to 3 gives a
        // size near 1.2.
        for (int i = 0; i < 10; i++) ps.Simulate(0.1f);
        Assert.InRange(ps.ParticleCount, 49, 50);
        var oldest = ps.Particles[0];
        Assert.True(ps.ColorOf(oldest).A < 0.95f);
        Assert.True(ps.SizeOf(oldest) > 1.1f);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Particles_without_a_lifetime_are_not_emitted(float lifetime)
    {
        // NaN fails every ordered comparison, so a plain "lifetime <= 0" check would let it
        // through.
        var ps = System();
        ps.Emit(Vector3.Zero, Vector3.Zero, 1f, lifetime, Color.White);
        Assert.Equal(0, ps.ParticleCount);
    }
}
