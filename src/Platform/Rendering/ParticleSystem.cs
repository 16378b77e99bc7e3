using System.Numerics;
using Kerbly.Platform.Mathematics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// Billboard particles in world space. Effects call <see cref="Emit(Vector3, Vector3, float, float, Color)"/> with
/// each particle's position, velocity, size, lifetime and colour; a playing system also emits
/// <see cref="EmissionRate"/> particles per second from its own position with its start values. Particles move,
/// fall with <see cref="GravityModifier"/>, slow by <see cref="Drag"/>, grow towards <see cref="EndSizeMultiplier"/>
/// and fade to <see cref="EndAlpha"/>. The simulation runs in the frame step, so it works headless too; the
/// quality level scales the particle budget.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] particles = new Particle[64];
    private int count;
    private float emitDebt;
    private RandomSource? random;

    public int MaxParticles { get; set; } = 1000;
    public bool PlayOnAwake { get; set; } = true;
    public bool IsPlaying { get; private set; }
    public float EmissionRate { get; set; }

    /// <summary>Particles one <see cref="Burst"/> throws (an impact's sparks, a backfire's flash).</summary>
    public int BurstCount { get; set; } = 12;

    public float StartLifetime { get; set; } = 2f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.3f;
    /// <summary>Share 0..1 by which a shape-emitted particle's speed and size may fall short of the start values, at random.</summary>
    public float StartSpread { get; set; }
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Emission from the system's position spreads over a sphere of this radius; directions over a cone of this angle around the forward axis.</summary>
    public float ShapeRadius { get; set; }
    public float ShapeAngle { get; set; } = 25f;

    public float GravityModifier { get; set; }
    public float Drag { get; set; }
    public float EndSizeMultiplier { get; set; } = 1f;
    public float EndAlpha { get; set; }

    /// <summary>Additive particles glow (sparks, lamps); alpha-blended ones cover (smoke, dust).</summary>
    public ShaderBlend Blend { get; set; } = ShaderBlend.Alpha;
    public Texture2D? Texture { get; set; }

    public int ParticleCount => count;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>The budget after the quality level's particle scale (at least one).</summary>
    public int EffectiveMaxParticles => Math.Max(1, (int)(MaxParticles * Engine.Quality.Current.ParticleScale));

    public void Play() => IsPlaying = true;

    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        count = 0;
        emitDebt = 0f;
    }

    /// <summary>Emits one particle; when the budget is full the oldest particle makes room.</summary>
    public void Emit(Vector3 position, Vector3 velocity, float size, float lifetime, Color color)
    {
        if (!float.IsFinite(lifetime) || lifetime <= 0f || !float.IsFinite(size)) return;
        int max = EffectiveMaxParticles;
        if (count >= max)
        {
            int drop = count - max + 1;
            Array.Copy(particles, drop, particles, 0, count - drop);
            count -= drop;
        }
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(max, particles.Length * 2));
        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            StartSize = size,
            Lifetime = lifetime,
            StartColor = color,
            Rotation = Rand().Range(0f, 360f),
        };
    }

    /// <summary>Emits <paramref name="n"/> particles from the system's shape with its start values.</summary>
    public void Emit(int n)
    {
        var t = Transform;
        var rng = Rand();
        for (int i = 0; i < n; i++)
        {
            var offset = ShapeRadius > 0f ? rng.InsideUnitSphere * ShapeRadius : Vector3.Zero;
            float a = ShapeAngle * MathF.PI / 180f;
            float theta = rng.Range(0f, MathF.PI * 2f);
            float phi = rng.Range(0f, a);
            var local = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi));
            var dir = t.TransformDirection(local);
            float speed = StartSpread > 0f ? StartSpeed * (1f - rng.Range(0f, StartSpread)) : StartSpeed;
            float size = StartSpread > 0f ? StartSize * (1f - rng.Range(0f, StartSpread)) : StartSize;
            Emit(t.Position + offset, dir * speed, size, StartLifetime, StartColor);
        }
    }

    /// <summary>Throws <see cref="BurstCount"/> particles at once from the system's shape.</summary>
    public void Burst() => Emit(BurstCount);

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and emits the playing system's share.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
        if (IsPlaying && EmissionRate > 0f)
        {
            emitDebt += EmissionRate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            if (n > 0) Emit(n);
        }
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        float damping = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var p = particles[r];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            particles[w++] = p;
        }
        count = w;
    }

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + (EndSizeMultiplier - 1f) * p.NormalizedAge);

    /// <summary>Colour of a particle now (alpha fades toward <see cref="EndAlpha"/>).</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.NormalizedAge;
        return p.StartColor with { A = p.StartColor.A * (1f + (EndAlpha - 1f) * t) };
    }

    private RandomSource Rand() => random ??= new RandomSource(Engine.NextRandomSeed());

    protected override void Awake()
    {
        if (PlayOnAwake) IsPlaying = true;
        // The whole budget up front, so emitting never grows the buffer in the middle of play.
        int max = EffectiveMaxParticles;
        if (particles.Length < max) particles = new Particle[max];
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    protected override void OnEnable() => RenderScene.For(Engine).ParticleSystems.Add(this);
    protected override void OnDisable() => RenderScene.For(Engine).ParticleSystems.Remove(this);
}
