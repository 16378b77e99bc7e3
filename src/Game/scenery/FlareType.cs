namespace Kerbly.Game;

/// <summary>How a <see cref="SimpleFlare"/> stretches with distance: added to its width, or multiplying it.</summary>
public enum FlareType
{
    Negative = 0,
    Positive = 1,
}
