using System.Numerics;

namespace Kerbly.Game;

/// <summary>The parking levels of each vehicle class, in play order.</summary>
public static class LevelCatalog
{
    public static IReadOnlyList<LevelLayout> For(VehicleType type) => type switch
    {
        VehicleType.Car => CarLevels,
        _ => Array.Empty<LevelLayout>(),
    };

    public static readonly IReadOnlyList<LevelLayout> CarLevels = new[]
    {
        new LevelLayout(),
        new LevelLayout
        {
            BayCenter = new Vector3(8, 0, 26),
            BayHeading = 90,
            Minutes = 1,
            Seconds = 10,
            Obstacles = new[]
            {
                (new Vector3(-2f, 0.5f, 12f), new Vector3(0.5f, 1f, 0.5f)),
                (new Vector3(2f, 0.5f, 16f), new Vector3(0.5f, 1f, 0.5f)),
                (new Vector3(-1f, 0.5f, 20f), new Vector3(0.5f, 1f, 0.5f)),
                (new Vector3(11.5f, 0.6f, 26f), new Vector3(0.4f, 1.2f, 5f)),
            },
            ParkedCars = new[] { (new Vector3(8f, 0f, 22.7f), 90f), (new Vector3(8f, 0f, 29.3f), 270f) },
        },
    };
}
