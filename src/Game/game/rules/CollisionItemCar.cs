using System.Collections;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// A parked car acting as an obstacle: a counted hit also sets off its alarm (its lights blink and its own audio
/// source plays). One alarm per car, however often it is hit. Its fourth collision fails the level but, unlike a
/// plain obstacle, leaves the controls and the vehicle as they are.
/// </summary>
public sealed class CollisionItemCar : CollisionItem
{
    public List<Light> AlarmLights = new();
    public float AlarmDelay = 1.0f;

    private Routine? alarm;

    /// <summary>The alarm is blinking.</summary>
    public bool AlarmRunning => alarm;

    protected override bool StopsVehicleOnFail => false;

    protected override void OnCounted()
    {
        if (!alarm) alarm = StartRoutine(CarAlarm());
        var source = GetComponent<AudioSource>();
        if (source.IsAlive()) source.Play();
    }

    private IEnumerator CarAlarm()
    {
        var wait = new WaitForSeconds(AlarmDelay);
        while (true)
        {
            foreach (var light in AlarmLights)
                if (light) light.Enabled = !light.Enabled;
            yield return wait;
        }
    }
}
