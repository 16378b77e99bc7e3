namespace Kerbly.Platform.Rendering;

/// <summary>
/// Draws something with a material. <see cref="Material"/> gives this renderer its own copy (made on first use),
/// <see cref="SharedMaterial"/> the material it shares with others.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? shared;
    private Material? instance;

    public Material? SharedMaterial
    {
        get => instance ?? shared;
        set { shared = value; instance = null; }
    }

    public Material Material
    {
        get
        {
            if (instance is null)
            {
                instance = shared is null ? new Material() : new Material(shared);
            }
            return instance;
        }
        set { instance = value; }
    }

    /// <summary>Set by the renderer each frame: whether any camera saw this renderer.</summary>
    public bool IsVisible { get; set; } = true;

    public bool CastShadows { get; set; } = true;
}
