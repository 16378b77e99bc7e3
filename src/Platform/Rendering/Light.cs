using System.Numerics;

namespace Kerbly.Platform.Rendering;

public enum LightType
{
    Directional = 0,
    Point = 1,
    Spot = 2,
}

/// <summary>A light source; it shines while enabled on an active object.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public bool Shadows { get; set; }

    public Vector3 Direction => Transform.Forward;
}
