using System.Numerics;
using Kerbly.Platform;

namespace Kerbly.Bench;

/// <summary>The per-object load of the frame benchmark: a little physics-step maths and a moving child.</summary>
public sealed class FrameMover : Behaviour
{
    public Transform? Child;
    private float speed;
    private float phase;
    private Vector3 sum;

    protected override void FixedUpdate()
    {
        speed = speed * 0.99f + Time.DeltaTime;
        phase += speed * Time.DeltaTime;
    }

    protected override void Update()
    {
        Transform.Rotate(Vector3.UnitY, 30f * Time.DeltaTime);
        if (Child is null) return;
        Child.LocalPosition = new Vector3(MathF.Sin(phase), 0.5f, MathF.Cos(phase));
        sum += Child.Position;
    }
}
