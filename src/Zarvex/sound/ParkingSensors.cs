using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>
/// Front and rear parking sensors of the player's vehicle: rays from four points across each bumper find the nearest
/// obstacle; while slow, the side the car is moving towards (rear in reverse, front otherwise) beeps faster as the
/// obstacle comes closer and holds a steady tone inside <see cref="ToneDistance"/>. The preference
/// <see cref="PrefKey"/> (3 = on, 0 = off; absent = on) switches them.
/// </summary>
public sealed class ParkingSensors : Behaviour
{
    /// <summary>Preference key of the on/off setting.</summary>
    public const string PrefKey = "ParkingSensors";
    public const int SensorsPerBumper = 4;

    /// <summary>How far the sensors see, metres.</summary>
    public float Range = 2f;
    /// <summary>Closer than this the beeps become a steady tone, metres.</summary>
    public float ToneDistance = 0.3f;
    /// <summary>Beep interval at the edge of the range and just outside the tone distance, seconds.</summary>
    public float MaxInterval = 0.9f;
    public float MinInterval = 0.12f;
    /// <summary>Above this speed the sensors are quiet, m/s (about 15 km/h).</summary>
    public float MaxSpeed = 4.2f;
    /// <summary>Height of the sensors above the vehicle's root, metres.</summary>
    public float Height = 0.5f;
    /// <summary>Half the bumper length from the root along the vehicle's forward axis, metres.</summary>
    public float HalfLength = 2f;
    /// <summary>Half the width the sensors are spread over, metres.</summary>
    public float HalfWidth = 0.7f;
    public int LayerMask = PhysicsQuery.AllLayers;

    public AudioSource? BeepSource;
    public AudioClip? BeepClip;
    /// <summary>A looping source playing the steady tone.</summary>
    public AudioSource? ToneSource;

    /// <summary>Nearest obstacle ahead of the front bumper, metres (infinity when none in range).</summary>
    public float FrontDistance { get; private set; } = float.PositiveInfinity;
    public float RearDistance { get; private set; } = float.PositiveInfinity;
    /// <summary>Distance on the side being warned about, infinity when nothing or the sensors are quiet.</summary>
    public float WarnDistance { get; private set; } = float.PositiveInfinity;
    /// <summary>Whether the rear side is the one warned about.</summary>
    public bool WarningRear { get; private set; }
    public bool IsToneOn => ToneSource != null && ToneSource!.IsPlaying;
    public int BeepCount { get; private set; }
    /// <summary>Whether the sensors work (the setting, and the player's vehicle).</summary>
    public bool Active { get; private set; }

    /// <summary>The display on the dashboard, made when the sensors first work.</summary>
    public ParkingSensorBar? Bar { get; private set; }

    private CarController? car;
    private float sinceBeep;

    /// <summary>
    /// Seconds between beeps for an obstacle at <paramref name="distance"/>: 0 for the steady tone, infinity when out
    /// of range; in between it shortens in step with the distance.
    /// </summary>
    public static float IntervalFor(float distance, float range, float toneDistance, float minInterval, float maxInterval)
    {
        if (!(distance < range)) return float.PositiveInfinity;
        if (distance < toneDistance) return 0f;
        float u = range > toneDistance ? (distance - toneDistance) / (range - toneDistance) : 0f;
        return minInterval + (maxInterval - minInterval) * Mathx.Clamp01(u);
    }

    public float BeepInterval => IntervalFor(WarnDistance, Range, ToneDistance, MinInterval, MaxInterval);

    protected override void Start()
    {
        car = GetComponentInParent<CarController>();
        if (car == null)
        {
            Kerbly.Platform.Diagnostics.Log.Error("[{0}] ParkingSensors without CarController in parent", GameObject.Name);
            Enabled = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (car == null) return;
        Active = car!.IsPlayerVehicle && Prefs.GetInt(PrefKey, 3) == 3;
        if (!Active)
        {
            FrontDistance = RearDistance = float.PositiveInfinity;
            return;
        }
        if (Bar == null) Bar = ParkingSensorBar.Build(car.GameObject, this);
        var t = car.Transform;
        FrontDistance = Scan(t, 1f);
        RearDistance = Scan(t, -1f);
    }

    private float Scan(Transform t, float side)
    {
        var forward = t.Forward * side;
        var right = t.Right;
        var up = t.Up;
        float best = float.PositiveInfinity;
        var self = car!.RB;
        for (int i = 0; i < SensorsPerBumper; i++)
        {
            float across = -HalfWidth + 2f * HalfWidth * i / (SensorsPerBumper - 1);
            var origin = t.Position + up * Height + right * across + forward * HalfLength;
            if (!PhysicsQuery.Raycast(origin, forward, out var hit, Range, LayerMask, QueryTriggerInteraction.Ignore)) continue;
            if (self != null && hit.Rigidbody == self) continue;
            if (hit.Distance < best) best = hit.Distance;
        }
        return best;
    }

    protected override void Update()
    {
        if (car == null) return;
        bool slow = car!.CurrentSpeed <= MaxSpeed;
        WarningRear = car.CurrentGear < 0;
        WarnDistance = Active && slow && car.EngineIsOn ? (WarningRear ? RearDistance : FrontDistance) : float.PositiveInfinity;
        float interval = BeepInterval;
        bool tone = interval == 0f;
        if (ToneSource != null)
        {
            if (tone && !ToneSource!.IsPlaying) ToneSource.Play();
            else if (!tone && ToneSource!.IsPlaying) ToneSource.Stop();
        }
        if (tone || float.IsPositiveInfinity(interval))
        {
            // The first beep comes at once when something enters the range.
            sinceBeep = float.PositiveInfinity;
            return;
        }
        sinceBeep += Time.DeltaTime;
        if (sinceBeep < interval) return;
        sinceBeep = 0f;
        BeepCount++;
        if (BeepSource != null) BeepSource!.PlayOneShot(BeepClip);
    }

    protected override void OnDisable()
    {
        if (ToneSource != null) ToneSource!.Stop();
    }
}
