using System.Runtime.CompilerServices;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// Per camera, when a watched renderer becomes visible and when it becomes invisible. The render plan publishes the
/// frame's visibility here once every camera is planned: a renderer seen by a camera that did not see it last frame
/// reports visible to that camera; one no longer seen (out of view, disabled, or the camera gone) reports invisible.
/// Only renderers somebody watches are looked at, so the cost is nothing for the rest of the scene.
/// </summary>
public sealed class VisibilityReport
{
    private static readonly ConditionalWeakTable<Engine, VisibilityReport> Reports = new();

    private sealed class Watch
    {
        public required Renderer Renderer;
        public required IVisibilityListener Listener;
        public readonly List<Camera> Seen = new(2);
    }

    private readonly List<Watch> watches = new();

    public static VisibilityReport For(Engine engine) => Reports.GetValue(engine, static _ => new VisibilityReport());

    /// <summary>Watched renderer and listener pairs.</summary>
    public int Count => watches.Count;

    /// <summary>Starts reporting <paramref name="renderer"/>'s visibility to <paramref name="listener"/> (once per pair).</summary>
    public void Add(Renderer renderer, IVisibilityListener listener)
    {
        for (int i = 0; i < watches.Count; i++)
            if (ReferenceEquals(watches[i].Renderer, renderer) && ReferenceEquals(watches[i].Listener, listener)) return;
        watches.Add(new Watch { Renderer = renderer, Listener = listener });
    }

    /// <summary>Stops the reports to <paramref name="listener"/> (about every renderer it watches).</summary>
    public void Remove(IVisibilityListener listener)
    {
        for (int i = watches.Count - 1; i >= 0; i--)
            if (ReferenceEquals(watches[i].Listener, listener)) watches.RemoveAt(i);
    }

    /// <summary>Whether the renderer was seen by the camera at the last report.</summary>
    public bool IsSeenBy(Renderer renderer, Camera camera)
    {
        for (int i = 0; i < watches.Count; i++)
            if (ReferenceEquals(watches[i].Renderer, renderer) && watches[i].Seen.Contains(camera)) return true;
        return false;
    }

    /// <summary>Compares this frame's visibility with the last report and tells the listeners what changed.</summary>
    internal void Publish(List<Camera> cameras)
    {
        for (int i = 0; i < watches.Count; i++)
        {
            var w = watches[i];
            if (w.Renderer.IsDestroyed)
            {
                watches.RemoveAt(i--);
                continue;
            }
            var seen = w.Seen;
            for (int k = seen.Count - 1; k >= 0; k--)
            {
                var cam = seen[k];
                if (!cam.IsDestroyed && cameras.Contains(cam) && w.Renderer.IsVisibleTo(cam)) continue;
                seen.RemoveAt(k);
                Tell(w, cam, visible: false);
            }
            for (int c = 0; c < cameras.Count; c++)
            {
                var cam = cameras[c];
                if (!w.Renderer.IsVisibleTo(cam) || seen.Contains(cam)) continue;
                seen.Add(cam);
                Tell(w, cam, visible: true);
            }
        }
    }

    private static void Tell(Watch w, Camera camera, bool visible)
    {
        try
        {
            if (visible) w.Listener.OnBecameVisible(camera);
            else w.Listener.OnBecameInvisible(camera);
        }
        catch (Exception e)
        {
            Log.Error("[{0}] visibility report failed: {1}", w.Renderer.Name, e);
        }
    }
}
