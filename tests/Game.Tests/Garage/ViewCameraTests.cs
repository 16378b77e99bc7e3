/*
 * Exercises each camera component alone on a headless engine, without a level or a window. A test
 * places tagged objects with CameraObject and Player, lets host run frames or seconds until the
 * component has started, and then reads poses, enabled flags, preferences and log lines. For the
 * orbit view, Orbit waits until the camera has found its target and Fingers plays a two-finger
 * gesture. Every test has its own engine, but the screen size belongs to the process, so it is
 * saved at construction and put back in Dispose.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;

namespace Kerbly.Game.Tests.Garage;

/// <summary>The level's own camera rigs one by one: the switcher, the orbit-and-pinch view, and the two chase cameras.</summary>
[Collection(WindowCollection.Name)]
public sealed class ViewCameraTests : IDisposable
{
    private readonly Engine engine = new(new PreferenceStore(null));
    private readonly HeadlessHost host;
    /// <summary>
    /// Read in a field initialiser, hence before any test body resizes the screen. Read later, it
    /// could hold a test's own size, and Dispose would then restore the wrong one.
    /// </summary>
    private readonly (int, int, bool) savedScreen = (Screen.Width, Screen.Height, Screen.FullScreen);

    public ViewCameraTests() => host = new HeadlessHost(engine);

    /// <summary>
    /// xUnit calls this after each test, failed ones included, so a size set by a chase camera test
    /// does not carry over into the next.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        Screen.SetResolution(savedScreen.Item1, savedScreen.Item2, savedScreen.Item3);
    }

    /// <summary>
    /// The tag matters more than the name: the switcher fills its entries by tag, so it has to be
    /// set before the frames in which the component under test searches.
    /// </summary>
    private static Camera CameraObject(string name, string tag, Vector3 at = default)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Heading is in degrees about the vertical axis: 0 faces +Z and 90 faces +X, which the chase
    /// camera tests use to work out where "behind" is.
    /// </summary>
    private static GameObject Player(Vector3 at, float heading)
    {
        var go = new GameObject("Car") { Tag = Tags.Player };
        go.Transform.Position = at;
        go.Transform.Rotation = QuaternionMath.Euler(0, heading, 0);
        return go;
    }

    // ---- the camera switcher ----

    [Fact]
    public void The_switcher_reports_a_missing_view_camera_keeps_the_main_one_on_and_steps_over_the_gap()
    {
        var main = CameraObject("Main", Tags.MainCamera);
        var views = new Dictionary<int, Camera>();
        // Number 3 is left out on purpose, so that one view is missing while those on both sides
        // of it exist.
        foreach (int i in new[] { 1, 2, 4 }) views[i] = CameraObject("View" + i, "Camera" + i);
        using var cap = Log.Capture();
        var switcher = new GameObject("Switcher").AddComponent<CameraManager>();
        // Two frames are still within FindDelay, so the switcher must not have searched or
        // switched anything yet. The run below passes the delay by a small margin.
        host.RunFrames(2);
        Assert.False(switcher.IsReady);
        Assert.True(views[1].Enabled); // nothing switched before the wait
        host.RunSeconds(CameraManager.FindDelay + 0.05f);

        Assert.True(switcher.IsReady);
        Assert.True(cap.Contains(LogLevel.Warning, "Please add front view camera to car"));
        Assert.False(cap.Contains(LogLevel.Warning, "Please add top view camera to car"));
        Assert.False(cap.Contains(LogLevel.Warning, "Please drag ManCamera prefab to scene"));
        Assert.Same(main, switcher.Cams[0]);
        // The gap stays in the list as null instead of closing up, so camera 4 keeps index 4.
        Assert.Null(switcher.Cams[3]);
        Assert.True(main.Enabled);
        Assert.All(views.Values, v => Assert.False(v.Enabled));

        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            switcher.NextCam();
            // Records the active index and then one mark per entry: 1 for on, 0 for off, - for
            // empty. "2:001-0" means index 2 is active and only Cams[2] is on. The fifth step
            // wraps from 4 to 0.
            seen.Add(switcher.Active + ":" + string.Join("", switcher.Cams.Select(c => c == null ? "-" : c.Enabled ? "1" : "0")));
        }
        // Entry 3 is empty: switching to it leaves camera 2 on.
        Assert.Equal(new[] { "1:010-0", "2:001-0", "3:001-0", "4:000-1", "0:100-0" }, seen);
    }

    [Fact]
    public void Without_a_main_camera_the_switcher_says_so_and_still_switches_the_views()
    {
        var views = Enumerable.Range(1, 4).Select(i => CameraObject("View" + i, "Camera" + i)).ToArray();
        using var cap = Log.Capture();
        var switcher = new GameObject("Switcher").AddComponent<CameraManager>();
        host.RunSeconds(0.5f);
        Assert.True(cap.Contains(LogLevel.Warning, "Please drag ManCamera prefab to scene"));
        Assert.All(views, v => Assert.True(v.Enabled)); // entry 0 is empty: nothing was switched off
        // The first step leads from the empty entry 0 to entry 1, which is views[0] here. From
        // then on one view is on and the others are off.
        switcher.NextCam();
        Assert.Equal(new[] { true, false, false, false }, views.Select(v => v.Enabled));
    }

    // ---- the orbit-and-pinch view ----

    private (CameraMove Move, GameObject Car) Orbit(bool canDrag)
    {
        // The car stands 10 m ahead of the camera along Z and 4 m below it, and the camera's 30
        // degree tilt is the pitch that the tests start from.
        var car = Player(new Vector3(3, 0, 5), 0);
        var cam = CameraObject("Orbit", Tags.Camera4, new Vector3(3, 4, -5));
        cam.Transform.Rotation = QuaternionMath.Euler(30, 0, 0);
        var move = cam.GameObject.AddComponent<CameraMove>(m =>
        {
            m.distance = 8f; m.minDistance = 4f; m.maxDistance = 14f; m.pinchSpeed = 1f; m.cameraSpeed = 1; m.canDrag = canDrag;
        });
        // The target is looked up only after TargetDelay. Without this wait a test would send its
        // touches to a view that has nothing to orbit yet.
        host.RunSeconds(CameraMove.TargetDelay + 0.05f);
        Assert.Same(car.Transform, move.target);
        return (move, car);
    }

    /// <summary>
    /// Places two fingers evenly about x = 640, so the gap is twice halfGap and changes by 2 × step
    /// per frame. Fingers(40, 6, 20) opens it from 80 to 280 pixels; Fingers(240, 6, -20) closes it
    /// from 480 to 280. With a negative step, halfGap must be large enough to keep g positive, or
    /// the fingers would cross.
    /// </summary>
    private void Fingers(float halfGap, int frames, float step)
    {
        for (int f = 0; f < frames; f++)
        {
            float g = halfGap + f * step;
            engine.InputState.SetTouch(0, new Vector2(640 - g, 360));
            engine.InputState.SetTouch(1, new Vector2(640 + g, 360));
            host.RunFrame();
        }
        // Both touches are lifted and two more frames run, so the gesture is over before the
        // caller reads the result.
        engine.InputState.EndTouch(0);
        engine.InputState.EndTouch(1);
        host.RunFrames(2);
    }

    [Fact]
    public void The_orbit_view_neither_moves_nor_listens_while_dragging_is_off()
    {
        var (move, _) = Orbit(canDrag: false);
        var before = (move.Transform.Position, move.Transform.Rotation);
        // First a one-finger drag, then a spread from 100 to 400 pixels: both kinds of input have
        // to be ignored, so position, rotation, distance and pitch are all compared.
        engine.InputState.SetTouch(0, new Vector2(100, 100));
        host.RunFrame();
        engine.InputState.SetTouch(0, new Vector2(300, 180));
        host.RunFrame();
        engine.InputState.EndTouch(0);
        Fingers(50, 6, 30);
        Assert.Equal(before, (move.Transform.Position, move.Transform.Rotation));
        Assert.Equal(8f, move.distance);
        Assert.Equal(30f, move.Pitch, 3);
    }

    [Fact]
    public void A_finger_drag_turns_the_orbit_and_the_pitch_stays_within_its_limits()
    {
        var (move, car) = Orbit(canDrag: true);
        float yaw = move.Yaw;
        // The first touch only sets the starting point. The turn comes from the difference between
        // two frames, so a frame has to run between the two positions.
        engine.InputState.SetTouch(0, new Vector2(100, 300));
        host.RunFrame();
        engine.InputState.SetTouch(0, new Vector2(110, 100));   // a delta of (10, −200) pixels
        host.RunFrame();
        // 10 pixels × 175 × 0.02 gives 35 degrees of yaw.
        Assert.Equal(yaw + 10 * 175f * 0.02f, move.Yaw, 3);
        Assert.Equal(move.yMaxLimit, move.Pitch, 3);            // 30 + 200 × 1.5 would be far past the top limit
        engine.InputState.EndTouch(0);
        host.RunFrames(2);
        var offset = move.Transform.Position - car.Transform.Position;
        Assert.Equal(move.distance, offset.Length(), 3);
        // A dot product above 0.999 allows an error of about 2.5 degrees between the view
        // direction and the line to the car.
        Assert.True(Vector3.Dot(move.Transform.Forward, -Vector3.Normalize(offset)) > 0.999f, "the orbit view looks at the car");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Spreading_two_fingers_moves_the_orbit_away_and_pinching_brings_it_closer(bool spread)
    {
        var (move, car) = Orbit(canDrag: true);
        move.distance = 8f;
        // Both gestures end at the same gap of 280 pixels, so only the direction of the change can
        // explain the different outcomes.
        if (spread) Fingers(40, 6, 20); else Fingers(240, 6, -20);
        host.RunFrames(1);
        float distance = Vector3.Distance(move.Transform.Position, car.Transform.Position);
        if (spread) Assert.True(distance > 8.5f, "spread to " + distance);
        else Assert.True(distance < 7.5f, "pinched to " + distance);
        // However strong the gesture, the distance must remain between the 4 and 14 set in Orbit.
        Assert.InRange(move.distance, move.minDistance, move.maxDistance);
    }

    [Fact]
    public void The_drag_switch_finds_the_orbit_view_and_turns_its_dragging_on_and_off()
    {
        var (move, _) = Orbit(canDrag: false);
        var drag = new GameObject("Drag").AddComponent<DragCamera>();
        // The switch looks for the orbit view by itself once it runs, so EnableDrag is called only
        // after these frames.
        host.RunFrames(2);
        Assert.Same(move, drag.Orbit);
        drag.EnableDrag(true);
        Assert.True(move.canDrag);
        drag.EnableDrag(false);
        Assert.False(move.canDrag);
    }

    // ---- the chase cameras ----

    [Theory]
    [InlineData(506, 900, 506)]
    [InlineData(720, 1280, 720)]
    [InlineData(1080, 1920, 1080)]
    public void The_chase_camera_sizes_the_window_to_the_chosen_height_and_keeps_a_window_a_window(int stored, int width, int height)
    {
        // Starts from a windowed size that matches none of the cases, so the size read afterwards
        // can only come from the chase camera.
        Screen.SetResolution(1000, 600, false);
        // Stored before the component is added, because the camera applies the height while
        // starting up.
        engine.Preferences.SetInt("Resolution", stored);
        var chase = CameraObject("Chase", Tags.MainCamera).GameObject.AddComponent<SmoothFollow>();
        host.RunFrames(2);
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        Assert.False(Screen.FullScreen);
        Assert.Equal((width, height), chase.AppliedSize);
    }

    [Fact]
    public void An_unknown_height_leaves_the_window_alone()
    {
        Screen.SetResolution(1000, 600, false);
        engine.Preferences.SetInt("Resolution", 555);
        var chase = CameraObject("Chase", Tags.MainCamera).GameObject.AddComponent<SmoothFollow>();
        host.RunFrames(2);
        Assert.Equal((1000, 600), (Screen.Width, Screen.Height));
        // Null tells "nothing applied" apart from a size that happens to equal the current one.
        Assert.Null(chase.AppliedSize);
    }

    [Fact]
    public void Entering_a_level_with_the_chase_camera_twice_loads_it_once_each_time_and_the_key_alternates()
    {
        int builds = 0;
        engine.SceneRegistry.Register("Chase", _ =>
        {
            // Counts scene builds. If the chase camera reloaded its own level on entry, the five
            // frames after each load would push this above one per visit.
            builds++;
            CameraObject("Chase", Tags.MainCamera).GameObject.AddComponent<SmoothFollow>();
        });
        var loaded = new List<int>();
        for (int visit = 0; visit < 3; visit++)
        {
            Assert.True(engine.LoadSceneImmediately("Chase"));
            host.RunFrames(5);
            // The preferences belong to the engine and outlive the scene, so each visit finds the
            // value left by the one before and flips it: 3, 7, 3.
            loaded.Add(engine.Preferences.GetInt("Loaded"));
        }
        Assert.Equal(3, builds);
        Assert.Equal(new[] { 3, 7, 3 }, loaded);
    }

    [Theory]
    [InlineData(0f, 0f)]      // standing: the camera does not turn after the car
    [InlineData(20f, 90f)]    // driving: it swings round behind
    public void The_chase_camera_turns_after_the_car_only_as_fast_as_it_drives(float speed, float expectedYaw)
    {
        var car = Player(new Vector3(0, 0, 0), 90f);
        var body = car.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        var cam = CameraObject("Chase", Tags.MainCamera, new Vector3(0, 3, -7));
        var chase = cam.GameObject.AddComponent<SmoothFollow>(f => { f.distance = 7f; f.height = 3f; });
        // Lets the camera find the car's body before it is given a speed, since its turning
        // depends on that body's velocity.
        host.RunFrames(3);
        Assert.Same(body, chase.Body);
        body.Velocity = new Vector3(speed, 0, 0);
        host.RunSeconds(4f);
        body.Velocity = new Vector3(speed, 0, 0);
        float yaw = cam.Transform.EulerAngles.Y;
        // Compared through DeltaAngle because a yaw just below zero may read as 359.5, which is
        // only half a degree from 0.
        Assert.True(MathF.Abs(SmoothFollow.DeltaAngle(yaw, expectedYaw)) < 2f, "yaw " + yaw);
        var flat = cam.Transform.Position - car.Transform.Position;
        Assert.Equal(3f, flat.Y, 1);
        // Height and ground distance are checked separately: 3 m up and 7 m away on the level,
        // whichever way the camera has turned.
        Assert.Equal(7f, new Vector2(flat.X, flat.Z).Length(), 1);
    }

    /// <summary>
    /// Results lie above -180 and up to 180 inclusive. Adding or taking off a full turn gives 350 -
    /// 360 = -10, -190 + 360 = 170 and -180 + 360 = 180.
    /// </summary>
    [Theory]
    [InlineData(-180f, 180f)]
    [InlineData(350f, -10f)]
    [InlineData(10f, 10f)]
    [InlineData(-190f, 170f)]
    public void The_turn_between_two_headings_is_the_short_way_round(float difference, float expected) =>
        Assert.Equal(expected, SmoothFollow.DeltaAngle(0f, difference), 3);

    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    public void The_frame_fixed_chase_camera_settles_behind_or_ahead_of_the_car_and_looks_at_it(bool behind, float side)
    {
        var car = Player(new Vector3(10, 0, 0), 90f);   // facing +X
        var cam = CameraObject("Chase2", Tags.Camera1, new Vector3(0, 10, 0));
        cam.GameObject.AddComponent<SmoothFollow2>(f => { f.distance = 3f; f.height = 2f; f.followBehind = behind; });
        host.RunSeconds(3f);
        // With the car facing +X at x = 10, behind is (7, 2, 0) and ahead is (13, 2, 0).
        var expected = new Vector3(10 + side * 3f, 2f, 0);
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 0.01f, "at " + cam.Transform.Position);
        var toCar = Vector3.Normalize(car.Transform.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toCar) > 0.999f);
    }
}
