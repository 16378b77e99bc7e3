namespace Zarvex;

/// <summary>Layer-mask helpers.</summary>
public static class MaskExtentions
{
    /// <summary>True when bit (layer mod 32) of the mask is set.</summary>
    public static bool LayerInMask(this int mask, int layer)
    {
        int bit = ((layer % 32) + 32) % 32;
        return (mask & (1 << bit)) != 0;
    }
}
