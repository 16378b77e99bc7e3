using System.Numerics;
using Kerbly.Platform.Mathematics;
using Zarvex;

namespace Kerbly.Game.Tests.Rig;

/// <summary>A steady turn of the bike: the driver holds a speed and a steering input and the path is measured.</summary>
internal static class BikeRoadFigures
{
    /// <summary>A steady turn's radius (m), mean speed (m/s), mean lean and the lean's standard deviation (degrees).</summary>
    public readonly record struct Turn(float Radius, float Speed, float LeanDeg, float LeanSpreadDeg);

    /// <summary>The bike's roll from the world's up, degrees, positive to the right.</summary>
    public static float Roll(VehicleController bike)
    {
        var up = bike.Transform.Up;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, bike.Transform.Forward));
        return MathF.Asin(Math.Clamp(Vector3.Dot(up, right), -1f, 1f)) * Mathx.Rad2Deg;
    }

    public static Turn SteadyTurn(RigTrack t, CarController bike, float speed, float steer)
    {
        var points = new List<Vector3>();
        float sumV = 0f, sumLean = 0f, sumLean2 = 0f;
        int n = 0;
        float seconds = 0f;
        while (seconds < 40f)
        {
            float v = bike.CurrentSpeed;
            t.Driver.Acceleration = Math.Clamp((speed - v) * 0.5f + 0.12f, 0f, 1f);
            t.Driver.BrakeReverse = v > speed + 1f ? 0.2f : 0f;
            t.Driver.Horizontal = seconds > 8f ? steer : 0f;
            t.Step();
            seconds += t.Dt;
            if (seconds > 25f)
            {
                if (n % 10 == 0) points.Add(bike.Transform.Position);
                sumV += v;
                float lean = MathF.Abs(Roll(bike));
                sumLean += lean;
                sumLean2 += lean * lean;
                n++;
            }
        }
        float mean = sumLean / n;
        return new Turn(CircleRadius(points), sumV / n, mean, MathF.Sqrt(MathF.Max(0f, sumLean2 / n - mean * mean)));
    }

    /// <summary>The radius of the circle through points on it (least squares, in the ground plane).</summary>
    public static float CircleRadius(List<Vector3> pts) => CircleFit.Fit(pts).Radius;
}
