/*
 * Checks the sounds a car makes: rolling and skidding tyres, impacts, scrapes, breaking glass and
 * suspension knocks. A test builds a headless VehicleScene, places a car in it and attaches the
 * sounds with SoundRig.Fit, whose optional callback edits the configuration. Stepping the scene
 * then moves the car and advances the fades, and the results are read from the audio sources. The
 * tyre, wall and landing tests let the physics cause the sound, while the strength, scrape and
 * glass tests call VehicleSFX directly with chosen contacts or positions.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Sound;

public sealed class VehicleSFXTests
{
    /// <summary>
    /// Only X and Z of the corners count. The box is 1 m thick and centred at y = -0.5, so its top
    /// lies at y = 0 whatever Y the corners carry. Without a type the slab gets no
    /// ObjectGroundEntity.
    /// </summary>
    private static GameObject Slab(string name, Vector3 min, Vector3 max, GroundType? type = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3((min.X + max.X) * 0.5f, -0.5f, (min.Z + max.Z) * 0.5f);
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(max.X - min.X, 1f, max.Z - min.Z));
        if (type is { } t) go.AddComponent<ObjectGroundEntity>(e => e.GroundType = t);
        return go;
    }

    /// <summary>Asphalt everywhere except a sand strip left of x = 0 between z = -5 and z = 12.</summary>
    private static void SandStrip()
    {
        // The four slabs meet edge to edge without overlapping, so a wheel stands on exactly one
        // ground type. A car driving along x = 0 has its left wheels at x = -0.75 on the sand and
        // its right wheels at x = 0.75 on asphalt.
        Slab("asphalt right", new Vector3(0, 0, -50), new Vector3(50, 0, 300), GroundType.Asphalt);
        Slab("asphalt behind", new Vector3(-50, 0, -50), new Vector3(0, 0, -5), GroundType.Asphalt);
        Slab("asphalt ahead", new Vector3(-50, 0, 12), new Vector3(0, 0, 300), GroundType.Asphalt);
        Slab("sand", new Vector3(-50, 0, -5), new Vector3(0, 0, 12), GroundType.Sand);
    }

    /// <summary>Drives straight at about <paramref name="speed"/> m/s for <paramref name="seconds"/>.</summary>
    private static void Cruise(VehicleScene scene, CarController car, ScriptedDriver driver, float speed, float seconds)
    {
        // The step count is cut down to a whole number, so the drive may end a fraction of a step
        // early.
        for (int i = 0; i < (int)(seconds / scene.Dt); i++)
        {
            // The throttle is either 0.6 or off, decided again before each step, so the speed
            // hovers around the target instead of settling on it. The brake is not used, and a car
            // that is already faster just coasts.
            driver.Acceleration = car.CurrentSpeed < speed ? 0.6f : 0f;
            scene.Step();
        }
    }

    [Theory]
    [InlineData(true, 2)]   // the configured sand entry
    [InlineData(false, 2)]  // only asphalt configured: sand gets a copy of it, with a source of its own
    public void Wheels_on_two_grounds_play_two_sources_and_the_one_left_behind_fades_out_and_stops(bool sandConfigured, int sources)
    {
        using var scene = new VehicleScene();
        SandStrip();
        var driver = new ScriptedDriver();
        // With axles 1.25 m before and behind the centre, a start at z = -2 puts the wheels at z =
        // -3.25 and -0.75, so both left wheels begin on the strip.
        var car = scene.Car(new Vector3(0, 0.05f, -2f), Quaternion.Identity, null, driver);
        var rig = new SoundRig();
        var sfx = rig.Fit(car.GameObject, (r, c) => { if (!sandConfigured) c.GroundSounds.RemoveAt(1); });
        Cruise(scene, car, driver, 5f, 1.5f);
        // Guards the setup: below z = 10 the front axle is still short of 11.25, inside the strip
        // that ends at 12, so the checks below really see two grounds.
        Assert.True(car.Transform.Position.Z < 10f);
        Assert.Equal(sources, sfx.WheelSounds.Count);
        var asphalt = sfx.WheelSounds[GroundType.Asphalt];
        var sand = sfx.WheelSounds[GroundType.Sand];
        // The asphalt entry uses the source the rig already had, and the second ground must bring
        // another one. Sharing a source would let one ground's clip and volume overwrite the
        // other's.
        Assert.Same(rig.Wheels, asphalt.Source);
        Assert.NotSame(asphalt.Source, sand.Source);
        Assert.True(asphalt.Source!.IsPlaying);
        Assert.True(sand.Source!.IsPlaying);
        // Without a sand entry the sand source plays the asphalt rolling clip.
        Assert.Same(sandConfigured ? rig.SandRoll : rig.Roll, sand.Source.Clip);
        // Rolling volume eases toward speed / 30.
        Assert.Equal(car.CurrentSpeed / 30f, asphalt.Source.Volume, 1);

        // Past the strip: the sand source eases down at 10 per second and stops; asphalt plays on.
        Cruise(scene, car, driver, 5f, 5f);
        // The rear axle leaves the strip once the car passes z = 13.25, so beyond 14 no wheel
        // touches sand any more.
        Assert.True(car.Transform.Position.Z > 14f, $"z {car.Transform.Position.Z}");
        Assert.False(sand.Source.IsPlaying);
        Assert.True(sand.Source.Volume < 0.01f);
        Assert.True(asphalt.Source.IsPlaying);
        if (!sandConfigured) Assert.Same(rig.Wheels, sfx.WheelSounds[GroundType.Asphalt].Source);
    }

    [Fact]
    public void A_parked_car_is_silent_and_an_empty_ground_list_plays_nothing()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        var parked = scene.Car(new Vector3(-4, 0.05f, 0), Quaternion.Identity, null, new ScriptedDriver());
        var driver = new ScriptedDriver();
        // The cars stand 8 m apart, so the moving one passes the parked one without touching it.
        var moving = scene.Car(new Vector3(4, 0.05f, 0), Quaternion.Identity, null, driver);
        var parkedRig = new SoundRig();
        var parkedSfx = parkedRig.Fit(parked.GameObject);
        var emptyRig = new SoundRig();
        var emptySfx = emptyRig.Fit(moving.GameObject, (r, c) => c.GroundSounds.Clear());
        Cruise(scene, moving, driver, 6f, 2f);
        // Shows that the second car really rolls, so its silence comes from the cleared ground
        // list and not from standing still.
        Assert.True(moving.CurrentSpeed > 3f);
        Assert.All(parkedSfx.WheelSounds.Values, g => Assert.False(g.Source!.IsPlaying));
        Assert.Empty(emptySfx.WheelSounds);
        // The one source is the rig's own; no second one was added beside it.
        Assert.Single(emptyRig.Wheels.GameObject.GetComponents<AudioSource>());
    }

    [Fact]
    public void Locking_the_rear_wheels_at_speed_switches_to_the_skid_clip()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        var driver = new ScriptedDriver();
        var car = scene.Car(driver);
        var rig = new SoundRig();
        var sfx = rig.Fit(car.GameObject);
        // The long run-up gives the car the speed to slide and lets the rolling clip be confirmed
        // first, so the later clip change can only come from the braking.
        Cruise(scene, car, driver, 14f, 6f);
        Assert.Same(rig.Roll, rig.Wheels.Clip);
        driver.Acceleration = 0f;
        // The hand brake acts on the rear wheels only, and full steering throws the car sideways
        // on top of it. The throttle is released so the driven front wheels do not pull the car
        // straight.
        driver.HandBrake = true;
        driver.Horizontal = 1f;
        bool skid = false;
        // The skid may start at any step and pass again, so each step is checked and the loop ends
        // at the first hit. Sixty steps without one fail the test.
        for (int i = 0; i < 60 && !skid; i++)
        {
            scene.Step();
            // The same source must have changed clip and be playing; a swapped clip on a stopped
            // source does not count.
            skid = ReferenceEquals(rig.Wheels.Clip, rig.Skid) && rig.Wheels.IsPlaying;
        }
        Assert.True(skid);
    }

    /// <summary>An object out of everyone's way, for contacts the test hands in itself.</summary>
    private static GameObject FarAway(string name)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, -100, 0);
        return go;
    }

    /// <summary>
    /// Carries only the collider and the relative velocity. The tests pass a velocity along one
    /// axis, so its length is the impact strength: (10, 0, 0) is a strength of 10.
    /// </summary>
    private static Collision Contact(Collider other, Vector3 relativeVelocity) => new() { Collider = other, RelativeVelocity = relativeVelocity };

    /// <summary>
    /// Volume is strength divided by a divider and capped at 1. For example 6 / 8 = 0.75 under the
    /// 5 to 8 rule, 8 / 20 = 0.4 once that rule no longer applies, and 60 / 20 = 3 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(10f, false, 0f, 0f, "impact", 0.5f)]                     // no rule: default clip, default divider 20
    [InlineData(6f, true, 5f, 8f, "rule", 0.75f)]                        // a rule 5..8 divides by its upper bound
    [InlineData(8f, true, 5f, 8f, "impact", 0.4f)]                       // the upper bound is exclusive
    [InlineData(10f, true, 5f, float.PositiveInfinity, "rule", 0.5f)]    // an open rule uses the default divider
    [InlineData(60f, false, 0f, 0f, "impact", 1f)]                       // loud impacts are capped at full volume
    public void An_impact_plays_the_matching_rule_at_its_strength(float strength, bool withRule, float min, float max, string clip, float volume)
    {
        // Without gravity the car hangs where it was placed, in front of the camera, and no
        // landing or suspension sound mixes with the impacts.
        using var scene = new VehicleScene(gravity: false);
        var car = scene.Car(new Vector3(0, 20, 0), Quaternion.Identity);
        var eye = scene.Engine.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 21, -12);
        eye.AddComponent<Kerbly.Platform.Rendering.Camera>();
        var rule = SoundRig.Tone("rule");
        var rig = new SoundRig();
        // The rule is added inside the Fit callback, next to the default clip, so the rows show
        // which of the two wins.
        var sfx = rig.Fit(car.GameObject, (r, c) => { if (withRule) c.CollisionEvents.Add(new VehicleSFX.ColissionEvent(rule, ~0, min, max)); });
        var wall = new GameObject("wall").AddComponent<BoxCollider>();
        scene.Seconds(0.6f); // the visibility check has seen the car
        sfx.PlayCollisionSound(car, Contact(wall, new Vector3(strength, 0, 0)));
        // No step may run between the call and this check, because stepping the scene empties the
        // pending list, as the empty list further down shows.
        var shot = Assert.Single(rig.Effects.PendingOneShots);
        Assert.Equal(clip, shot.Clip.Name);
        Assert.Equal(volume, shot.VolumeScale, 3);

        // A second impact 0.05 s later is not heard; one 0.15 s later is.
        scene.Seconds(0.05f);
        sfx.PlayCollisionSound(car, Contact(wall, new Vector3(strength, 0, 0)));
        Assert.Empty(rig.Effects.PendingOneShots);
        // Adds to the 0.05 s above, so this impact comes 0.15 s after the first one.
        scene.Seconds(0.1f);
        sfx.PlayCollisionSound(car, Contact(wall, new Vector3(strength, 0, 0)));
        Assert.Single(rig.Effects.PendingOneShots);
    }

    [Fact]
    public void Driving_into_a_wall_makes_an_impact_sound()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        var eye = scene.Engine.CreateObject("Camera");
        eye.Transform.Position = new Vector3(6, 3, 5);
        // Turned 60 degrees to the left from the right-hand side, the camera looks across the
        // car's path just before the wall, so the car is in view when it hits.
        eye.Transform.Rotation = Kerbly.Platform.Mathematics.QuaternionMath.Euler(10, -60, 0);
        eye.AddComponent<Kerbly.Platform.Rendering.Camera>();
        var wall = new GameObject("wall");
        // The wall's near face is at z = 11.5 and the car's nose starts at z = 2, which leaves
        // about 9.5 m of run-up at full throttle.
        wall.Transform.Position = new Vector3(0, 1, 12);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(8, 2, 1));
        var driver = new ScriptedDriver { Acceleration = 1f };
        var car = scene.Car(driver);
        var rig = new SoundRig();
        rig.Fit(car.GameObject);
        int played = 0;
        for (int i = 0; i < 500 && played == 0; i++)
        {
            scene.Step();
            // The last clip is compared as well as the count, so another effect such as a
            // suspension knock does not pass for the impact. The loop stops at the first match,
            // hence the exact 1 below.
            if (rig.Effects.PlayCount > 0 && ReferenceEquals(rig.Effects.LastPlayedClip, rig.Impact)) played++;
        }
        Assert.Equal(1, played);
    }

    [Fact]
    public void A_scrape_plays_while_renewed_and_fades_out_after_the_last_contact()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        var driver = new ScriptedDriver();
        var car = scene.Car(driver);
        var rig = new SoundRig();
        var sfx = rig.Fit(car.GameObject);
        // The wall has a collider but no Rigidbody, so only the car's own motion matters, unlike
        // the buddy, which has a body with a velocity.
        var wall = FarAway("wall").AddComponent<BoxCollider>();
        var buddy = FarAway("buddy");
        buddy.AddComponent<BoxCollider>();
        var buddyBody = buddy.AddComponent<Rigidbody>(rb => rb.Mass = 50f);
        Cruise(scene, car, driver, 8f, 3f);
        driver.Acceleration = 0f;

        // A body moving along with the car (velocities within 5 m/s of each other) does not scrape.
        buddyBody.Velocity = car.RB.Velocity;
        sfx.PlayCollisionStayAction(car, Contact(buddy.GetComponent<BoxCollider>()!, new Vector3(3, 0, 0)));
        Assert.False(rig.Friction.IsPlaying);

        // Each pass renews the contact before stepping, so the scrape must not drop out between
        // two contacts.
        for (int i = 0; i < 20; i++)
        {
            sfx.PlayCollisionStayAction(car, Contact(wall, new Vector3(0, 0, 6)));
            scene.Step();
            Assert.True(rig.Friction.IsPlaying);
        }
        scene.Seconds(0.25f);
        // The speed is read after the wait because the car keeps coasting. Halfway through a 0.5 s
        // fade the volume is half of speed / 30, so at 6 m/s it would be 0.2 * 0.5 = 0.1.
        float s = Math.Clamp(car.CurrentSpeed / 30f, 0f, 1f);
        Assert.Equal(s * 0.5f, rig.Friction.Volume, 2);
        // Brings the time since the last contact to 0.55 s, just past the end of the fade.
        scene.Seconds(0.3f);
        Assert.False(rig.Friction.IsPlaying);
    }

    [Fact]
    public void Without_a_scraping_clip_contact_makes_no_sound_and_no_source()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        var driver = new ScriptedDriver();
        var car = scene.Car(driver);
        var rig = new SoundRig();
        // Both places a clip could come from are cleared, the source itself and the configured
        // default; leaving either one would give the scrape something to play.
        var sfx = rig.Fit(car.GameObject, (r, c) => { r.Friction.Clip = null; c.DefaultFrictionClip = null; });
        var wall = FarAway("wall").AddComponent<BoxCollider>();
        Cruise(scene, car, driver, 6f, 2f);
        for (int i = 0; i < 5; i++)
        {
            sfx.PlayCollisionStayAction(car, Contact(wall, new Vector3(0, 0, 6)));
            scene.Step();
        }
        Assert.Empty(sfx.FrictionSounds);
        Assert.Single(rig.Friction.GameObject.GetComponents<AudioSource>());
        Assert.Null(sfx.CurrentFrictionClip);
    }

    [Fact]
    public void Windows_of_one_kind_breaking_together_sound_once()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        var car = scene.Car();
        var rig = new SoundRig();
        var sfx = rig.Fit(car.GameObject, (r, c) => { c.MediumShardsClip = SoundRig.Tone("medium glass"); c.HardShardsClip = SoundRig.Tone("hard glass"); });
        scene.Step();
        // Counts the live objects by name, since these sounds play on objects of their own and not
        // on the rig's sources.
        int Shots() => scene.Engine.FindObjectsOfType<AudioSource>().Count(s => s.GameObject.Name == "One shot audio");
        // No step runs between these calls, so they fall in the same frame. Three medium windows
        // give one sound, the hard one gives another and None gives nothing, which makes two.
        for (int i = 0; i < 3; i++) sfx.PlayGlassShards(VehicleSFX.GlassShardsType.Medium, new Vector3(0, 1, i));
        sfx.PlayGlassShards(VehicleSFX.GlassShardsType.Hard, Vector3.Zero);
        sfx.PlayGlassShards(VehicleSFX.GlassShardsType.None, Vector3.Zero);
        Assert.Equal(2, Shots());
    }

    [Fact]
    public void Landing_after_a_drop_knocks_the_suspension()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        var car = scene.Car(new Vector3(0, 2f, 0), Quaternion.Identity); // lands after the first half second
        var rig = new SoundRig();
        // A low threshold lets a modest landing count as a knock.
        rig.Fit(car.GameObject, (r, c) => c.LowSuspensionForce = 0.05f);
        bool knocked = false;
        for (int i = 0; i < 150 && !knocked; i++)
        {
            scene.Step();
            knocked = ReferenceEquals(rig.Effects.LastPlayedClip, rig.Knock);
        }
        Assert.True(knocked);
    }
}
