using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>Water that flows: two texture layers of the renderer's material slide along x with game time.</summary>
public sealed class WaterScroll : Behaviour
{
    public float scrollSpeed1 = -0.07f;
    public float scrollSpeed2 = -0.07f;
    public string name1 = "_MainTex";
    public string name2 = "_SpecTex";

    /// <summary>The renderer scrolled (this object's when unset).</summary>
    public Renderer? rend;

    private Material? material;

    protected override void Start()
    {
        if (rend == null) rend = GetComponent<Renderer>();
        if (rend != null) material = rend!.Material;
    }

    protected override void Update()
    {
        if (material == null) return;
        float t = Time.GameTime;
        material!.SetTextureOffset(name1, new Vector2(t * scrollSpeed1, 0f));
        material.SetTextureOffset(name2, new Vector2(t * scrollSpeed2, 0f));
    }
}
