using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Game;

/// <summary>
/// Puts the player's car into a level when the level starts: the default car at the level's "Respawn" point,
/// tagged "Player" with "Front" and "Back" markers at its nose and tail for the bay's end zones, the guide arrow
/// above its roof, and the player controller (input, camera, dashboard) bound to it. The level's own camera and
/// listener give way to the player's. Escape or P opens and closes the pause menu; F3 restarts the level. A vehicle
/// that gets below the ground or more than <see cref="LostDistance"/> beyond the lot's edge is put back at the start,
/// and that counts as one hit.
/// </summary>
public sealed class PlayerCarSpawner : Behaviour
{
    /// <summary>Size of the nose and tail markers (a small box well inside the body).</summary>
    public static readonly Vector3 MarkerSize = new(0.3f, 0.3f, 0.3f);
    /// <summary>How far inside the body's ends the markers sit.</summary>
    public const float MarkerInset = 0.25f;
    /// <summary>Height of the guide arrow above the roof.</summary>
    public const float ArrowAboveRoof = 1.1f;
    /// <summary>How far below the ground a vehicle counts as fallen out of the world.</summary>
    public const float LostDepth = 1.5f;
    /// <summary>How far beyond the lot's edge a vehicle counts as lost.</summary>
    public const float LostDistance = 30f;

    public Transform? SpawnPoint;
    public GameObject? Arrow;
    /// <summary>The level's fixed camera, switched off once the player's rig has the car.</summary>
    public GameObject? LevelCamera;
    public PauseMen? PauseMenu;
    public VehicleDesign Vehicle = VehicleTemplates.Hatchback;
    /// <summary>The vehicle starts with its trailer coupled; the tail marker then sits at the trailer's tail.</summary>
    public bool WithTrailer;

    /// <summary>Times the vehicle was put back at the start.</summary>
    public int PutBackCount { get; private set; }

    public CarController? Car { get; private set; }
    /// <summary>The trailer the vehicle started with, or null.</summary>
    public TrailerController? Trailer { get; private set; }
    public PlayerController? Player { get; private set; }
    public BoxCollider? FrontMarker { get; private set; }
    public BoxCollider? BackMarker { get; private set; }

    protected override void Start() => Spawn();

    /// <summary>Creates the car and binds the player to it (once).</summary>
    public void Spawn()
    {
        if (Car != null) return;
        var spawn = SpawnPoint != null ? SpawnPoint : FindSpawn();
        var position = spawn != null ? spawn!.Position : Transform.Position;
        var rotation = spawn != null ? spawn!.Rotation : Transform.Rotation;

        var model = Vehicle;
        BoxCollider? front = null, back = null;
        // The tags and markers go in while the car is built, so its body is made once with all of its colliders.
        var template = new Template(model.Name, r =>
        {
            VehicleTemplates.Build(r, model);
            r.Tag = Tags.Player;
            var bodyShape = r.Transform.Find("Body Collider");
            if (bodyShape != null) bodyShape!.GameObject.Tag = Tags.Player;
            float halfLength = model.Length * 0.5f;
            float markerY = (model.GroundClearance + model.BeltLine) * 0.5f;
            front = Marker(r, Tags.Front, new Vector3(0, markerY, halfLength - MarkerInset));
            if (!WithTrailer) back = Marker(r, Tags.Back, new Vector3(0, markerY, -halfLength + MarkerInset));
        });
        // Wheels made inside one build ask for the ground service before any of them is created; with the service
        // in place first they all share it.
        _ = GroundDetection.GetDefaultGroundConfig;
        var root = template.Instantiate(position, rotation);
        var car = root.GetComponent<CarController>();
        if (car is null)
        {
            Log.Error("[{0}] the vehicle template {1} made no car", Name, model.Name);
            return;
        }
        Car = car;
        if (WithTrailer)
        {
            var trailerDesign = TrailerTemplates.For(model);
            Trailer = TrailerTemplates.CoupleBehind(car, model, trailerDesign, r =>
            {
                float y = trailerDesign.DeckHeight + 0.4f;
                back = Marker(r, Tags.Back, new Vector3(0, y, -trailerDesign.Length * 0.5f + MarkerInset));
            });
        }
        // At night the player starts with the head lights on (L turns them off).
        if (GetComponent<LevelLighting>() is { Night: true } && root.GetComponent<CarLighting>() is { } lighting)
            lighting.SwitchOnMainLightsAtStart = true;
        FrontMarker = front;
        BackMarker = back;

        if (Arrow != null)
        {
            Arrow!.Transform.SetParent(root.Transform, false);
            Arrow.Transform.LocalPosition = new Vector3(0, model.RoofHeight + ArrowAboveRoof, 0);
        }

        Player = PlayerController.GetOrCreatePlayerController();
        if (Player != null)
        {
            Player!.Initialize(car);
            foreach (var input in Player.GetComponentsInChildren<CarControllerInput>(true)) KeyBindings.ApplyTo(input);
        }

        if (LevelCamera != null)
        {
            // The rig brings its own camera; the listener moves onto the car.
            var cam = LevelCamera!.GetComponent<Camera>();
            if (cam != null) cam!.Enabled = false;
            var ear = LevelCamera.GetComponent<AudioListener>();
            if (ear != null) ear!.Enabled = false;
        }
    }

