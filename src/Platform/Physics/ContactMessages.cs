namespace Kerbly.Platform.Physics;

/// <summary>
/// Delivers trigger and collision messages the way the physics world reports them: to every behaviour on the
/// collider's own object and, when different, on the object of the body it belongs to. Like other engines, disabled
/// behaviours still receive them; behaviours on inactive or destroyed objects do not.
/// </summary>
public static class ContactMessages
{
    public enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>An overlap involving at least one trigger: both sides hear about the other.</summary>
    public static void Trigger(Phase phase, Collider a, Collider b)
    {
        SendTrigger(phase, a, b);
        SendTrigger(phase, b, a);
    }

    /// <summary>A collision as seen by <paramref name="self"/>; <paramref name="record"/> describes the other side.</summary>
    public static void Collide(Phase phase, Collider self, Collision record)
    {
        var own = self.AttachedObject;
        if (own is null) return;
        SendCollision(phase, own, record);
        var body = self.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.GameObject, own)) SendCollision(phase, body.GameObject, record);
    }

    private static void SendTrigger(Phase phase, Collider receiver, Collider other)
    {
        var own = receiver.AttachedObject;
        if (own is null) return;
        SendTriggerTo(phase, own, other);
        var body = receiver.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.GameObject, own)) SendTriggerTo(phase, body.GameObject, other);
    }

    private static bool Receives(GameObject go) => go.ActiveInHierarchy && !go.IsPendingDestroy;

    private static void SendTriggerTo(Phase phase, GameObject go, Collider other)
    {
        if (!Receives(go)) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.awakened || b.IsPendingDestroy) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: b.CallOnTriggerEnter(other); break;
                    case Phase.Stay: b.CallOnTriggerStay(other); break;
                    default: b.CallOnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error("[{0}] {1}.OnTrigger{2} failed: {3}", b.Name, b.GetType().Name, phase, e);
            }
        }
    }

    private static void SendCollision(Phase phase, GameObject go, Collision record)
    {
        if (!Receives(go)) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.awakened || b.IsPendingDestroy) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: b.CallOnCollisionEnter(record); break;
                    case Phase.Stay: b.CallOnCollisionStay(record); break;
                    default: b.CallOnCollisionExit(record); break;
                }
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error("[{0}] {1}.OnCollision{2} failed: {3}", b.Name, b.GetType().Name, phase, e);
            }
        }
    }
}
