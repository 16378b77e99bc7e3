using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Effects;

public sealed class VehicleVFXTests
{
    /// <summary>The test car on flat asphalt, fitted with effects, settled on its wheels.</summary>
    private static (VehicleScene Scene, CarController Car, ScriptedDriver Driver, EffectsRig Rig) Standing()
    {
        var scene = new VehicleScene();
        scene.Ground();
        var driver = new ScriptedDriver();
        var car = scene.Car(driver);
        var rig = new EffectsRig();
        rig.Fit(scene, car);
        scene.Seconds(0.7f); // settled, and seen by the camera at the last visibility check
        return (scene, car, driver, rig);
    }

    /// <summary>Sends the car forward at 15 m/s and locks the rear wheels with the hand brake.</summary>
    private static void HandBrakeSlide(VehicleScene scene, CarController car, ScriptedDriver driver)
    {
        car.RB.Velocity = car.Transform.Forward * 15f;
        driver.HandBrake = true;
        scene.Seconds(0.4f);
    }

    private static int ActiveCount(VehicleVFX vfx)
    {
        int n = 0;
        foreach (var t in vfx.ActiveTrails.Values) if (t is not null) n++;
        return n;
    }

    [Fact]
    public void A_locked_wheel_draws_one_mark_that_stays_put_fades_over_its_time_and_is_reused_by_the_next_skid()
    {
        var (scene, car, driver, rig) = Standing();
        using var _ = scene;
        var vfx = rig.Vfx;
        Assert.Equal(0, ActiveCount(vfx));

        HandBrakeSlide(scene, car, driver);
        var rear = car.Wheels[2];
        Assert.True(rear.HasForwardSlip);
        var mark = vfx.ActiveTrails[rear]!;
        Assert.NotNull(mark);
        Assert.Same(rear.Transform, mark.Transform.Parent);
        Assert.Null(vfx.ActiveTrails[car.Wheels[0]]); // the free-rolling front wheel draws nothing
        // The mark lies on the road under the tyre, not at the hub.
        Assert.InRange(mark.GetPosition(mark.PositionCount - 1).Y, 0.02f, 0.09f);
        scene.Seconds(0.4f);
        Assert.Same(mark, vfx.ActiveTrails[rear]); // still the same mark while the skid goes on
        Assert.True(mark.PositionCount >= 4, $"{mark.PositionCount} points");

        // The car stops: the mark is left behind where it was drawn and fades.
        Assert.True(scene.Host.RunUntil(() => vfx.ActiveTrails[rear] is null, 400), "the skid ended");
        int points = mark.PositionCount;
        var end = mark.GetPosition(points - 1);
        Assert.Same(vfx.ParentForEffects, mark.Transform.Parent);
        Assert.True(mark.GameObject.ActiveSelf);
        driver.HandBrake = false;
        car.RB.Velocity = car.Transform.Forward * 5f;
        scene.Seconds(0.3f);
        // Nothing is added as the car drives on; the old end of the mark fades away first.
        Assert.InRange(mark.PositionCount, 2, points);
        Assert.Equal(end, mark.GetPosition(mark.PositionCount - 1));
        Assert.DoesNotContain(mark, vfx.FreeTrails);
        scene.Seconds(EffectsRig.MarkTime);
        Assert.Contains(mark, vfx.FreeTrails);
        Assert.False(mark.GameObject.ActiveSelf);
        Assert.Equal(0, mark.PositionCount);

        // The next skid takes marks from the pool, oldest first, before it makes new ones.
        int free = vfx.FreeTrails.Count;
        int pool = vfx.TrailPoolSize;
        HandBrakeSlide(scene, car, driver);
        Assert.Contains(mark, vfx.ActiveTrails.Values);
        Assert.Equal(pool + Math.Max(0, ActiveCount(vfx) - free), vfx.TrailPoolSize);
    }

