using Kerbly.Platform;

namespace Kerbly;

/// <summary>
/// The device systems the desktop host plugs into the engine besides the renderer: input sampling and audio
/// output. Each returns null while the desktop side has none, and the game runs without it.
/// </summary>
internal static class DesktopDevices
{
    public static IInputSource? CreateInput(Engine engine) => null;

    /// <summary>The audio output, or null (silence) when muted.</summary>
    public static IAudioSystem? CreateAudio(Engine engine, bool mute)
    {
        if (mute) engine.AudioVolume = 0f;
        return null;
    }
}
