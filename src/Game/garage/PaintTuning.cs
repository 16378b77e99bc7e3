using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// The paint shop: body paints and neon colours for the car index being customised, remembered per car. The
/// paint goes on the body material of the shown car (or on <see cref="CarMaterial"/> when no car is shown).
/// </summary>
public sealed class PaintTuning : Behaviour
{
    private int selectedCar;
    public List<Texture2D?> Colors = new();
    public Material? CarMaterial;

    public int Selected => selectedCar;

    protected override void Awake()
    {
        if (Colors.Count == 0) Colors = CarPaint.Textures;
    }

    public void SetCarSelected(int car)
    {
        selectedCar = car;
        LoadPaint();
    }

    public void LoadPaint()
    {
        Apply(Prefs.GetInt(ProgressKeys.BodyPaint(selectedCar)));
        var shown = ShownPaint();
        if (shown != null) shown.ApplyNeon(Prefs.GetInt(ProgressKeys.NeonColor(selectedCar)));
    }

    public void SetPaint(int paint)
    {
        if (paint < 0 || paint >= Colors.Count)
        {
            Log.Warning("[{0}] there is no paint {1}", Name, paint);
            return;
        }
        Apply(paint);
        Prefs.SetInt(ProgressKeys.BodyPaint(selectedCar), paint);
    }

    /// <summary>Stores the neon colour and shows it as the glow under the shown car.</summary>
    public void SetNeonPaint(int neon)
    {
        Prefs.SetInt(ProgressKeys.NeonColor(selectedCar), neon);
        var shown = ShownPaint();
        if (shown != null) shown.ApplyNeon(neon);
    }

    private void Apply(int paint)
    {
        if (paint < 0 || paint >= Colors.Count) return;
        var shown = ShownPaint();
        if (shown != null)
        {
            shown.ApplyPaint(Colors, paint);
            return;
        }
        if (CarMaterial != null) CarMaterial!.SetTexture(Material.MainTextureName, Colors[paint]);
    }

    private static CarPaint? ShownPaint()
    {
        var shown = GameObject.FindWithTag(Tags.Player);
        if (!shown.IsAlive()) return null;
        var paint = shown.GetComponent<CarPaint>();
        return paint == null ? null : paint;
    }
}
