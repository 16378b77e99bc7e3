using System.Collections;
using Kerbly.Platform;

namespace Kerbly.Game;

/// <summary>Removes its object <see cref="destroyTime"/> seconds of game time after its first frame.</summary>
public sealed class TimedObjectDetroyer : Behaviour
{
    public float destroyTime = 3f;

    protected override void Start() => StartRoutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(destroyTime);
        Destroy(GameObject);
    }
}
