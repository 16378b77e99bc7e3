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
        Send(phase, a, b);
        Send(phase, b, a);
    }

    /// <summary>A collision as seen by <paramref name="self"/>; <paramref name="record"/> describes the other side.</summary>
    public static void Collide(Phase phase, Collider self, Collision record) => Send(phase, self, record);

    /// <summary>
    /// Sends <paramref name="message"/> (the other <see cref="Collider"/> of a trigger overlap, or a
    /// <see cref="Collision"/> record) to the receiver's object and, when different, to its body's object.
    /// </summary>
    private static void Send(Phase phase, Collider receiver, object message)
    {
        var own = receiver.AttachedObject;
        if (own is null) return;
        SendTo(phase, own, message);
        var body = receiver.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.GameObject, own)) SendTo(phase, body.GameObject, message);
    }

    private static bool Receives(GameObject go) => go.ActiveInHierarchy && !go.IsPendingDestroy;

    private static void SendTo(Phase phase, GameObject go, object message)
    {
        if (!Receives(go)) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.awakened || b.IsPendingDestroy) continue;
            try
            {
                Deliver(b, phase, message);
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error("[{0}] {1}.{2}{3} failed: {4}", b.Name, b.GetType().Name,
                    message is Collision ? "OnCollision" : "OnTrigger", phase, e);
            }
        }
    }

    private static void Deliver(Behaviour b, Phase phase, object message)
    {
        if (message is Collision record)
        {
            switch (phase)
            {
                case Phase.Enter: b.CallOnCollisionEnter(record); break;
                case Phase.Stay: b.CallOnCollisionStay(record); break;
                default: b.CallOnCollisionExit(record); break;
            }
            return;
        }
        var other = (Collider)message;
        switch (phase)
        {
            case Phase.Enter: b.CallOnTriggerEnter(other); break;
            case Phase.Stay: b.CallOnTriggerStay(other); break;
            default: b.CallOnTriggerExit(other); break;
        }
    }
}
