using System.Collections;
using Kerbly.Platform;

namespace Kerbly.Game;

/// <summary>Lets the interface switch the orbit view's finger control on and off (the camera tagged "Camera4").</summary>
public sealed class DragCamera : Behaviour
{
    private CameraMove? orbit;

    public CameraMove? Orbit => orbit;

    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        yield return new WaitForEndOfFrame();
        var camera = GameObject.FindWithTag(Tags.Camera4);
        var move = camera.IsAlive() ? camera.GetComponent<CameraMove>() : null;
        orbit = move == null ? null : move;
    }

    public void EnableDrag(bool state)
    {
        if (orbit.IsAlive()) orbit.canDrag = state;
    }
}
