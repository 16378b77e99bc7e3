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
        if (car is CarController { ConnectedTrailer: { } trailer } towing && towing.TrailerConnectorPosition is { } hitch
            && trailer.TrailerConnectorPosition is { } pin)
        {
            // A rig goes down straight, its middle (the tractor's nose to the trailer's tail) where the car's would be.
            var (nose, tail) = RigEnds(towing);
            position -= Vector3.Transform(new Vector3(0, 0, (nose + tail) * 0.5f), rotation);
            var trailerPosition = position + Vector3.Transform(hitch.LocalPosition - pin.LocalPosition, rotation);
            trailer.RB.Velocity = Vector3.Zero;
            trailer.RB.AngularVelocity = Vector3.Zero;
            trailer.RB.Position = trailerPosition;
            trailer.RB.Rotation = rotation;
        }
        car.RB.Velocity = Vector3.Zero;
        car.RB.AngularVelocity = Vector3.Zero;
        car.RB.Position = position;
        car.RB.Rotation = rotation;
    }

    /// <summary>The nose and the tail of a straight rig along the car's axis, in the car's coordinates.</summary>
    public static (float Nose, float Tail) RigEnds(CarController car)
    {
        float nose = car.Bounds.Center.Z + car.Bounds.Extents.Z;
        if (car.ConnectedTrailer is not { } trailer || car.TrailerConnectorPosition is not { } hitch || trailer.TrailerConnectorPosition is not { } pin)
            return (nose, car.Bounds.Center.Z - car.Bounds.Extents.Z);
        return (nose, hitch.LocalPosition.Z - pin.LocalPosition.Z + trailer.Bounds.Center.Z - trailer.Bounds.Extents.Z);
    }
}
