using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;

namespace Zarvex;

/// <summary>
/// Drives a car slowly through a list of legs, each an open <see cref="AIPath"/> taken forward or in reverse, and
/// stops at the end of each: the way a careful driver parks. It stands on the hand brake when the last leg is done.
/// </summary>
public class ManoeuvreAIControl : BaseAIControl
{
    /// <summary>One leg: the route, whether it is driven in reverse, where along it to stop (m) and the top speed (m/s).</summary>
    public sealed record Leg(AIPath Path, bool Reverse, float StopAt, float Speed);

    /// <summary>How hard the driver plans to slow for a stop, m/s².</summary>
    public const float Deceleration = 0.8f;

    public List<Leg> Legs = new();

    /// <summary>Moving cars the driver gives way to: it does not drive on into their way while one comes.</summary>
    public List<Kerbly.Platform.Physics.Rigidbody> GiveWayTo = new();

    /// <summary>How far along its way the driver looks for crossing cars, m, and how close to them it will not go, m.</summary>
    public const float GiveWayReach = 8f, GiveWayClearance = 4f;
    /// <summary>Seconds either side of its own arrival a crossing car must keep from a point of the way.</summary>
    public const float GiveWayMargin = 2f;

    /// <summary>Standing, waiting for a gap in the cars it gives way to.</summary>
    public bool Waiting { get; private set; }

    /// <summary>
    /// Where the car is to come to rest, which way it is to face, and the room it has ahead of and behind that pose
    /// (m). When its legs leave it crooked there, it shuffles forward and back within that room, steering onto the
    /// line through the pose, until it lies straight on it: the last moves of a parallel park.
    /// </summary>
    public bool HasFinalPose;
    public Vector3 FinalPosition, FinalForward = Vector3.UnitZ;
    public float RoomAhead = 0.5f, RoomBehind = 0.5f;

    /// <summary>Most shuffles the driver makes before it gives up straightening.</summary>
    public const int MaxShuffles = 8;
    /// <summary>Top speed while shuffling, m/s.</summary>
    public const float ShuffleSpeed = 0.8f;

    /// <summary>Shuffles made at the final pose, and whether the car now lies straight on it.</summary>
    public int Shuffles { get; private set; }
    public bool Settled { get; private set; }
    private bool shuffleForward = true;

    public int LegIndex { get; private set; }
    public float LegProgress { get; private set; }
    public bool Done => LegIndex >= Legs.Count;

    /// <summary>The rear axle's place along the car (local z) and the distance between the axles, m.</summary>
    protected float RearAxleZ, Wheelbase = 2.5f;

    protected override bool StartUp()
    {
        AIConfigAsset ??= new BaseAIConfigAsset();
        if (!base.StartUp()) return false;
        float front = 0f, rear = 0f;
        int nf = 0, nr = 0;
        foreach (var w in Car!.Wheels)
        {
            if (w == null) continue;
            float z = Transform.InverseTransformPoint(w.Transform.Position).Z;
            if (z >= 0f) { front += z; nf++; }
            else { rear += z; nr++; }
        }
        if (nf > 0 && nr > 0)
        {
            RearAxleZ = rear / nr;
            Wheelbase = MathF.Max(front / nf - RearAxleZ, 0.5f);
        }
        return true;
    }