    [Fact]
    public void Resetting_the_vehicle_or_lifting_a_wheel_off_the_ground_releases_the_marks_being_drawn()
    {
        var (scene, car, driver, rig) = Standing();
        using var _ = scene;
        var vfx = rig.Vfx;
        HandBrakeSlide(scene, car, driver);
        int drawing = ActiveCount(vfx);
        Assert.True(drawing >= 2, $"{drawing} marks");
        car.ResetVehicle();
        Assert.Equal(0, ActiveCount(vfx));
        Assert.Equal(drawing, vfx.FadingTrails);

        scene.Seconds(1f);
        HandBrakeSlide(scene, car, driver);
        Assert.True(ActiveCount(vfx) >= 2);
        // Thrown into the air while sliding: the wheels leave the road and let go of their marks.
        car.RB.Position += new Vector3(0, 3f, 0);
        scene.Step(2);
        Assert.Equal(0, ActiveCount(vfx));
    }

    [Theory]
    [InlineData(10f, 60f, 5f)]  // 10 m/s at 60 degrees to the normal
    [InlineData(10f, 0f, 10f)]  // head on
    [InlineData(10f, 90f, 0f)]  // along the surface
    [InlineData(0f, 0f, 0f)]    // no relative speed
    public void Impact_strength_is_the_speed_along_the_contact_normal(float speed, float degrees, float strength)
    {
        float a = degrees * MathF.PI / 180f;
        var v = new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a)) * speed;
        Assert.Equal(strength, VehicleVFX.CollisionStrength(v, Vector3.UnitZ), 3);
    }

    [Fact]
    public void Impacts_pick_the_first_matching_rule_throw_at_every_contact_and_keep_their_gap_and_a_rule_without_an_emitter_shows_nothing()
    {
        var (scene, car, _, rig) = Standing();
        using var __ = scene;
        var wall = new GameObject("Wall");
        wall.Layer = 5;
        var wallCollider = wall.AddComponent<BoxCollider>();
        var hard = EffectsRig.Emitter(car.GameObject, "Hard");
        var debris = EffectsRig.Emitter(hard.GameObject, "Debris");
        var vfx = rig.Vfx;
        vfx.CollisionParticlesList.Add(new VehicleVFX.CollissionParticles(null, 1 << 5, 0f, 2f));  // light touches: nothing
        vfx.CollisionParticlesList.Add(new VehicleVFX.CollissionParticles(hard, 1 << 5, 6f, float.PositiveInfinity));
        vfx.CollisionParticlesList.Add(new VehicleVFX.CollissionParticles(rig.Backfire, 1 << 5, 6f, float.PositiveInfinity)); // never reached
        var self = car.GetComponentInChildren<BoxCollider>()!;

        Assert.Same(hard, vfx.GetParticlesForCollision(5, 6f));
        Assert.Same(rig.Impact, vfx.GetParticlesForCollision(5, 4f));   // between the rules: the default
        Assert.Same(rig.Impact, vfx.GetParticlesForCollision(3, 9f));   // another layer: the default
        Assert.Null(vfx.GetParticlesForCollision(5, 1f));

        // A hard knock with two contacts: sparks and their child debris at both points, thrown away from the wall.
        var hit = EffectsRig.Hit(wallCollider, new Vector3(0, 0, -8f), new Vector3(1, 0.5f, 2f), Vector3.UnitZ * -1f, self);
        hit.AddContact(new ContactPoint(new Vector3(-1, 0.5f, 2f), -Vector3.UnitZ, 0f, self, wallCollider));
        vfx.PlayCollisionParticles(car, hit);
        Assert.Equal(2 * hard.BurstCount, hard.ParticleCount);
        Assert.Equal(2 * debris.BurstCount, debris.ParticleCount);
        Assert.Equal(0, rig.Impact.ParticleCount);
        Assert.True(Vector3.Distance(new Vector3(-1, 0.5f, 2f), hard.Transform.Position) < 1e-4f);
        var up = Vector3.Zero;
        foreach (var p in hard.Particles) up += p.Velocity;
        Assert.True(up.Y > 0f, "the sparks fly up off the face");

        // 0.05 s later a second knock shows nothing; after the gap it shows.
        scene.Seconds(0.05f);
        int before = hard.ParticleCount;
        vfx.PlayCollisionParticles(car, hit);
        Assert.Equal(before, hard.ParticleCount);
        scene.Seconds(0.06f);
        before = hard.ParticleCount;
        vfx.PlayCollisionParticles(car, hit);
        Assert.True(hard.ParticleCount > before);

        // A light touch whose rule has no emitter is skipped without an error.
        scene.Seconds(0.2f);
        var touch = EffectsRig.Hit(wallCollider, new Vector3(0, 0, -1f), new Vector3(0, 0.5f, 2f), -Vector3.UnitZ, self);
        var ex = Record.Exception(() => vfx.PlayCollisionParticles(car, touch));
        Assert.Null(ex);
        Assert.Equal(0, rig.Impact.ParticleCount);

        // A touch reported without points throws at the nearest point of the other party, away from it.
        wall.Transform.Position = car.Transform.Position + new Vector3(3f, 0.5f, 0f);
        scene.Seconds(0.2f);
        var pointless = new Collision { Collider = wallCollider, RelativeVelocity = new Vector3(3f, 0f, 7f) };
        vfx.PlayCollisionParticles(car, pointless);
        Assert.Equal(rig.Impact.BurstCount, rig.Impact.ParticleCount);
        Assert.InRange(rig.Impact.Transform.Position.X, car.Transform.Position.X + 2.4f, car.Transform.Position.X + 2.6f);
        // Sprayed up and back against the way the car was going, not into the wall.
        var mean = Vector3.Zero;
        foreach (var p in rig.Impact.Particles) mean += p.Velocity;
        Assert.True(mean.Y > 0f && mean.Z < 0f && mean.X <= 0f, $"mean velocity {mean / rig.Impact.ParticleCount}");
    }

    [Fact]
    public void Driving_into_a_wall_throws_sparks_at_the_contact()
    {
        var (scene, car, driver, rig) = Standing();
        using var _ = scene;
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 1f, 8f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(10f, 2f, 1f));
        car.RB.Velocity = new Vector3(0, 0, 8f);
        Assert.True(scene.Host.RunUntil(() => rig.Impact.ParticleCount > 0, 120), "no sparks at the wall");
        var p = rig.Impact.Transform.Position;
        Assert.InRange(p.Z, 7f, 7.8f); // at the wall's face, where the nose met it
    }

    [Theory]
    [InlineData(40f, true, false, false)]   // 60 %: light smoke
    [InlineData(60f, false, true, false)]   // 40 %: heavy smoke instead
    [InlineData(80f, false, true, true)]    // 20 %: heavy smoke and fire
    [InlineData(10f, false, false, false)]  // 90 %: nothing
    public void Engine_smoke_follows_the_engine_health(float damage, bool light, bool heavy, bool fire)
    {
        var (scene, car, _, rig) = Standing();
        using var __ = scene;
        Assert.False(rig.Smoke75.GameObject.ActiveSelf);
        rig.EngineObject.SetDamage(damage);
        Assert.Equal(light, rig.Smoke75.GameObject.ActiveSelf);
        Assert.Equal(heavy, rig.Smoke50.GameObject.ActiveSelf);
        Assert.Equal(fire, rig.Fire25.GameObject.ActiveSelf);
        if (heavy)
        {
            scene.Seconds(0.5f);
            Assert.True(rig.Smoke50.ParticleCount > 0);
        }
        rig.EngineObject.RestoreObject();
        Assert.False(rig.Smoke75.GameObject.ActiveSelf || rig.Smoke50.GameObject.ActiveSelf || rig.Fire25.GameObject.ActiveSelf);
    }

    [Fact]
    public void Exhaust_puffs_in_the_second_half_of_the_start_and_while_the_engine_pulls_backfire_and_boost_emit_on_their_events()
    {
        var (scene, car, driver, rig) = Standing();
        using var _ = scene;
        car.StopEngine();
        scene.Seconds(0.2f);
        rig.Exhaust.Clear();
        car.StartEngine();
        scene.Seconds(car.StartEngineDellay * 0.4f);
        Assert.Equal(0, rig.Exhaust.ParticleCount);
        scene.Seconds(car.StartEngineDellay * 0.5f);
        Assert.True(rig.Exhaust.ParticleCount > 0);

        // Pulling away at full throttle with boost: exhaust every frame the engine is loaded, boost flames while boosting.
        scene.Seconds(1.5f);
        rig.Exhaust.Clear();
        driver.Acceleration = 1f;
        driver.Boost = true;
        int loaded = 0, boosting = 0;
        for (int i = 0; i < 20; i++)
        {
            scene.Step();
            if (car.EngineLoad >= 0.1f) loaded++;
            if (car.InBoost && car.CurrentAcceleration > 0f) boosting++;
        }
        Assert.True(loaded > 0);
        Assert.Equal(loaded, rig.Exhaust.ParticleCount);
        Assert.Equal(boosting, rig.Boost.ParticleCount);

        Assert.Equal(0, rig.Backfire.ParticleCount);
        RaiseBackfire(car);
        Assert.Equal(1, rig.Backfire.ParticleCount);
    }

    /// <summary>Raises the car's backfire event, which the engine otherwise raises at random on a lift-off.</summary>
    private static void RaiseBackfire(CarController car)
    {
        var field = typeof(CarController).GetField(nameof(CarController.BackFireAction),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        ((Action?)field!.GetValue(car))!.Invoke();
    }

    [Theory]
    [InlineData(false, false, 0.5f, 0f, 0f, 0.5f)]    // plain ground: the frame's draw
    [InlineData(true, false, 0.5f, 0f, 0f, 0.2f)]     // temperature 0.4 scales it
    [InlineData(false, true, 1f, 0f, 0f, 0f)]         // speed dependent, parked: nothing
    [InlineData(false, true, 1f, 15f, 0f, 0.5f)]      // 15 m/s of 30
    [InlineData(false, true, 1f, 0f, 600f, 0.6283f)]  // parked but spinning: 0.3 m at 600 rpm is 18.85 m/s
    [InlineData(false, true, 1f, 60f, 0f, 1f)]        // capped at 1
    public void Ground_particle_intensity_follows_the_ground_flags(bool temperature, bool speed, float random, float carSpeed, float rpm, float expected)
    {
        var config = new GroundConfig { TemperatureDependent = temperature, SpeedDependent = speed };
        Assert.Equal(expected, VehicleVFX.GroundFactor(random, config, 0.4f, carSpeed, 0.3f, rpm), 3);
    }

    [Fact]
    public void Sand_throws_particles_at_the_wheels_while_driving_and_none_on_asphalt_without_an_idle_emitter()
    {
        var scene = new VehicleScene();
        using var _ = scene;
        var sandDust = EffectsRig.Emitter(scene.Engine.CreateObject("Sand dust"), "Dust");
        sandDust.StartLifetime = 2f;
        scene.Sand.IdleParticles = sandDust.GameObject;
        scene.Sand.SlipParticles = sandDust.GameObject;
        scene.Sand.SpeedDependent = true;
        var asphaltSmoke = EffectsRig.Emitter(scene.Engine.CreateObject("Tyre smoke"), "Smoke");
        scene.Asphalt.SlipParticles = asphaltSmoke.GameObject;
        var sand = scene.Ground();
        sand.AddComponent<ObjectGroundEntity>(e => e.GroundType = GroundType.Sand);
        var driver = new ScriptedDriver();
        var car = scene.Car(driver);
        new EffectsRig().Fit(scene, car);
        scene.Seconds(1f);
        // Parked: the particles get no lifetime worth a frame (the idling wheels barely turn).
        foreach (var p in sandDust.Particles) Assert.True(p.Lifetime < scene.Dt, $"lifetime {p.Lifetime}");
        driver.Acceleration = 0.6f;
        scene.Seconds(1.5f);
        Assert.True(sandDust.ParticleCount > 10, $"{sandDust.ParticleCount} particles");
        Assert.Equal(0, asphaltSmoke.ParticleCount);
        foreach (var p in sandDust.Particles) Assert.True(p.StartSize >= 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Effects_without_their_vehicle_log_and_disable_themselves(bool carEffects)
    {
        using var scene = new VehicleScene();
        using var log = Kerbly.Platform.Diagnostics.Log.Capture();
        var lonely = new GameObject("Lonely effects");
        VehicleVFX vfx = carEffects ? lonely.AddComponent<CarVFX>() : lonely.AddComponent<VehicleVFX>();
        scene.Step();
        Assert.False(vfx.Enabled);
        Assert.Null(vfx.ParentForEffects);
        Assert.True(log.Contains(Kerbly.Platform.Diagnostics.LogLevel.Error, "[Lonely effects] VehicleVFX without VehicleController in parent"));
    }
}
