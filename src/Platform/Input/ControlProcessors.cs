using System.Globalization;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Input;

/// <summary>
/// The value processors of a device control, parsed from a parameter list such as
/// "normalize,normalizeMin=0,normalizeMax=1,normalizeZero=0.5,clamp=2,clampMin=0,clampMax=1,invert".
/// They run in a fixed order: clamp mode 1 (before normalizing), normalize, clamp mode 2 (after), invert.
/// </summary>
public readonly struct ControlProcessors
{
    public bool Normalize { get; init; }
    public float NormalizeMin { get; init; }
    public float NormalizeMax { get; init; }
    public float NormalizeZero { get; init; }

    /// <summary>0 no clamp, 1 clamp the raw value, 2 clamp the normalized value.</summary>
    public int Clamp { get; init; }
    public float ClampMin { get; init; }
    public float ClampMax { get; init; }
    public bool Invert { get; init; }

    /// <summary>The processors a parameter list asks for; unknown or malformed entries are logged and skipped.</summary>
    public static ControlProcessors Parse(string? parameters)
    {
        bool normalize = false, invert = false;
        float nMin = 0f, nMax = 1f, nZero = 0f, cMin = 0f, cMax = 1f;
        int clamp = 0;
        if (string.IsNullOrWhiteSpace(parameters)) return default;
        foreach (var raw in parameters.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=');
            string name = eq < 0 ? raw : raw[..eq];
            string value = eq < 0 ? "" : raw[(eq + 1)..];
            bool ok = true;
            switch (name)
            {
                case "normalize": normalize = true; break;
                case "invert": invert = true; break;
                case "normalizeMin": ok = TryFloat(value, out nMin); break;
                case "normalizeMax": ok = TryFloat(value, out nMax); break;
                case "normalizeZero": ok = TryFloat(value, out nZero); break;
                case "clamp": ok = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out clamp) && clamp is >= 0 and <= 2; break;
                case "clampMin": ok = TryFloat(value, out cMin); break;
                case "clampMax": ok = TryFloat(value, out cMax); break;
                default: ok = false; break;
            }
            if (!ok) Log.Warning("Control parameter \"{0}\" is not understood and is ignored", raw);
        }
        if (normalize && !(nMax > nMin))
        {
            Log.Warning("Control normalize range {0}..{1} is empty: the value is not normalized", nMin, nMax);
            normalize = false;
        }
        return new ControlProcessors
        {
            Normalize = normalize, NormalizeMin = nMin, NormalizeMax = nMax, NormalizeZero = Math.Clamp(nZero, nMin, nMax),
            Clamp = clamp, ClampMin = MathF.Min(cMin, cMax), ClampMax = MathF.Max(cMin, cMax), Invert = invert,
        };
    }

    /// <summary>Runs the processors on a raw value.</summary>
    public float Apply(float value)
    {
        if (Clamp == 1) value = Math.Clamp(value, ClampMin, ClampMax);
        if (Normalize)
        {
            // The zero point maps to 0, the range's ends to -1 and +1 (to 0..1 when the zero point is the minimum).
            if (value >= NormalizeZero)
                value = NormalizeMax > NormalizeZero ? (value - NormalizeZero) / (NormalizeMax - NormalizeZero) : 0f;
            else
                value = NormalizeZero > NormalizeMin ? -(NormalizeZero - value) / (NormalizeZero - NormalizeMin) : 0f;
        }
        if (Clamp == 2) value = Math.Clamp(value, ClampMin, ClampMax);
        if (Invert) value = -value;
        return value;
    }

    private static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
