using System.Numerics;

namespace Kerbly.Platform.Mathematics;

/// <summary>
/// Shared random numbers for game code. Each thread has its own <see cref="RandomSource"/>, so a seeded
/// sequence is not disturbed by other threads.
/// </summary>
public static class Rand
{
    [ThreadStatic] private static RandomSource? current;

    /// <summary>This thread's generator.</summary>
    public static RandomSource Source => current ??= new RandomSource();

    /// <summary>Restarts this thread's sequence from seed.</summary>
    public static void Seed(int seed) => Source.Reseed(seed);

    public static float Value => Source.Value;

    public static float Range(float min, float max) => Source.Range(min, max);

    public static int Range(int min, int maxExclusive) => Source.Range(min, maxExclusive);

    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere;

    public static Vector3 OnUnitSphere => Source.OnUnitSphere;

    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;
}
