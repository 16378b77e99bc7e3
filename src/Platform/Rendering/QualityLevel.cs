namespace Kerbly.Platform.Rendering;

/// <summary>
/// The features one named graphics quality level switches. Soft shadows filter each shadow lookup (four depth
/// compares in one); hard ones take a single compare, which software GL draws much faster.
/// </summary>
public sealed record QualityLevel(
    string Name,
    bool Shadows,
    int ShadowMapSize,
    int AntiAliasing,
    float ParticleScale,
    float DrawDistance,
    int PixelLights,
    bool SoftShadows);
