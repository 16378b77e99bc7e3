using Kerbly.Platform;
using Kerbly.Platform.Desktop.Audio;
using Kerbly.Platform.Desktop.Input;

namespace Kerbly;

/// <summary>The device systems the desktop host plugs into the engine besides the renderer: input sampling and audio output.</summary>
internal static class DesktopDevices
{
    public static IInputSource? CreateInput(Engine engine) => new RaylibInputSource();

    /// <summary>The OpenAL output; muted (or without a device) it stays silent and the game runs on.</summary>
    public static IAudioSystem? CreateAudio(Engine engine, bool mute) => new OpenAlAudioSystem(mute);
}