    private Transform? FindSpawn()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(Tags.Respawn))
            if (go.ActiveInHierarchy) return go.Transform;
        return null;
    }

    private static BoxCollider Marker(GameObject root, string tag, Vector3 localPosition)
    {
        var go = new GameObject(tag + "Marker") { Tag = tag };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = MarkerSize; });
    }

    protected override void FixedUpdate()
    {
        if (Car == null || !Car!.GameObject.ActiveInHierarchy) return;
        var body = Car.RB;
        if (body == null || body!.IsKinematic) return;
        var p = body.Position;
        float reach = LevelViews.LotEdge + LostDistance;
        if (p.Y > -LostDepth && MathF.Abs(p.X) < reach && MathF.Abs(p.Z) < reach && float.IsFinite(p.X + p.Y + p.Z)) return;
        PutBack(body);
    }

    /// <summary>Puts the vehicle back at the start, standing still, and counts it as one hit.</summary>
    private void PutBack(Rigidbody body)
    {
        var spawn = SpawnPoint != null ? SpawnPoint : FindSpawn();
        var position = spawn != null ? spawn!.Position : Transform.Position;
        var rotation = spawn != null ? spawn!.Rotation : Transform.Rotation;
        Log.Info("[{0}] {1} left the lot at {2}: put back at the start", Name, Car!.VehicleName, body.Position);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = position + new Vector3(0, 0.1f, 0);
        body.Rotation = rotation;
        if (Trailer.IsAlive() && ReferenceEquals(Car.ConnectedTrailer, Trailer) && Car.TrailerConnectorPosition is { } hitch
            && Trailer!.TrailerConnectorPosition is { } pin)
        {
            // The trailer goes back with it, on the hitch, straight behind.
            var start = position + new Vector3(0, 0.1f, 0);
            var hitchWorld = start + Vector3.Transform(hitch.LocalPosition, rotation);
            var trailerBody = Trailer.RB;
            trailerBody.Velocity = Vector3.Zero;
            trailerBody.AngularVelocity = Vector3.Zero;
            trailerBody.Position = hitchWorld - Vector3.Transform(pin.LocalPosition, rotation);
            trailerBody.Rotation = rotation;
        }
        PutBackCount++;
        var manager = GetComponentInChildren<ParkingManager>();
        if (manager != null) manager!.CountPutBack();
    }

    protected override void Update()
    {
        if (PauseMenu == null) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P)) PauseMenu!.TogglePause();
        // The driver input restarts scenes run by a game controller; a level has none, so its restart is here
        // (through the pause menu's retry, which also puts the time back to normal).
        if (Input.GetKeyDown(KeyCode.F3) && GameController.Instance == null) PauseMenu!.Retry();
    }
}