    protected override void FixedUpdate()
    {
        if (Car == null) return;
        var car = Car!;
        if (Done && HasFinalPose && !Settled && Shuffles < MaxShuffles)
        {
            Shuffle(car);
            return;
        }
        if (Done)
        {
            Vertical = 0f;
            Horizontal = 0f;
            HandBrake = true;
            return;
        }
        var leg = Legs[LegIndex];
        var path = leg.Path;
        var position = Transform.Position;
        LegProgress = NearestDistance(path, position, LegProgress);
        float remaining = leg.StopAt - LegProgress;
        float along = Vector3.Dot(car.RB.Velocity, Transform.Forward) * (leg.Reverse ? -1f : 1f);

        // Steering: aim at a point ahead on the leg, seen from the nose or, in reverse, from the tail.
        // Pure pursuit from the rear axle: the arc through the axle, along the way of travel, that meets a point
        // ahead on the leg sets the steering angle (the same law forward and backing up).
        float lookAhead = (leg.Reverse ? 3.5f : 3f) + 0.5f * MathF.Abs(along);
        var aim = Transform.InverseTransformPoint(path.GetRoutePosition(LegProgress + lookAhead, out _, out _, out _));
        aim.Z -= RearAxleZ;
        float reach = aim.X * aim.X + aim.Z * aim.Z;
        float delta = reach > 1e-4f ? MathF.Atan(2f * Wheelbase * aim.X / reach) * Mathx.Rad2Deg : 0f;
        float max = car.Steer.MaxSteerAngle;
        Horizontal = max > 0f ? Mathx.Clamp(delta / max, -1f, 1f) : MathF.Sign(delta);

        if (remaining <= 0.1f)
        {
            // At the stop: hold, and take the next leg once the car stands.
            Vertical = 0f;
            HandBrake = true;
            if (car.CurrentSpeed < 0.1f)
            {
                LegIndex++;
                LegProgress = 0f;
            }
            return;
        }
        Waiting = MustGiveWay(path, LegProgress, leg.Speed, leg.Reverse);
        if (Waiting)
        {
            // Stop short of the crossing and hold there until the way is clear.
            Acceleration = 0f;
            BrakeReverse = 0f;
            HandBrake = true;
            return;
        }
        HandBrake = false;
        if (!car.EngineIsOn)
        {
            Acceleration = 1f;
            BrakeReverse = 0f;
            return;
        }

        Pedals(car, along, MathF.Min(leg.Speed, MathF.Sqrt(2f * Deceleration * MathF.Max(remaining - 0.1f, 0f)) + 0.2f), leg.Reverse);
    }

    /// <summary>One step of straightening at the final pose.</summary>
    private void Shuffle(CarController car)
    {
        var f = FinalForward;
        f.Y = 0f;
        f = Vector3.Normalize(f);
        var right = new Vector3(f.Z, 0f, -f.X);
        var d = Transform.Position - FinalPosition;
        float z = Vector3.Dot(d, f), x = Vector3.Dot(d, right);
        var forward = Transform.Forward;
        float error = MathF.Atan2(Vector3.Dot(forward, right), Vector3.Dot(forward, f)) * Mathx.Rad2Deg;
        bool straight = MathF.Abs(error) < 2.5f && MathF.Abs(x) < 0.35f;
        float dir = shuffleForward ? 1f : -1f;
        if (straight)
        {
            // Straight on the line: settle in the middle.
            if (MathF.Abs(z) < 0.25f)
            {
                if (car.CurrentSpeed < 0.1f) Settled = true;
                Vertical = 0f;
                HandBrake = true;
                return;
            }
            dir = z > 0f ? -1f : 1f;
            shuffleForward = dir > 0f;
        }
        float room = dir > 0f ? RoomAhead - z : RoomBehind + z;
        float along = Vector3.Dot(car.RB.Velocity, forward) * dir;
        if (room <= 0.05f)
        {
            // At the end of the room: stop, and go the other way.
            Vertical = 0f;
            HandBrake = true;
            if (car.CurrentSpeed < 0.1f)
            {
                shuffleForward = !shuffleForward;
                Shuffles++;
            }
            return;
        }
        HandBrake = false;
        var aim = Transform.InverseTransformPoint(FinalPosition + f * (z + dir * 2.5f));
        aim.Z -= RearAxleZ;
        float reach = aim.X * aim.X + aim.Z * aim.Z;
        float delta = reach > 1e-4f ? MathF.Atan(2f * Wheelbase * aim.X / reach) * Mathx.Rad2Deg : 0f;
        float max = car.Steer.MaxSteerAngle;
        Horizontal = max > 0f ? Mathx.Clamp(delta / max, -1f, 1f) : MathF.Sign(delta);
        float target = MathF.Min(ShuffleSpeed, MathF.Sqrt(2f * Deceleration * MathF.Max(room - 0.05f, 0f)) + 0.1f);
        Pedals(car, along, target, dir < 0f);
    }

