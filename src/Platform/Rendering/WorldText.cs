using Kerbly.Platform.UI;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// Text placed in the 3D world (labels over bays, floating scores). It lies in the object's XY plane, readable
/// when seen along the object's forward axis, or turns to the camera when <see cref="FaceCamera"/> is set.
/// </summary>
public sealed class WorldText : Behaviour
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of one line in metres.</summary>
    public float CharacterSize { get; set; } = 0.5f;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    public bool FaceCamera { get; set; }

    protected override void OnEnable() => RenderScene.For(Engine).Texts.Add(this);
    protected override void OnDisable() => RenderScene.For(Engine).Texts.Remove(this);
}
