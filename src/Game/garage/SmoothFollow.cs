using System.Collections;
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Kerbly.Game;

/// <summary>
/// The chase camera of a level: follows the player's vehicle from behind, turning after it faster the faster it
/// goes. When the level starts it also sizes the window to the resolution chosen in the settings; a desktop window
/// changes at once, so the level is never loaded a second time for it.
/// </summary>
public sealed class SmoothFollow : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public Vector3 offset;
    private Rigidbody? targetBody;

    /// <summary>The window size applied when this camera started, or null when the stored value means none.</summary>
    public (int Width, int Height)? AppliedSize { get; private set; }
    public Rigidbody? Body => targetBody;

    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        int resolution = Prefs.GetInt(ProgressKeys.Resolution);
        if (ScreenModes.Apply(resolution)) AppliedSize = ScreenModes.Size(resolution);
        // The key goes on alternating between 3 and 7 as it always did; nothing reloads on it.
        Prefs.SetInt(ProgressKeys.Loaded, Prefs.GetInt(ProgressKeys.Loaded) == ProgressKeys.LoadedReloading ? ProgressKeys.LoadedStarted : ProgressKeys.LoadedReloading);
        yield return new WaitForEndOfFrame();
        var player = GameObject.FindWithTag(Tags.Player);
        if (!player.IsAlive()) yield break;
        target = player.Transform;
        var body = player.GetComponent<Rigidbody>();
        targetBody = body == null ? null : body;
    }

    protected override void LateUpdate()
    {
        if (!target.IsAlive() || !targetBody.IsAlive()) return;
        var t = target;
        float speed = targetBody.Velocity.Length();
        rotationDamping = MathF.Min(speed * 3f / 40f, 1f) * 3f;

        float wanted = t.EulerAngles.Y;
        float current = Transform.EulerAngles.Y;
        float difference = DeltaAngle(current, wanted);
        current += difference * Math.Clamp(rotationDamping * Time.DeltaTime, 0f, 1f);

        var look = t.Position + Vector3.Transform(offset, QuaternionMath.Euler(0f, wanted, 0f));
        float h = Transform.Position.Y;
        var position = look - Vector3.Transform(new Vector3(0, 0, distance), QuaternionMath.Euler(0f, current, 0f));
        position.Y = h + (look.Y + height - h) * Math.Clamp(heightDamping * Time.DeltaTime, 0f, 1f);
        Transform.Position = position;
        Transform.LookAt(look);
    }

    /// <summary>The signed turn from <paramref name="current"/> to <paramref name="target"/>, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = (target - current) % 360f;
        if (d <= -180f) d += 360f;
        if (d > 180f) d -= 360f;
        return d;
    }
}
