using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// Shows the level's sea only where the place lies by the water: inland places hide it when the level starts
/// (the sea and its settings stay, so the quay's level shows it as the settings say), and the quay's sea gets
/// its water texture.
/// </summary>
public sealed class PlaceSea : Behaviour
{
    public bool HasSea;

    protected override void Start()
    {
        var root = Transform.Root;
        var sea = root.Find("Sea");
        if (sea is null) return;
        var renderer = sea.GameObject.GetComponent<MeshRenderer>();
        if (!renderer.IsAlive()) return;
        renderer!.Enabled = HasSea;
        // Ripples and crests on the water, in the sea's own colour.
        if (HasSea && renderer.SharedMaterial is { } material) material.MainTexture = WorldTextures.Get(WorldTexture.Water);
    }
}
