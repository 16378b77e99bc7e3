using System.Collections;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Zarvex;

/// <summary>
/// A text in the world (a hint over a bay, a sign) that fades out over <see cref="DisappearTime"/> and is then
/// removed, once something enters its trigger volume, or leaves it. One fade at a time.
/// </summary>
public class DisappearingText : Behaviour
{
    public enum DisappearAction { OnEnter = 0, OnExit = 1 }

    /// <summary>The text to fade (scene-configured); its object is destroyed at the end of the fade.</summary>
    public WorldText? Text;

    /// <summary>Fade duration, s.</summary>
    public float DisappearTime = 3f;

    public DisappearAction Action = DisappearAction.OnEnter;

    private Routine? DisappearCoroutine;

    /// <summary>Whether a fade is running.</summary>
    public bool IsFading => DisappearCoroutine != null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Action == DisappearAction.OnEnter) StartFade();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Action == DisappearAction.OnExit) StartFade();
    }

    private void StartFade()
    {
        if (DisappearCoroutine != null || Text == null) return;
        DisappearCoroutine = StartRoutine(Disappear());
    }

    private IEnumerator Disappear()
    {
        float timer = DisappearTime;
        while (timer > 0f)
        {
            timer -= Time.DeltaTime;
            if (Text == null) yield break;
            var c = Text!.Color;
            // A fade of no length goes at once.
            float alpha = DisappearTime > 0f ? Math.Clamp(timer / DisappearTime, 0f, 1f) : 0f;
            Text.Color = new Color(c.R, c.G, c.B, alpha);
            yield return null;
        }
        if (Text != null) Destroy(Text!.GameObject);
    }
}
