using System.Numerics;

namespace Kerbly.Platform.Input;

/// <summary>One finger on the screen in this frame. Positions are pixels from the bottom-left corner, +Y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition, float DeltaTime);
