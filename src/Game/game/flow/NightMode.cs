using System.Numerics;
using Kerbly.Platform;

namespace Kerbly.Game;

/// <summary>
/// The night switch of the level list: when it is on, every level of the class is played at night (dim sun, dark
/// sky and fog, street lamps lit). A level that has no street lamps of its own gets two for the night: one beside
/// the spawn point and one beyond the far end of the bay.
/// </summary>
public static class NightMode
{
    /// <summary>How far inside the lot's edge (40 m from its middle) a lamp for the night stands at most.</summary>
    public const float LampReach = 38f;

    // Half the longest vehicle a bay is sized for (the coach), so the far lamp stands clear of every bay.
    private const float LongestHalfLength = 5.6f;

    /// <summary>The player switched night mode on in the level list.</summary>
    public static bool Chosen => ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.NightMode));

    /// <summary>The layout as it is played: unchanged by day or when it is a night level already; otherwise its night version.</summary>
    public static LevelLayout Apply(LevelLayout layout, bool night)
    {
        if (!night || layout.Night) return layout;
        return layout with { Night = true, Lamps = layout.Lamps.Count > 0 ? layout.Lamps : LampsFor(layout) };
    }

    private static Vector3[] LampsFor(LevelLayout layout)
    {
        float spawnYaw = layout.SpawnHeading * MathF.PI / 180f;
        var spawnForward = new Vector3(MathF.Sin(spawnYaw), 0f, MathF.Cos(spawnYaw));
        var spawnRight = new Vector3(spawnForward.Z, 0f, -spawnForward.X);
        float bayYaw = layout.BayHeading * MathF.PI / 180f;
        var bayForward = new Vector3(MathF.Sin(bayYaw), 0f, MathF.Cos(bayYaw));
        return new[]
        {
            Inside(layout.SpawnPosition + spawnRight * 4.5f + spawnForward * 3f),
            Inside(layout.BayCenter + bayForward * (LongestHalfLength + layout.BayRoom * 0.5f + 2.5f)),
        };
    }

    private static Vector3 Inside(Vector3 p) =>
        new(Math.Clamp(p.X, -LampReach, LampReach), 0f, Math.Clamp(p.Z, -LampReach, LampReach));
}
