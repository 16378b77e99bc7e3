/*
 * Tests the parking sensors: the formula for the beep interval, and the live component on a car
 * with a movable wall. Bay builds the scene, and its PlaceWall and MeanGap turn a distance into a
 * measured time between beeps. The tests compare those times and then read the tone, the distances
 * and the dashboard bar for the wall position that was set last, so the order of the measurements
 * matters.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Sound;

public sealed class ParkingSensorsTests
{
    /// <summary>
    /// Between 0.3 and 2 the interval grows linearly from 0.12 to 0.9. At 1.15 that is 0.85 / 1.7 =
    /// 0.5 of the way, so 0.12 + 0.5 * 0.78 = 0.51.
    /// </summary>
    [Theory]
    [InlineData(2.5f, float.PositiveInfinity)] // out of range: silent
    [InlineData(2f, float.PositiveInfinity)]   // the range's end is outside
    [InlineData(1.9f, 0.854f)]
    [InlineData(1.15f, 0.51f)]
    [InlineData(0.31f, 0.124f)]
    [InlineData(0.29f, 0f)]                    // steady tone
    public void The_beep_interval_shortens_with_the_distance_down_to_a_steady_tone(float distance, float interval)
    {
        Assert.Equal(interval, ParkingSensors.IntervalFor(distance, 2f, 0.3f, 0.12f, 0.9f), 2);
    }

    private sealed class Bay : IDisposable
    {
        public VehicleScene Scene { get; } = new();
        public CarController Car { get; }
        public ParkingSensors Sensors { get; }
        public AudioSource Beeps { get; }
        public GameObject Wall { get; }

        public Bay(bool player = true)
        {
            Scene.Ground();
            // A manual box stays in the gear the test puts it in.
            Car = Scene.Car(configure: c => { c.StartEngineInAwake = true; c.Gearbox.AutomaticGearBox = false; });
            Car.IsPlayerVehicle = player;
            var go = new GameObject("Sensors");
            go.Transform.SetParent(Car.Transform, false);
            Beeps = go.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
            var tone = go.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Loop = true; a.Clip = SoundRig.Tone("tone"); });
            Sensors = go.AddComponent<ParkingSensors>(p =>
            {
                p.BeepSource = Beeps;
                p.BeepClip = SoundRig.Tone("beep", 0.05f);
                p.ToneSource = tone;
                // PlaceWall uses the same 2.02, so change both together or the gaps will be off.
                p.HalfLength = 2.02f; // the test car's body is 4 m long
                p.Height = 0.75f;
            });
            Wall = new GameObject("Wall");
            Wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(3f, 2f, 0.2f));
            // Starts the wall far out of range, so the half second of settling adds no beeps.
            PlaceWall(30f);
            Scene.Seconds(0.5f);
        }

        /// <summary>Puts the wall's near face <paramref name="gap"/> metres from the bumper on that side (negative z: behind).</summary>
        public void PlaceWall(float gap, bool behind = false)
        {
            // Adds half the wall's thickness of 0.2, because the position is its centre. A gap of
            // 1 puts the centre at 3.12 and the near face at 3.02. The offset is along the world's
            // z axis, so it only holds while the car isn't turned.
            float z = 2.02f + gap + 0.1f;
            Wall.Transform.Position = Car.Transform.Position + new Vector3(0, 1f, behind ? -z : z);
        }

        /// <summary>Seconds between the beeps heard while the wall stands still at each gap.</summary>
        public float MeanGap(float gap, bool behind = false, float seconds = 2f)
        {
            PlaceWall(gap, behind);
            // Lets the sensors adapt to the new distance; beeps in this time aren't recorded,
            // though BeepCount includes them.
            Scene.Seconds(0.3f);
            var times = new List<float>();
            for (int i = 0; i < (int)(seconds / Scene.Dt); i++)
            {
                int before = Sensors.BeepCount;
                Scene.Step();
                if (Sensors.BeepCount > before) times.Add(i * Scene.Dt);
            }
            // Beeps at 0.1, 0.6 and 1.1 s give 1.0 / 2 = 0.5. Fewer than two beeps have no
            // interval and count as silence.
            return times.Count < 2 ? float.PositiveInfinity : (times[^1] - times[0]) / (times.Count - 1);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void An_obstacle_coming_closer_quickens_the_beeps_then_holds_a_tone_and_leaving_silences_them()
    {
        using var bay = new Bay();
        Assert.Equal(float.PositiveInfinity, bay.MeanGap(5f));
        // An infinite mean would also allow a single beep, so the count rules that out.
        Assert.Equal(0, bay.Sensors.BeepCount);
        // The nearest gap is measured last, leaving the wall at 0.45 for the distance and bar
        // checks that follow.
        float far = bay.MeanGap(1.7f), middle = bay.MeanGap(1f), near = bay.MeanGap(0.45f);
        Assert.True(far > middle && middle > near, $"intervals {far}, {middle}, {near}");
        Assert.InRange(bay.Sensors.FrontDistance, 0.4f, 0.5f);
        Assert.True(bay.Beeps.PlayCount > 3);
        // The dashboard bar shows the front row lit into the red (all of it only inside the tone), the rear row dark.
        var bar = bay.Sensors.Bar!;
        Assert.True(bar.Panel!.ActiveInHierarchy);
        Assert.Equal(ParkingSensorBar.Close, bar.Front[^2].Color);
        Assert.Equal(ParkingSensorBar.Off, bar.Front[^1].Color);
        Assert.Equal(ParkingSensorBar.Far, bar.Front[0].Color);
        Assert.All(bar.Rear, i => Assert.Equal(ParkingSensorBar.Off, i.Color));

        int beeps = bay.Sensors.BeepCount;
        bay.PlaceWall(0.2f);
        bay.Scene.Seconds(0.5f);
        Assert.True(bay.Sensors.IsToneOn);
        // No beep may be added once the wall is inside the tone distance: the tone replaces the
        // beeps rather than joining them.
        Assert.Equal(beeps, bay.Sensors.BeepCount);

        bay.PlaceWall(8f);
        bay.Scene.Seconds(0.5f);
        Assert.False(bay.Sensors.IsToneOn);
        Assert.Equal(float.PositiveInfinity, bay.Sensors.FrontDistance);
        Assert.False(bar.Panel.ActiveInHierarchy);
    }

    [Fact]
    public void In_reverse_the_rear_sensors_warn_and_the_front_ones_keep_quiet()
    {
        using var bay = new Bay();
        bay.Car.CurrentGear = -1;
        // The front sensors still measure in reverse, as the next line shows; only their warning
        // is held back.
        Assert.Equal(float.PositiveInfinity, bay.MeanGap(0.8f));
        Assert.InRange(bay.Sensors.FrontDistance, 0.7f, 0.9f);
        Assert.True(bay.MeanGap(0.8f, behind: true) < 0.6f);
        Assert.True(bay.Sensors.WarningRear);
    }

    [Theory]
    [InlineData("setting off")]
    [InlineData("not the player's car")]
    public void Switched_off_or_in_another_car_the_sensors_are_silent(string setup)
    {
        using var bay = new Bay(player: setup != "not the player's car");
        // Written after the bay has already been running, so the sensors have to notice the change
        // while active.
        if (setup == "setting off") Prefs.SetInt(ParkingSensors.PrefKey, 0);
        Assert.Equal(float.PositiveInfinity, bay.MeanGap(0.8f));
        // First a distance that would beep, then one that would hold the tone, so both kinds of
        // warning are shown to be off.
        bay.PlaceWall(0.1f);
        bay.Scene.Seconds(0.3f);
        Assert.False(bay.Sensors.IsToneOn);
        Assert.False(bay.Sensors.Active);
    }
}
