namespace Kerbly.Platform.Rendering;

public enum CursorLockMode
{
    None,
    /// <summary>Hidden and held in the window; the mouse still reports its movement.</summary>
    Locked,
    Confined,
}
