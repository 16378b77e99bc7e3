namespace Kerbly.Platform.Rendering;

/// <summary>
/// Told by <see cref="VisibilityReport"/> when a watched renderer comes into or goes out of one camera's view. The
/// report runs while the frame is drawn (also headless, with the null renderer), so the listener acts on it from
/// the next frame's steps.
/// </summary>
public interface IVisibilityListener
{
    void OnBecameVisible(Camera camera);

    void OnBecameInvisible(Camera camera);
}
