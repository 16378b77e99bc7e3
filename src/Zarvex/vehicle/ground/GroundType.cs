namespace Zarvex;

/// <summary>Kinds of surface a wheel can stand on.</summary>
public enum GroundType
{
    Default = 0,
    Asphalt = 1,
    Ground = 2,
    Sand = 3,
    Gravel = 4,
    Dirt = 5,
    Desert = 6,
}