    /// <summary>Throttle and brake that bring the speed along the way of travel (<paramref name="along"/>) to <paramref name="target"/>.</summary>
    private void Pedals(CarController car, float along, float target, bool reverse)
    {
        float drive = 0f, brake = 0f;
        if (along < -0.2f) brake = 1f;                         // rolling the wrong way: stop first
        else if (along < target) drive = Mathx.Clamp(0.25f + (target - along) * 0.6f, 0f, 1f);
        else if (along > target + 0.3f) brake = Mathx.Clamp((along - target) * 0.8f, 0.1f, 1f);

        // An automatic gearbox takes the brake pedal at a standstill as reverse, and in reverse gear swaps the pedals.
        bool inReverseGear = car.CurrentGear < 0;
        if (reverse)
        {
            if (inReverseGear || car.CurrentSpeed < 0.3f)
            {
                BrakeReverse = drive;
                Acceleration = inReverseGear ? brake : 0f;
                if (brake > 0f && !inReverseGear) HandBrake = true;
            }
            else
            {
                Acceleration = 0f;
                BrakeReverse = MathF.Max(brake, 0.5f);
            }
        }
        else
        {
            if (inReverseGear)
            {
                Acceleration = drive > 0f || brake > 0f ? MathF.Max(drive, brake) : 0f;
                BrakeReverse = 0f;
            }
            else
            {
                Acceleration = drive;
                BrakeReverse = brake;
            }
        }
    }

    /// <summary>
    /// Whether a moving car will come near the next <see cref="GiveWayReach"/> metres of the way about when this car
    /// gets there. A car already standing in another's way drives on and clears it; standing cars are not waited for.
    /// </summary>
    private bool MustGiveWay(AIPath path, float progress, float speed, bool reverse)
    {
        if (GiveWayTo.Count == 0) return false;
        speed = MathF.Max(speed, 0.5f);
        var here = Transform.Position;
        for (int k = 0; k < GiveWayTo.Count; k++)
        {
            var rb = GiveWayTo[k];
            if (!rb.IsAlive() || ReferenceEquals(rb, Car!.RB)) continue;
            var q = rb.Position;
            var w = rb.Velocity;
            w.Y = 0f;
            if (w.LengthSquared() < 1f) continue;
            // Already in its way: stopping there would only block it.
            if (ClosestApproach(here, q, w, 0f, 2f * GiveWayMargin) < GiveWayClearance * 0.6f) return false;
            for (float s = 1f; s <= GiveWayReach; s += 1f)
            {
                var p = path.GetRoutePosition(progress + s, out _, out _, out _);
                float t = s / speed;
                if (ClosestApproach(p, q, w, MathF.Max(t - GiveWayMargin, 0f), t + GiveWayMargin) < GiveWayClearance) return true;
            }
        }
        return false;
    }

    /// <summary>The nearest a body at <paramref name="q"/> moving at <paramref name="w"/> comes to <paramref name="p"/> between two times, on the ground.</summary>
    private static float ClosestApproach(Vector3 p, Vector3 q, Vector3 w, float from, float to)
    {
        var d = p - q;
        d.Y = 0f;
        float t = Mathx.Clamp(Vector3.Dot(d, w) / w.LengthSquared(), from, to);
        var miss = d - w * t;
        return miss.Length();
    }

    /// <summary>The distance along <paramref name="path"/> nearest to <paramref name="p"/>, searched a little around the last one.</summary>
    private static float NearestDistance(AIPath path, Vector3 p, float last)
    {
        float best = float.MaxValue, bestD = last;
        float from = MathF.Max(0f, last - 1f), to = MathF.Min(path.Length, last + 3f);
        for (float d = from; d <= to; d += 0.05f)
        {
            var q = path.GetRoutePosition(d, out _, out _, out _) - p;
            q.Y = 0f;
            float s = q.LengthSquared();
            if (s < best)
            {
                best = s;
                bestD = d;
            }
        }
        return bestD;
    }
}
