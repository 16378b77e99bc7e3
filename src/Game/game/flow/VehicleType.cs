namespace Kerbly.Game;

/// <summary>The vehicle class; it picks the family of progress keys a garage, level or menu component uses.</summary>
public enum VehicleType
{
    Car = 0,
    Bus = 1,
    Truck = 2,
}
