using Kerbly.Platform.Desktop.Audio;

namespace Kerbly.Platform.Desktop.Tests.Audio;

/// <summary>Points OpenAL Soft at its wave-file backend once for the test process; every device opened writes there.</summary>
public sealed class WaveOutputFixture : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "kerbly-audio-tests-" + Environment.ProcessId);
    public string WavePath => Path.Combine(Folder, "out.wav");

    public WaveOutputFixture()
    {
        Directory.CreateDirectory(Folder);
        OpenAlEnvironment.UseBackend("wave", WavePath);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class OpenAlCollection : ICollectionFixture<WaveOutputFixture>
{
    public const string Name = "OpenAL wave output";
}
