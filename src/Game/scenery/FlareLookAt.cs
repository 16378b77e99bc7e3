using System.Collections;
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// A lamp's glow that faces the camera while a camera sees it, and (with <see cref="Raycast"/>) is shown only while
/// nothing stands between it and the camera, checked every <see cref="updateInterval"/> seconds.
/// </summary>
public sealed class FlareLookAt : VisibleToCameras
{
    public float updateInterval = 0.3f;
    public bool Raycast = true;

    private bool canCompute;
    private Transform? cam;
    private MeshRenderer? renderM;

    protected override void Start()
    {
        renderM = GetComponent<MeshRenderer>();
        cam = MainCameraTransform();
        if (Raycast) StartRoutine(RayCast());
    }

    private static Transform? MainCameraTransform()
    {
        var main = Camera.Main;
        return main is not null ? main.Transform : null;
    }

    private IEnumerator RayCast()
    {
        var wait = new WaitForSeconds(updateInterval);
        while (true)
        {
            yield return wait;
            if (cam == null || !cam!.GameObject.ActiveInHierarchy) cam = MainCameraTransform();
            if (cam == null || renderM == null) continue;
            renderM!.Enabled = !PhysicsQuery.Linecast(Transform.Position, cam!.Position, PhysicsQuery.AllLayers, QueryTriggerInteraction.Ignore);
        }
    }

    protected override void Update()
    {
        canCompute = SeenBy > 0;
        if (!canCompute) return;
        if (cam == null || !cam!.GameObject.ActiveInHierarchy) cam = MainCameraTransform();
        if (cam != null) Transform.LookAt(cam!.Position, Vector3.UnitY);
    }
}
