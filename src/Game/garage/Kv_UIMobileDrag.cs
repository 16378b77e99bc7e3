/*
 * Forwards drag events to the showroom camera, which adds each event's movement to its orbit
 * angles.
 */
using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>A drag area of the interface that turns the showroom camera.</summary>
public sealed class Kv_UIMobileDrag : Behaviour, IDragHandler, IEndDragHandler
{
    private Kv_ShowroomCamera? showroomCamera;

    protected override void Awake()
    {
        var cam = GameObject.Engine.FindObjectOfType<Kv_ShowroomCamera>();
        showroomCamera = cam == null ? null : cam;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // A camera missing at Awake is looked up again on each drag; until one is found, drags do
        // nothing.
        if (showroomCamera == null)
        {
            var cam = GameObject.Engine.FindObjectOfType<Kv_ShowroomCamera>();
            showroomCamera = cam == null ? null : cam;
        }
        if (showroomCamera != null) showroomCamera!.OnDrag(eventData);
    }

    /// <summary>
    /// Required by IEndDragHandler; OnDrag has already applied the whole turn.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) { }
}
