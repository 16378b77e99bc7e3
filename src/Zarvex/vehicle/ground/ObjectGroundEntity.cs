using System.Numerics;

namespace Zarvex;

/// <summary>A whole object that is one kind of ground.</summary>
public sealed class ObjectGroundEntity : IGroundEntity
{
    private GroundType groundType = GroundType.Default;

    public GroundType GroundType
    {
        get => groundType;
        set => groundType = value;
    }

    public override GroundConfig? GetGroundConfig(Vector3 position) => GroundDetection.GetGroundConfig(groundType);
}
