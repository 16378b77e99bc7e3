using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>Gives the rigid body on this object its centre of mass before the first frame.</summary>
public sealed class SetCOMRB : Behaviour
{
    /// <summary>Centre of mass in the body's local coordinates.</summary>
    public Vector3 ComPos;

    protected override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb is null)
        {
            Log.Error("[{0}.SetCOMRB] Without Rigidbody", GameObject.Name);
            Destroy(this);
            return;
        }
        rb.CenterOfMass = ComPos;
    }
}
