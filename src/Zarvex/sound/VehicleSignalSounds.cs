using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;

namespace Zarvex;

/// <summary>
/// The smaller mechanical sounds of a vehicle: the clunk of a gear change, the reverse beeper of buses and trucks
/// (while a reverse gear is engaged with the engine running) and the air-brake sigh of heavies coming to rest.
/// Leaving a clip or source empty leaves that sound out.
/// </summary>
public sealed class VehicleSignalSounds : Behaviour
{
    public AudioSource? EffectsSource;
    public AudioClip? GearChangeClip;
    /// <summary>A looping source with the beeper clip; set only on vehicles that carry one.</summary>
    public AudioSource? ReverseBeeperSource;
    public AudioClip? AirBrakeClip;
    /// <summary>The vehicle must have gone at least this fast since it last rested for the air brake to sigh, m/s.</summary>
    public float AirBrakeMinSpeed = 2f;
    /// <summary>Below this the vehicle is at rest, m/s.</summary>
    public float RestSpeed = 0.3f;

    private CarController? car;
    private bool movedSinceRest;

    public int GearChangeCount { get; private set; }
    public int AirBrakeCount { get; private set; }

    protected override void Start()
    {
        car = GetComponentInParent<CarController>();
        if (car == null)
        {
            Log.Error("[{0}] VehicleSignalSounds without CarController in parent", GameObject.Name);
            Enabled = false;
            return;
        }
        car!.OnChangeGearAction += OnChangeGear;
    }

    protected override void OnDestroy()
    {
        if (car != null) car!.OnChangeGearAction -= OnChangeGear;
    }

    private void OnChangeGear(int gear)
    {
        if (car == null || !car!.EngineIsOn || GearChangeClip is null || EffectsSource == null) return;
        GearChangeCount++;
        EffectsSource!.PlayOneShot(GearChangeClip, 0.6f);
    }

    protected override void Update()
    {
        if (car == null) return;
        var c = car!;
        if (ReverseBeeperSource != null)
        {
            bool beep = c.EngineIsOn && c.CurrentGear < 0;
            if (beep && !ReverseBeeperSource!.IsPlaying) ReverseBeeperSource.Play();
            else if (!beep && ReverseBeeperSource!.IsPlaying) ReverseBeeperSource.Stop();
        }
        if (c.CurrentSpeed > AirBrakeMinSpeed) movedSinceRest = true;
        else if (c.CurrentSpeed < RestSpeed && movedSinceRest)
        {
            movedSinceRest = false;
            if (AirBrakeClip is not null && EffectsSource != null)
            {
                AirBrakeCount++;
                EffectsSource!.PlayOneShot(AirBrakeClip, 0.8f);
            }
        }
    }

    protected override void OnDisable()
    {
        if (ReverseBeeperSource != null) ReverseBeeperSource!.Stop();
    }
}
