using System.Collections;
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// The guide arrow: stays level and points at the parking place, and hides for good once it is within
/// <see cref="DistanceToHide"/> metres of it. It removes itself in the garage.
/// </summary>
public sealed class Helper : Behaviour
{
    private GameObject? parkPlace;
    public float DistanceToHide;
    private bool started;

    public bool HasStarted => started;
    public GameObject? TargetObject => parkPlace;

    protected override void Start() => StartRoutine(StartArrow());

    private IEnumerator StartArrow()
    {
        if (Scenes.ActiveName == SceneNames.Garage)
        {
            Destroy(GameObject);
            yield break;
        }
        yield return new WaitForSeconds(0.02f);
        started = true;
        parkPlace = GameObject.FindWithTag(Tags.ParkPlace);
    }

    protected override void Update()
    {
        if (!started) return;
        var euler = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(0f, euler.Y, 0f);
        if (!parkPlace.IsAlive()) return;
        var targetPosition = parkPlace.Transform.Position;
        if (Vector3.Distance(Transform.Position, targetPosition) <= DistanceToHide)
        {
            var renderer = GetComponentInChildren<MeshRenderer>();
            if (renderer.IsAlive()) renderer.Enabled = false;
        }
        else
        {
            Transform.LookAt(targetPosition);
        }
    }
}
