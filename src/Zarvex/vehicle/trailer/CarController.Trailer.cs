using Kerbly.Platform;
using Kerbly.Platform.Physics;

namespace Zarvex;

public partial class CarController
{
    private int connectorOverlaps;

    /// <summary>A trailer's connector is in reach.</summary>
    public bool CanConnectTrailer { get; private set; }
    /// <summary>The trailer whose connector is in reach, or null.</summary>
    public TrailerController? NearestTrailer { get; private set; }
    /// <summary>The coupled trailer, or null.</summary>
    public TrailerController? ConnectedTrailer { get; private set; }

    private bool IsConnector(Collider other) =>
        (TrailerConnectorMask & (1 << other.GameObject.Layer)) != 0 && other.AttachedRigidbody is not null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsConnector(other)) return;
        var trailer = other.AttachedRigidbody!.GetComponent<TrailerController>();
        if (!ReferenceEquals(trailer, NearestTrailer)) connectorOverlaps = 0;
        connectorOverlaps++;
        CanConnectTrailer = true;
        NearestTrailer = trailer;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (ConnectedTrailer.IsAlive()) return;
        if ((TrailerConnectorMask & (1 << other.GameObject.Layer)) == 0) return;
        // Several of the car's colliders pass the volume: it is left when the last one is out.
        if (connectorOverlaps > 1)
        {
            connectorOverlaps--;
            return;
        }
        connectorOverlaps = 0;
        CanConnectTrailer = false;
        NearestTrailer = null;
    }

    /// <summary>Couples the nearest trailer, or uncouples the coupled one; raises <see cref="OnConnectTrailer"/>.</summary>
    public virtual void TryConnectDisconnectTrailer()
    {
        var coupled = ConnectedTrailer.IsAlive() ? ConnectedTrailer : null;
        var nearest = NearestTrailer.IsAlive() ? NearestTrailer : null;
        if (coupled is null && nearest is null)
        {
            ConnectedTrailer = null;
            return;
        }
        if (coupled is not null)
        {
            ConnectedTrailer = null;
            coupled.ConnectVehicle(null);
        }
        else
        {
            ConnectedTrailer = nearest;
            nearest!.ConnectVehicle(this);
        }
        RaiseConnectTrailer();
    }

    /// <summary>
    /// Couples <paramref name="trailer"/> at once, as if its connector were in reach (a level that starts with the
    /// rig coupled); does nothing while another trailer is coupled.
    /// </summary>
    public void ConnectTrailer(TrailerController trailer)
    {
        if (!trailer.IsAlive() || ConnectedTrailer.IsAlive()) return;
        NearestTrailer = trailer;
        CanConnectTrailer = true;
        TryConnectDisconnectTrailer();
    }
}
