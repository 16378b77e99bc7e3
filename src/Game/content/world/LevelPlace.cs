namespace Kerbly.Game;

/// <summary>The kind of place a level is set in: what surrounds its lot.</summary>
public enum LevelPlace
{
    /// <summary>The car park of a supermarket: the store, trolley shelters, verges with trees, houses beyond.</summary>
    SupermarketCarPark,
    /// <summary>A town street with kerb-side parking between terraced houses.</summary>
    Street,
    /// <summary>The top deck of a multi-storey car park above the town.</summary>
    MultiStoreyDeck,
    /// <summary>A harbour quay by the sea: cranes, container stacks, a moored ship.</summary>
    HarbourQuay,
    /// <summary>A bus depot: the bus garage, parked buses, the fuel island.</summary>
    BusDepot,
    /// <summary>The loading yard of a distribution warehouse: dock doors, trailers, containers, pallets.</summary>
    TruckYard,
}
