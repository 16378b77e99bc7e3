namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>Bits naming what one lit program computes; each set used gets its own compiled program.</summary>
internal static class LitFeatures
{
    public const int Lit = 1;
    public const int Textured = 2;
    public const int SpecMap = 4;
    public const int ShadowSingle = 8;
    public const int ShadowFour = 16;
    public const int SunSpecular = 32;
    public const int Fog = 64;

    /// <summary>See-through and lit: mirrors the sky more the flatter it is seen.</summary>
    public const int Glass = 128;

    /// <summary>The mesh has colours per vertex (without, the vertex colour is left out of what each triangle carries).</summary>
    public const int VertexColor = 256;

    /// <summary>One more than the largest set.</summary>
    public const int Count = 512;
}
