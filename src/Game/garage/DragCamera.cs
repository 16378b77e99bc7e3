using System.Collections;
using Kerbly.Platform;

namespace Kerbly.Game;

/// <summary>Lets the interface switch the orbit view's finger control on and off (the camera tagged "Camera4").</summary>
public sealed class DragCamera : Behaviour
{
    private CameraMove? cm;

    public CameraMove? Orbit => cm;

    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        yield return new WaitForEndOfFrame();
        var orbit = GameObject.FindWithTag(Tags.Camera4);
        var move = orbit != null ? orbit!.GetComponent<CameraMove>() : null;
        cm = move == null ? null : move;
    }

    public void EnableDrag(bool state)
    {
        if (cm != null) cm!.canDrag = state;
    }
}
