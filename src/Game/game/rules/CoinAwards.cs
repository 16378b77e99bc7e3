namespace Kerbly.Game;

/// <summary>
/// What a finished level pays, by vehicle class and the number of hits on the way (0, 1, 2, 3). A clean park pays a
/// tenth of the price of the class's second vehicle, so about ten clean parks buy it: a car 60 coins (second car
/// 600), a bus 120 (1200), a truck 200 (2000). Each hit takes a third of the clean award off; the third pays nothing.
/// </summary>
public static class CoinAwards
{
    private static readonly int[] Car = { 60, 40, 20, 0 };
    private static readonly int[] Bus = { 120, 80, 40, 0 };
    private static readonly int[] Truck = { 200, 135, 70, 0 };

    /// <summary>The four awards of a class, clean first; empty for an unknown class.</summary>
    public static IReadOnlyList<int> For(VehicleType type) => type switch
    {
        VehicleType.Car => Car,
        VehicleType.Bus => Bus,
        VehicleType.Truck => Truck,
        _ => Array.Empty<int>(),
    };

    /// <summary>Sets the manager's collision scores for a level of <paramref name="type"/> (an unknown class keeps them).</summary>
    public static void Apply(ParkingManager manager, VehicleType type)
    {
        var awards = For(type);
        if (awards.Count < 4) return;
        manager.CollisionScore0 = awards[0];
        manager.CollisionScore1 = awards[1];
        manager.CollisionScore2 = awards[2];
        manager.CollisionScore3 = awards[3];
    }
}
