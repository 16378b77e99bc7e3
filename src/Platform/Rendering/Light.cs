using System.Numerics;

namespace Kerbly.Platform.Rendering;

public enum LightType
{
    Directional = 0,
    Point = 1,
    Spot = 2,
}

/// <summary>A light source; it shines while enabled on an active object (switching a lamp is toggling Enabled).</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle in degrees of a spot light.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>Casts shadows; the renderer honours it for the sun (one directional light).</summary>
    public bool Shadows { get; set; }

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderScene.For(Engine).Lights.Add(this);
    protected override void OnDisable() => RenderScene.For(Engine).Lights.Remove(this);
}
