using Kerbly.Platform;
using Kerbly.Platform.Desktop.Audio;
using Kerbly.Platform.Desktop.Input;

namespace Kerbly.Game.Tests;

/// <summary>The window host gets the real devices: keyboard/gamepad sampling and the OpenAL output.</summary>
public sealed class DesktopDevicesTests
{
    [Fact]
    public void The_desktop_host_samples_the_devices_and_plays_through_openal()
    {
        using var engine = new Engine();
        Assert.IsType<RaylibInputSource>(DesktopDevices.CreateInput(engine));
        var audio = DesktopDevices.CreateAudio(engine, mute: true);
        Assert.IsType<OpenAlAudioSystem>(audio);
        (audio as IDisposable)?.Dispose();
    }
}
