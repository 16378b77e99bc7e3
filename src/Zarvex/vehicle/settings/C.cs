namespace Zarvex;

/// <summary>Unit constants: multiply a speed in m/s to show it in km/h or mph.</summary>
public static class C
{
    public const float KPHMult = 3.6f;
    public const float MPHMult = 2.2369363f;
}
