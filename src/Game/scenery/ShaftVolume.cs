using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// A light shaft that fades out as the camera comes close: while seen, its "_TintColor" keeps its colour and takes
/// the alpha distance to the camera / <see cref="multiplier"/> (at most the colour's own alpha).
/// </summary>
public sealed class ShaftVolume : VisibleToCameras
{
    public const string TintName = "_TintColor";

    public float multiplier = 100f;
    public bool canCompute;

    private Transform? target;
    private Material? mat;
    private Color mainColor;
    private float distance;

    public float Alpha { get; private set; }

    protected override void Start()
    {
        if (Camera.Main is { } main) target = main.Transform;
        var r = GetComponent<Renderer>();
        if (r is null) return;
        mat = r.Material;
        mainColor = mat.HasProperty(TintName) ? mat.GetColor(TintName) : mat.Color;
        Alpha = mainColor.A;
    }

    protected override void Update()
    {
        canCompute = SeenBy > 0;
        if (!canCompute || mat == null) return;
        if (target == null || !target!.GameObject.ActiveInHierarchy)
        {
            target = Camera.Main is { } main ? main.Transform : null;
            if (target == null) return;
        }
        distance = Vector3.Distance(Transform.Position, target!.Position);
        Alpha = Math.Clamp(distance / multiplier, 0f, mainColor.A);
        mat!.SetColor(TintName, new Color(mainColor.R, mainColor.G, mainColor.B, Alpha));
    }
}
