using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Zarvex;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>
/// Makes the lenses of a built model into working lamps: head lights as spot lights on the road ahead, tail lamps
/// lit with them, brake and reverse lamps with a small light on the ground behind, the four indicators, and the
/// car's <see cref="CarLighting"/> with the relay tick. Runs before the damage parts, which make the same lenses
/// breakable.
/// </summary>
public static class VehicleLamps
{
    /// <summary>How far the dipped beam reaches, metres, and its full cone angle, degrees.</summary>
    public const float HeadRange = 38f, HeadAngle = 56f;

    /// <summary>The dipped beam's tilt below the horizontal, degrees.</summary>
    public const float HeadDip = 4f;

    /// <summary>How far the main beam reaches, metres, its full cone angle and its tilt below the horizontal, degrees.</summary>
    public const float MainBeamRange = 90f, MainBeamAngle = 30f, MainBeamDip = 0.5f;

    private static readonly Color HeadGlow = new(1.4f, 1.36f, 1.22f);
    private static readonly Color TailGlow = new(0.45f, 0.015f, 0.01f);
    private static readonly Color BrakeGlow = new(1.1f, 0.04f, 0.02f);
    private static readonly Color ReverseGlow = new(1.2f, 1.2f, 1.15f);
    private static readonly Color IndicatorGlow = new(1.2f, 0.5f, 0.02f);

    /// <summary>The kind of lamp a lens of the model is, from its name; null for a lens that is not a lamp.</summary>
    public static (CarLightType Type, bool Soft, Color Glow, float Intensity)? KindOf(string name)
    {
        if (name.StartsWith("HeadLight", StringComparison.Ordinal)) return (CarLightType.Main, false, HeadGlow, 1f);
        if (name.StartsWith("TailLight", StringComparison.Ordinal)) return (CarLightType.Main, true, TailGlow, 1f);
        if (name.StartsWith("BrakeLight", StringComparison.Ordinal)) return (CarLightType.Brake, true, BrakeGlow, 1f);
        if (name.StartsWith("ReverseLight", StringComparison.Ordinal)) return (CarLightType.Reverse, false, ReverseGlow, 1f);
        if (name.StartsWith("Indicator", StringComparison.Ordinal))
        {
            // "Indicator FL", "Indicator RR": the last letter is the side.
            bool left = name.EndsWith('L');
            return (left ? CarLightType.TurnLeft : CarLightType.TurnRight, true, IndicatorGlow, 1f);
        }
        return null;
    }

