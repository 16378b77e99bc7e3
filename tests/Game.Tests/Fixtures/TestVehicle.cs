using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Kerbly.Game.Tests.Fixtures;

/// <summary>
/// The stand-in for a driven car: a root tagged "Player" with a body and a body box, and small trigger markers
/// tagged "Front" and "Back" at its two ends. Local +Z is the front.
/// </summary>
public sealed class TestVehicle
{
    public static readonly Vector3 BodySize = new(1.8f, 1.2f, 4.2f);
    public const float MarkerOffset = 2.0f;

    public required GameObject Root { get; init; }
    public required Rigidbody Body { get; init; }
    public required BoxCollider BodyCollider { get; init; }
    public required BoxCollider FrontMarker { get; init; }
    public required BoxCollider BackMarker { get; init; }
    public required ScriptedDriver Driver { get; init; }

    /// <summary>
    /// Builds the vehicle. <paramref name="bodyCenterZ"/> and <paramref name="bodyLength"/> let a test make a short
    /// tractor whose body covers only part of the bay (a trailer then covers the rest).
    /// </summary>
    public static TestVehicle Create(Vector3 position, float heading, float bodyCenterZ = 0f, float bodyLength = 4.2f,
        float markerOffset = MarkerOffset)
    {
        var root = new GameObject("TestVehicle") { Tag = Tags.Player };
        root.Transform.SetPositionAndRotation(position, QuaternionMath.Euler(0, heading, 0));
        var body = root.AddComponent<Rigidbody>(b => { b.Mass = 1200f; b.UseGravity = false; });
        var box = root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(BodySize.X, BodySize.Y, bodyLength);
            c.Center = new Vector3(0, 0.7f, bodyCenterZ);
        });
        var front = Marker(root, Tags.Front, markerOffset);
        var back = Marker(root, Tags.Back, -markerOffset);
        var driver = root.AddComponent<ScriptedDriver>();
        return new TestVehicle { Root = root, Body = body, BodyCollider = box, FrontMarker = front, BackMarker = back, Driver = driver };
    }

    private static BoxCollider Marker(GameObject root, string tag, float z)
    {
        var go = new GameObject(tag + "Marker") { Tag = tag };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 0.6f, z);
        return go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.3f, 0.3f, 0.3f); });
    }

    public void Teleport(Vector3 position, float heading)
    {
        Driver.Target = null;
        Root.Transform.SetPositionAndRotation(position, QuaternionMath.Euler(0, heading, 0));
    }

    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Driver.Target = null;
        Root.Transform.SetPositionAndRotation(position, rotation);
    }
}
