namespace Zarvex;

/// <summary>The unit speeds are shown in.</summary>
public enum MeasurementSystem
{
    KM = 0,
    Mile = 1,
}
