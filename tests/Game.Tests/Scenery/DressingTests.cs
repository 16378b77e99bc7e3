/*
 * Checks scenery components one at a time by their visible effect: texture offsets, transforms,
 * colours, label text or whether an object still exists. A test builds its objects with the Shown
 * and Eye helpers or by hand, sets the component's fields while adding it, lets the shared host
 * run frames, and then compares the result with a value worked out independently. Where motion
 * depends on time, the expected value usually comes from Time.GameTime read after the run, so
 * rounding of seconds to whole frames does not matter.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Kerbly.Platform.UI;
using Zarvex;

namespace Kerbly.Game.Tests.Scenery;

/// <summary>Each dressing component's rule, on a headless engine with the null renderer planning every frame.</summary>
public sealed class DressingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so engine and host are fresh
    /// each time and Dispose ends them afterwards.
    /// </summary>
    private readonly Engine engine = new(new PreferenceStore(null));
    private readonly HeadlessHost host;

    public DressingTests()
    {
        // The physics world is attached before any object is made, since several tests add
        // colliders and bodies. The host then runs with frames of 0.01 s.
        engine.Physics = new PhysicsWorld(engine);
        host = new HeadlessHost(engine, 0.01f);
    }

    public void Dispose() => engine.Dispose();

    private static Mesh Cube()
    {
        var m = MeshFactory.Box(Vector3.One);
        return m;
    }

    /// <summary>
    /// Each call makes its own mesh and, unless one is passed in, its own material, so changing one
    /// object's look cannot reach another's.
    /// </summary>
    private static GameObject Shown(string name, Vector3 at, Material? material = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>(f => f.Mesh = Cube());
        go.AddComponent<MeshRenderer>(r => r.SharedMaterial = material ?? new Material());
        return go;
    }

    /// <summary>The main camera at <paramref name="at"/>, looking along +z.</summary>
    private static Camera Eye(Vector3 at, float yaw = 0f)
    {
        // The tag marks this as the main camera. Yaw is in degrees, so 0 looks along +z and 180
        // along -z.
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.SetPositionAndRotation(at, QuaternionMath.Euler(0, yaw, 0));
        return go.AddComponent<Camera>();
    }

    // ------------------------------------------------------------------ scrolling

    [Theory]
    [InlineData(-0.07f, -0.07f, 2f)]
    [InlineData(0.25f, -0.5f, 1f)]
    public void Water_slides_both_texture_layers_with_game_time(float speed1, float speed2, float seconds)
    {
        var sea = Shown("Sea", Vector3.Zero);
        sea.AddComponent<WaterScroll>(w => { w.scrollSpeed1 = speed1; w.scrollSpeed2 = speed2; });
        host.RunSeconds(seconds);
        var mat = sea.GetComponent<MeshRenderer>()!.Material;
        // The offset is time times speed, so -0.07 over 2 s gives about -0.14. Only X slides; the
        // main layer's Y must stay at 0.
        float t = Time.GameTime;
        Assert.Equal(t * speed1, mat.GetTextureOffset("_MainTex").X, 4);
        Assert.Equal(t * speed2, mat.GetTextureOffset("_SpecTex").X, 4);
        Assert.Equal(0f, mat.GetTextureOffset("_MainTex").Y);
        Assert.NotSame(sea.GetComponent<MeshRenderer>()!.SharedMaterial, new Material());
    }

    [Theory]
    [InlineData(0.5f, 0f, 2f)]
    [InlineData(-1f, 0.3f, 1f)]
    public void A_backdrop_drifts_from_its_start_at_its_speed(float speed, float start, float seconds)
    {
        var back = Shown("Backdrop", Vector3.Zero);
        var p = back.AddComponent<Parallax>(x => { x.speed = speed; x.start = start; });
        host.RunSeconds(seconds);
        float t = Time.GameTime;
        // The start value is added once and the drift grows from it: 0.3 at speed -1 stands near
        // -0.7 after one second. The next check makes sure this offset also reaches the material.
        Assert.Equal(start + t * speed, p.Offset.X, 4);
        Assert.Equal(p.Offset, back.GetComponent<MeshRenderer>()!.Material.GetTextureOffset(Material.MainTextureName));
    }

    // ------------------------------------------------------------------ turning and shuttling

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void Auto_rotate_turns_only_about_the_axes_switched_on(bool x, bool y, bool z)
    {
        var go = new GameObject("Spinner");
        go.AddComponent<AutoRotate>(a => { a.Speed = 30f; a.RotateOnX = x; a.RotateOnY = y; a.RotateOnZ = z; });
        host.RunSeconds(1f);
        // One axis is on in each row, so the whole turn, about 30 degrees after one second, must
        // lie about it. Any turn about another axis would push the angle between the rotations
        // past the tolerance.
        var axis = x ? Vector3.UnitX : y ? Vector3.UnitY : Vector3.UnitZ;
        float degrees = 30f * Time.GameTime;
        var expected = QuaternionMath.AngleAxis(degrees, axis);
        Assert.True(QuaternionMath.Angle(expected, go.Transform.Rotation) < 0.05f, go.Transform.EulerAngles.ToString());
    }

    [Fact]
    public void Rotate_turns_by_its_axis_vector_per_second_after_the_frame()
    {
        var go = new GameObject("Sculpture");
        go.AddComponent<rotate>(r => r.axis = new Vector3(0f, 45f, 0f));
        host.RunSeconds(2f);
        Assert.True(QuaternionMath.Angle(QuaternionMath.AngleAxis(45f * Time.GameTime, Vector3.UnitY), go.Transform.Rotation) < 0.05f);
    }

    /// <summary>
    /// The path is 4 m long and takes 2 s each way at 2 m/s. The parented row puts the parent at x
    /// = 10, which shows that start and end are positions relative to the parent, while the checks
    /// add the offset to get world positions.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_shuttle_goes_to_its_end_and_back_at_its_speed(bool moveOperation, bool parented)
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = parented ? new Vector3(10f, 0f, 0f) : Vector3.Zero;
        var go = new GameObject("Lift");
        if (parented) go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        go.AddComponent<MoveRB>(m => { m.StartPosition = new Vector3(0, 1, 0); m.EndPosition = new Vector3(0, 1, 4); m.Speed = 2f; m.UseRBMovePosition = moveOperation; });
        var offset = parent.Transform.Position;
        host.RunFrames(1);
        Assert.True(Vector3.Distance(offset + new Vector3(0, 1, 0), go.Transform.Position) < 0.05f);
        host.RunSeconds(1f);
        // 2 m/s: half way after one second.
        Assert.InRange(go.Transform.Position.Z - offset.Z, 1.8f, 2.2f);
        host.RunSeconds(2f);
        // Reached the end at 2 s and turned back.
        Assert.InRange(go.Transform.Position.Z - offset.Z, 1.8f, 2.2f);
        // The body is half way along at both 1 s and 3 s, so its position alone cannot show the
        // direction. The target being the start point proves that it is on its way back.
        Assert.True(Vector3.Distance(go.GetComponent<MoveRB>()!.Target, offset + new Vector3(0, 1, 0)) < 1e-3f);
    }

    [Fact]
    public void A_turning_body_turns_by_its_velocity_each_physics_step()
    {
        var go = new GameObject("Gate");
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        go.AddComponent<RotateRB>(r => r.RotateVelocity = new Vector3(0f, 90f, 0f));
        host.RunSeconds(1f);
        float yaw = go.Transform.EulerAngles.Y;
        // At 90 degrees per second the yaw should come near 90. The range is wider below because
        // the turn advances in whole physics steps, and one not yet taken leaves it short.
        Assert.InRange(yaw, 80f, 92f);
    }

    // ------------------------------------------------------------------ removal and frame rate

    [Fact]
    public void A_timed_object_is_gone_after_its_time_and_not_before()
    {
        var go = new GameObject("Spark");
        go.AddComponent<TimedObjectDetroyer>(t => t.destroyTime = 1f);
        // The checks at 0.9 s and 1.1 s bracket the 1 s lifetime, leaving a margin of ten frames
        // on either side.
        host.RunSeconds(0.9f);
        Assert.True(go.IsAlive());
        host.RunSeconds(0.2f);
        Assert.False(go.IsAlive());
    }

    [Theory]
    [InlineData(0.01f, 1f, 100)]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.02f, 0f, 50)] // paused: the real frame rate still shows
    public void The_frame_rate_shows_frames_counted_over_real_time(float frameTime, float timeScale, int shown)
    {
        host.FrameTime = frameTime;
        var label = new GameObject("Fps").AddComponent<TextLabel>();
        var counter = label.GameObject.AddComponent<FPSCounter>();
        Time.TimeScale = timeScale;
        // The expected number is one over the frame time, so 0.02 s gives 50. Thirty frames last
        // only 0.3 s in the 0.01 s row, so the counter has to refresh within that time.
        host.RunFrames(30);
        Assert.Equal(shown, counter.Shown);
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
    }

    // ------------------------------------------------------------------ facing the camera

    [Fact]
    public void A_flare_turns_to_the_camera_only_while_a_camera_sees_it_and_hides_behind_a_wall()
    {
        // The flare lies about 17 degrees off the camera's axis, inside the view, and has to turn
        // noticeably to face it.
        var eye = Eye(new Vector3(0, 1, 0));
        var flare = Shown("Flare", new Vector3(6, 1, 20));
        flare.AddComponent<FlareLookAt>(f => f.updateInterval = 0.1f);
        host.RunFrames(5);
        var toEye = Vector3.Normalize(eye.Transform.Position - flare.Transform.Position);
        Assert.True(Vector3.Dot(flare.Transform.Forward, toEye) > 0.999f);

        // Out of view: it keeps the way it faced.
        eye.Transform.Rotation = QuaternionMath.Euler(0, 180, 0);
        host.RunFrames(3);
        // The facing is noted after the camera has looked away and before it moves. A flare that
        // still followed would turn towards the new position and fail the comparison.
        var facing = flare.Transform.Forward;
        eye.Transform.Position = new Vector3(-8, 1, 0);
        host.RunFrames(3);
        Assert.Equal(facing, flare.Transform.Forward);

        // Back in view with a wall between: the renderer goes off at the next check.
        eye.Transform.SetPositionAndRotation(new Vector3(0, 1, 0), Quaternion.Identity);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(3, 1, 10);
        // The wall crosses the sight line, which passes x = 3 at z = 10. It has a collider but no
        // renderer, so the flare can only be hidden by a physics check, not by what is drawn.
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 5, 0.5f));
        host.RunSeconds(0.3f);
        Assert.False(flare.GetComponent<MeshRenderer>()!.Enabled);
        EngineObject.Destroy(wall);
        // This covers several 0.1 s intervals and shows that the flare goes on checking while its
        // own renderer is off.
        host.RunSeconds(0.3f);
        Assert.True(flare.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData(FlareType.Positive, 50f, 2f * 50f / 100f * 3f)]
    [InlineData(FlareType.Negative, 50f, 2f + 50f / 100f * 3f)]
    [InlineData(FlareType.Positive, 150f, 2f)] // beyond the fade distance: unchanged
    public void A_simple_flare_widens_with_distance_within_its_fade_distance(FlareType type, float distance, float width)
    {
        Eye(Vector3.Zero);
        var flare = Shown("Flare", new Vector3(0, 0, distance));
        flare.Transform.LocalScale = new Vector3(2f, 1.5f, 1f);
        flare.AddComponent<SimpleFlare>(f => { f.flareType = type; f.multiplier = 3f; f.FadeDist = 100f; });
        host.RunFrames(3);
        // Positive multiplies the width, 2 * 0.5 * 3 = 3, and Negative adds to it, 2 + 0.5 * 3 =
        // 3.5. Three frames have run, so the width must be worked out from the starting scale;
        // building on the last frame's would give 4.5 and then 6.75.
        Assert.Equal(width, flare.Transform.LocalScale.X, 3);
        Assert.Equal(1.5f, flare.Transform.LocalScale.Y);
        Assert.Equal(1f, flare.Transform.LocalScale.Z);
    }

    [Theory]
    [InlineData(20f, 100f, 0.2f)]
    [InlineData(5f, 100f, 0.05f)]
    [InlineData(90f, 100f, 0.5f)] // never brighter than its own colour
    public void A_light_shaft_fades_as_the_camera_comes_close(float distance, float multiplier, float alpha)
    {
        Eye(Vector3.Zero);
        var shaft = Shown("Shaft", new Vector3(0, 0, distance), new Material("Particles/Additive"));
        // The alpha of 0.5 set here is the ceiling for the fade. Alpha is distance over
        // multiplier, so 20 / 100 gives 0.2, while 90 / 100 would give 0.9 and is held at 0.5.
        shaft.GetComponent<MeshRenderer>()!.SharedMaterial!.SetColor(ShaftVolume.TintName, new Color(1f, 0.9f, 0.7f, 0.5f));
        shaft.AddComponent<ShaftVolume>(s => s.multiplier = multiplier);
        host.RunFrames(3);
        var tint = shaft.GetComponent<MeshRenderer>()!.Material.GetColor(ShaftVolume.TintName);
        Assert.Equal(alpha, tint.A, 3);
        // Only alpha may fade; green stands in for the colour channels, which keep their values.
        Assert.Equal(0.9f, tint.G, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(0f, 90f)]
    public void Look_at_aims_at_its_target_then_turns_by_its_offset(float parentYaw, float rotationOffsetY)
    {
        var parent = new GameObject("Mount");
        parent.Transform.Rotation = QuaternionMath.Euler(0, parentYaw, 0);
        var go = new GameObject("Head");
        go.Transform.SetParent(parent.Transform, false);
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(5, 0, 5);
        go.AddComponent<LookAtTransform>(l => { l.TargetTransform = target.Transform; l.RotationOffset = new Vector3(0, rotationOffsetY, 0); });
        host.RunFrames(1);
        // The target lies at a yaw of 45 degrees in world space, and the mount's own 90 degree yaw
        // must not alter that aim. An offset of 90 turns it on to 135 degrees, about (0.71, 0,
        // -0.71).
        var aim = Vector3.Transform(Vector3.Normalize(new Vector3(5, 0, 5)), QuaternionMath.Euler(0, rotationOffsetY, 0));
        Assert.True(Vector3.Dot(go.Transform.Forward, aim) > 0.999f, go.Transform.Forward.ToString());
    }
}
