namespace Kerbly.Platform.Audio;

/// <summary>The audio sources and listeners of one engine, so the audio mix finds them without searching the scene.</summary>
internal sealed class AudioWorld
{
    public readonly List<AudioSource> Sources = new(64);
    public readonly List<AudioListener> Listeners = new(2);

    public void Add(AudioSource s)
    {
        if (s.worldIndex >= 0) return;
        s.worldIndex = Sources.Count;
        Sources.Add(s);
    }

    public void Remove(AudioSource s)
    {
        int i = s.worldIndex;
        if (i < 0 || i >= Sources.Count || !ReferenceEquals(Sources[i], s)) return;
        int last = Sources.Count - 1;
        Sources[i] = Sources[last];
        Sources[i].worldIndex = i;
        Sources.RemoveAt(last);
        s.worldIndex = -1;
    }

    /// <summary>The listener the player hears through: the most recently enabled one that is still active.</summary>
    public AudioListener? ActiveListener
    {
        get
        {
            for (int i = Listeners.Count - 1; i >= 0; i--)
                if (Listeners[i].IsActiveAndEnabled) return Listeners[i];
            return null;
        }
    }
}
