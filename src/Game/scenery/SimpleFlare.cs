using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// A flare that faces the camera while seen and, within <see cref="FadeDist"/>, widens with the distance to the
/// camera: <see cref="FlareType.Positive"/> multiplies its starting width by distance / 100 × <see cref="multiplier"/>,
/// <see cref="FlareType.Negative"/> adds distance / 100 × <see cref="multiplier"/> to it. Height and depth stay.
/// </summary>
public sealed class SimpleFlare : VisibleToCameras
{
    public FlareType flareType = FlareType.Negative;
    public float multiplier = 3f;
    public float FadeDist = 100f;

    /// <summary>The object that turns and stretches (this one when unset).</summary>
    public GameObject? target;

    /// <summary>The camera measured from (the main camera when unset).</summary>
    public Transform? cam;

    private bool canCompute;
    private bool canFade;
    private float Dist;
    private Vector3 temp;
    private bool positive;

    public float Distance => Dist;

    protected override void Start()
    {
        if (target == null) target = GameObject;
        temp = target!.Transform.LocalScale;
        if (cam == null && Camera.Main is { } main) cam = main.Transform;
        positive = flareType != FlareType.Negative;
    }

    protected override void Update()
    {
        if (cam == null || target == null) return;
        var t = target!.Transform;
        Dist = Vector3.Distance(Transform.Position, cam!.Position);
        canFade = Dist <= FadeDist;
        canCompute = SeenBy > 0;
        if (canCompute) t.LookAt(cam.Position, Vector3.UnitY);
        if (!canFade) return;
        float x = positive ? temp.X * Dist / 100f * multiplier : temp.X + Dist / 100f * multiplier;
        t.LocalScale = new Vector3(x, temp.Y, temp.Z);
        // Every frame of every flare: kept to the debug level so the log is not flooded.
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("[{0}] flare scale {1}", Name, t.LocalScale);
    }
}
