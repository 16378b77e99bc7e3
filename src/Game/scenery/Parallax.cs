using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// A background that drifts sideways: its main texture's x offset is <see cref="start"/> + game time ×
/// <see cref="speed"/>. Interface images carry no material here, so it scrolls the material of the object's renderer
/// (a backdrop quad).
/// </summary>
public sealed class Parallax : Behaviour
{
    public float speed = 0.5f;
    public float start;

    private Vector2 offset;
    private Material? material;

    public Vector2 Offset => offset;

    protected override void Start()
    {
        if (GetComponent<Renderer>() is { } r) material = r.Material;
    }

    protected override void Update()
    {
        offset.X = start + Time.GameTime * speed;
        if (material != null) material!.SetTextureOffset(Material.MainTextureName, offset);
    }
}
