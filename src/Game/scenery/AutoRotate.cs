using System.Numerics;
using Kerbly.Platform;

namespace Kerbly.Game;

/// <summary>Spins about its own axes at <see cref="Speed"/> degrees a second on each axis switched on.</summary>
public sealed class AutoRotate : Behaviour
{
    public float Speed = 5f;
    public bool RotateOnX = true;
    public bool RotateOnY = true;
    public bool RotateOnZ = true;

    protected override void Update()
    {
        float a = Speed * Time.DeltaTime;
        Transform.Rotate(new Vector3(RotateOnX ? a : 0f, RotateOnY ? a : 0f, RotateOnZ ? a : 0f), Space.Self);
    }
}
