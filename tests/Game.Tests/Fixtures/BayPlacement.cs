using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Zarvex;

namespace Kerbly.Game.Tests.Fixtures;

/// <summary>Puts a real vehicle on a bay the way a player leaves it: standing on its wheels, at rest.</summary>
public static class BayPlacement
{
    /// <summary>
    /// The vehicle is let down from this height: its wheels leave the ground for a moment, so the tyres take hold
    /// where it now stands rather than pulling it back to where it stood before.
    /// </summary>
    public const float DropHeight = 0.6f;

    /// <summary>
    /// Places <paramref name="car"/> on <paramref name="bay"/>, <paramref name="right"/> and <paramref name="forward"/>
    /// metres off its middle (in the bay's own directions) and turned <paramref name="turn"/> degrees from its heading.
    /// </summary>
    public static void Place(VehicleController car, Transform bay, float right = 0f, float forward = 0f, float turn = 0f)
    {
        var rotation = bay.Rotation * QuaternionMath.Euler(0, turn, 0);
        var position = bay.Position + Vector3.Transform(new Vector3(right, 0f, forward), bay.Rotation) + new Vector3(0, DropHeight, 0);
        car.RB.Velocity = Vector3.Zero;
        car.RB.AngularVelocity = Vector3.Zero;
        car.RB.Position = position;
        car.RB.Rotation = rotation;
    }
}
