using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// Base of the dressing that only works while a camera sees it: it watches its own renderer with the frame's
/// <see cref="VisibilityReport"/> and counts the cameras that see it.
/// </summary>
public abstract class VisibleToCameras : Behaviour, IVisibilityListener
{
    private Renderer? watched;

    /// <summary>Cameras that see the renderer now.</summary>
    protected int SeenBy { get; private set; }

    /// <summary>The renderer whose visibility counts (the object's own by default).</summary>
    protected virtual Renderer? Watched => GetComponent<Renderer>();

    protected override void OnEnable()
    {
        watched = Watched;
        if (watched is not null) VisibilityReport.For(Engine).Add(watched, this);
    }

    protected override void OnDisable()
    {
        VisibilityReport.For(Engine).Remove(this);
        SeenBy = 0;
        watched = null;
    }

    public void OnBecameVisible(Camera camera) => SeenBy++;

    public void OnBecameInvisible(Camera camera) => SeenBy = Math.Max(0, SeenBy - 1);
}
