using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// The paint and neon of one car. At creation it applies what is stored for the selected car, so a chosen paint
/// shows again after a restart and in the level, as the rims do.
/// </summary>
public sealed class CarPaint : Behaviour
{
    public Material? BodyMaterial;
    public Color FactoryColor = Color.White;
    public GameObject? Neon;
    public Material? NeonMaterial;
    public Light? NeonLight;

    /// <summary>The paint textures every car shares (entry 0, the factory colour, is null).</summary>
    public static List<Texture2D?> Textures => textures ??= PaintTextures.Create();
    private static List<Texture2D?>? textures;

    public int Paint { get; private set; }
    public int NeonColor { get; private set; }

    protected override void Awake()
    {
        int car = Prefs.GetInt(ProgressKeys.SelectedVehicle(VehicleType.Car)!);
        ApplyPaint(Textures, Prefs.GetInt(ProgressKeys.BodyPaint(car)));
        ApplyNeon(Prefs.GetInt(ProgressKeys.NeonColor(car)));
    }

    /// <summary>Paints the body with entry <paramref name="paint"/> of <paramref name="colors"/>; an index outside the list changes nothing.</summary>
    public bool ApplyPaint(IReadOnlyList<Texture2D?> colors, int paint)
    {
        if (!BodyMaterial.IsAlive() || paint < 0 || paint >= colors.Count) return false;
        var texture = colors[paint];
        BodyMaterial.SetTexture(Material.MainTextureName, texture);
        // A texture carries its own colour; without one the body shows the car's factory colour.
        BodyMaterial.Color = texture == null ? FactoryColor : Color.White;
        Paint = paint;
        return true;
    }

    /// <summary>Lights the under-body glow in neon colour <paramref name="neon"/> (0 or an unknown index: off).</summary>
    public void ApplyNeon(int neon)
    {
        bool on = neon > 0 && neon < PaintTextures.NeonColors.Length;
        NeonColor = on ? neon : 0;
        if (!Neon.IsAlive()) return;
        Neon.SetActive(on);
        if (!on) return;
        var c = PaintTextures.NeonColors[neon];
        if (NeonMaterial != null) NeonMaterial!.Color = new Color(c.R, c.G, c.B, 0.55f);
        if (NeonLight != null) NeonLight!.Color = c;
    }
}