    /// <summary>Wires the lamps of <paramref name="parts"/> on <paramref name="root"/> (the car controller's object).</summary>
    public static CarLighting Wire(GameObject root, VehicleDesign s, VehicleModelParts parts)
    {
        var litByLens = new Dictionary<Material, Material>();
        foreach (var lens in parts.Lamps)
        {
            var go = lens.GameObject;
            if (KindOf(go.Name) is not { } kind) continue;
            var unlit = lens.SharedMaterial;
            if (unlit is null) continue;
            if (!litByLens.TryGetValue(unlit, out var lit))
            {
                lit = new Material(unlit) { Name = go.Name.Split(' ')[0] + " Lit" };
                lit.SetColor(LightObject.EmissionColorName, kind.Glow);
                litByLens[unlit] = lit;
            }
            var source = LightFor(root, go, kind.Type, s);
            var mainBeam = source is not null && kind.Type == CarLightType.Main ? MainBeamFor(root, go, s) : null;
            var lamp = go.AddComponent<LightObject>(l =>
            {
                l.CarLightType = kind.Type;
                l.OnLightMaterial = lit;
                l.IsSoftSwitch = kind.Soft;
                l.Intensity = kind.Intensity;
                l.LightGO = source;
                l.MainBeamGO = mainBeam;
                if (kind.Type is CarLightType.TurnLeft or CarLightType.TurnRight)
                {
                    // A signal bulb comes up fast and dies down in about a tenth of a second, so each blink reads dark.
                    l.OnSwitchSpeed = 25f;
                    l.OffSwitchSpeed = 9f;
                }
                else if (kind.Type == CarLightType.Brake) l.OffSwitchSpeed = 5f;
            });
            // Head lamps shine ahead, the rest from the end of the vehicle they sit at.
            float along = root.Transform.InverseTransformPoint(go.Transform.Position).Z;
            var halo = LampHalo.Add(root, go, lamp, along >= 0f ? Vector3.UnitZ : -Vector3.UnitZ, kind.Type == CarLightType.Main ? 0.9f : 0.55f, kind.Glow);
            // The glow is light, not bodywork: it neither dents nor outlives its lamp's drawing distance.
            root.GetComponent<VehicleDamageController>()?.IgnoreFindInChildsMeshesAndColliders.Add(halo.Halo!.Transform);
            halo.Halo!.DistanceAnchor = lens.DistanceAnchor;
            halo.DrawDistance = lens.MaxDistance;
            halo.Lens = lens;
            halo.DarkLensDistance = VehicleModel.FarDistanceFor(s);
        }

        var tick = Child(root, "Indicator Sound", new Vector3(0f, s.BeltLine, s.CabinFront - 0.6f)).AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.SpatialBlend = 1f;
            a.MinDistance = 2f;
            a.MaxDistance = 40f;
        });
        return root.AddComponent<CarLighting>(c =>
        {
            c.TickSource = tick;
            c.TickClip = VehicleSoundSynth.IndicatorTick;
        });
    }

    /// <summary>A head lamp's main beam: narrower, level and much longer than the dipped one; off until chosen.</summary>
    private static Light MainBeamFor(GameObject root, GameObject lens, VehicleDesign s)
    {
        var go = Child(root, lens.Name + " Main Beam", lens.Transform.LocalPosition + new Vector3(0f, 0f, 0.06f));
        go.Transform.LocalRotation = QuaternionMath.Euler(MainBeamDip, 0f, 0f);
        var light = go.AddComponent<Light>(l =>
        {
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.97f, 0.9f);
            l.Intensity = s.Class == VehicleType.Car ? 3.2f : 3.6f;
            l.Range = MainBeamRange;
            l.SpotAngle = MainBeamAngle;
        });
        go.SetActive(false);
        return light;
    }

    /// <summary>The real light of a lamp, off until the lamp lights it; none for tail lamps and indicators.</summary>
    private static Light? LightFor(GameObject root, GameObject lens, CarLightType type, VehicleDesign s)
    {
        bool tail = lens.Name.StartsWith("TailLight", StringComparison.Ordinal);
        if (tail || type is CarLightType.TurnLeft or CarLightType.TurnRight) return null;
        var at = lens.Transform.LocalPosition;
        GameObject go;
        Light light;
        if (type == CarLightType.Main)
        {
            go = Child(root, lens.Name + " Beam", at + new Vector3(0f, 0f, 0.06f));
            go.Transform.LocalRotation = QuaternionMath.Euler(HeadDip, 0f, 0f);
            light = go.AddComponent<Light>(l =>
            {
                l.Type = LightType.Spot;
                l.Color = new Color(1f, 0.96f, 0.86f);
                l.Intensity = s.Class == VehicleType.Car ? 2.6f : 3f;
                l.Range = HeadRange;
                l.SpotAngle = HeadAngle;
            });
        }
        else
        {
            // Brake and reverse lamps light a little of the ground just behind the car: a wide cone aimed back and
            // down from the lens, so the glow falls on the road and not back onto the car's own body.
            bool brake = type == CarLightType.Brake;
            go = Child(root, lens.Name + " Glow", at + new Vector3(0f, 0f, -0.08f));
            go.Transform.LocalRotation = QuaternionMath.Euler(50f, 180f, 0f);
            light = go.AddComponent<Light>(l =>
            {
                l.Type = LightType.Spot;
                l.SpotAngle = 100f;
                l.Color = brake ? new Color(1f, 0.08f, 0.04f) : new Color(1f, 1f, 0.95f);
                l.Intensity = brake ? 0.9f : 1f;
                l.Range = brake ? 4f : 6f;
            });
        }
        go.SetActive(false);
        return light;
    }
}
