namespace Kerbly.Platform.Rendering;

/// <summary>The features one named graphics quality level switches.</summary>
public sealed record QualityLevel(
    string Name,
    bool Shadows,
    int ShadowMapSize,
    int AntiAliasing,
    float ParticleScale,
    float DrawDistance,
    int PixelLights);
