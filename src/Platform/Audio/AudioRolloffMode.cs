namespace Kerbly.Platform.Audio;

/// <summary>How a 3D sound fades with distance between <see cref="AudioSource.MinDistance"/> and <see cref="AudioSource.MaxDistance"/>.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the min distance, then min / distance (like real sound), held from the max distance on.</summary>
    Logarithmic,
    /// <summary>Full volume up to the min distance, falling in a straight line to silence at the max distance.</summary>
    Linear,
}
