using System.Collections;

namespace Kerbly.Platform.Tests.Core;

/// <summary>Instantiates a template every <see cref="Interval"/> seconds of game time; each copy lives <see cref="Life"/> seconds.</summary>
internal sealed class Spawner : Behaviour
{
    public Template? Prefab;
    public float Interval = 0.5f;
    public float Life = 1f;
    public int Spawned;

    protected override void Start() => StartRoutine(Spawn());

    private IEnumerator Spawn()
    {
        var wait = new WaitForSeconds(Interval);
        while (true)
        {
            var copy = Prefab!.Instantiate(Transform);
            copy.Tag = "Cone";
            EngineObject.Destroy(copy, Life);
            Spawned++;
            yield return wait;
        }
    }
}
