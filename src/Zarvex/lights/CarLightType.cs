namespace Zarvex;

/// <summary>Which group of a car's lamps a lamp belongs to.</summary>
public enum CarLightType
{
    Main = 0,
    Brake = 1,
    TurnLeft = 2,
    TurnRight = 3,
    Reverse = 4,
}

/// <summary>What the turn signals do: nothing, blink left, blink right, or all four together (hazard lights).</summary>
public enum TurnsStates
{
    Off = 0,
    Left = 1,
    Right = 2,
    Alarm = 3,
}
