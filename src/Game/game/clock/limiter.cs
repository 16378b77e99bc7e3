/*
 * Copies the selected limit into the platform-wide target frame rate when the component awakes.
 */
#pragma warning disable CS8981 // the type keeps the lower-case name the scenes bind to
using Kerbly.Platform;

namespace Kerbly.Game;

/// <summary>Caps the frame rate at creation.</summary>
public sealed class limiter : Behaviour
{
    /// <summary>
    /// Values are the rates themselves, because Awake casts them: limit120 sets 120.
    /// </summary>
    public enum limits
    {
        limit90 = 90,
        limit120 = 120,
    }

    public limits limit = limits.limit90;

    /// <summary>
    /// Runs once, so changing limit later does not reapply it here.
    /// </summary>
    protected override void Awake() => Platform.Time.TargetFrameRate = (int)limit;
}
