namespace Zarvex;

/// <summary>What a vehicle's damage controller offers the vehicle: the full repair of every damaged part.</summary>
public interface IVehicleRestorer
{
    void RestoreCar();
}
