using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>
/// What the damage parts need of a built model: the loose panels on their hinges with colliders of their own (off
/// while attached, so the body keeps its shape and mass spread), the windows and lamp lenses as breakable glass, and
/// the cabin kept out of the dents.
/// </summary>
public static class VehicleDamageParts
{
    /// <summary>One kind of loose panel: its mass (kg), impact budget before it loosens, and hinge break force (N).</summary>
    private readonly record struct PanelKind(float Mass, float LooseForce, float BreakForce, float Swing);

    private static PanelKind KindOf(string name, VehicleDesign s)
    {
        bool heavy = s.Class != VehicleType.Car;
        if (name.StartsWith("Door", StringComparison.Ordinal)) return new(heavy ? 35f : 22f, heavy ? 120f : 80f, heavy ? 6000f : 4000f, 65f);
        if (name == "Bonnet") return new(heavy ? 20f : 14f, heavy ? 90f : 60f, 3000f, 50f);
        if (name == "Boot") return new(s.CabinBack + s.Length * 0.5f < 0.5f ? 18f : 10f, 60f, 3000f, 50f);
        return new(heavy ? 35f : 5f, heavy ? 90f : 40f, heavy ? 5000f : 2500f, 0f); // bumpers: rigid until torn off
    }

    /// <summary>Wires the damage parts onto <paramref name="root"/>, whose model is <paramref name="parts"/>.</summary>
    public static void Wire(GameObject root, VehicleDesign s, VehicleModelParts parts, VehicleDamageController damage)
    {
        damage.IgnoreFindInChildsMeshesAndColliders.Add(parts.Interior.Transform);
        foreach (var part in parts.Detachables) AddDetachable(part, s);
        var windscreenBroken = new Material("Standard") { Color = new Color(0.75f, 0.78f, 0.8f, 0.7f), RenderQueueTransparent = true };
        windscreenBroken.SetFloat("_Glossiness", 0.2f);
        foreach (var pane in parts.Glass)
        {
            bool screen = pane.GameObject.Name == "Windscreen";
            AddGlass(pane, screen ? 100f : 40f, screen ? windscreenBroken : null, screen ? VehicleSFX.GlassShardsType.Hard : VehicleSFX.GlassShardsType.Medium, shards: !screen);
        }
        var brokenLens = new Material("Standard") { Color = new Color(0.08f, 0.08f, 0.09f) };
        foreach (var lamp in parts.Lamps) AddGlass(lamp, 25f, brokenLens, VehicleSFX.GlassShardsType.Easy, shards: true);
    }

    private static void AddDetachable(GameObject part, VehicleDesign s)
    {
        var kind = KindOf(part.Name, s);
        var filter = part.GetComponent<MeshFilter>();
        var bounds = filter.IsAlive() && filter!.Mesh.IsAlive() ? filter.Mesh!.Bounds : PartBounds(part);
        var (centre, size) = bounds;
        // A thin box inside the body's own collider: it only takes over when the panel comes off.
        part.AddComponent<BoxCollider>(c =>
        {
            c.Size = Vector3.Max(size, new Vector3(0.04f));
            c.Center = centre;
            c.Enabled = false;
        });
        var half = size * 0.5f;
        PartJoint[] joints;
        if (kind.Swing > 0f)
        {
            // Doors swing about the upright at their front edge; bonnet and boot about the cross axis at their hinge.
            var axis = part.Name.StartsWith("Door", StringComparison.Ordinal) ? Vector3.UnitY : Vector3.UnitX;
            joints = new[] { new PartJoint { hingeAnchor = Vector3.Zero, hingeAxis = axis, useLimits = true, minLimit = -kind.Swing, maxLimit = kind.Swing } };
        }
        else
        {
            // A bumper hangs from one end or the other until it tears off.
            joints = new[]
            {
                new PartJoint { hingeAnchor = centre - new Vector3(half.X * 0.9f, 0, 0), hingeAxis = Vector3.UnitY, useLimits = true },
                new PartJoint { hingeAnchor = centre + new Vector3(half.X * 0.9f, 0, 0), hingeAxis = Vector3.UnitY, useLimits = true },
            };
        }
        var longest = size.X >= size.Z ? new Vector3(half.X * 0.7f, 0, 0) : new Vector3(0, 0, half.Z * 0.7f);
        part.AddComponent<DetachableObject>(d =>
        {
            d.Mass = kind.Mass;
            d.LooseForce = kind.LooseForce;
            d.BreakForce = kind.BreakForce;
            d.Joints = joints;
            d.DamageCheckPoints = new[] { centre, centre - longest, centre + longest };
            d.HideDetachedAfter = 20f;
        });
    }

    /// <summary>The bounds of a part made of child renderers (a bus door), in the part's space.</summary>
    private static (Vector3 Centre, Vector3 Size) PartBounds(GameObject part)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var f in part.GetComponentsInChildren<MeshFilter>(true))
        {
            if (!f.Mesh.IsAlive()) continue;
            var (c, sz) = f.Mesh!.Bounds;
            var o = f.Transform.LocalPosition;
            min = Vector3.Min(min, o + c - sz * 0.5f);
            max = Vector3.Max(max, o + c + sz * 0.5f);
        }
        return min.X > max.X ? (Vector3.Zero, new Vector3(0.1f)) : ((min + max) * 0.5f, max - min);
    }

    private static void AddGlass(MeshRenderer pane, float health, Material? broken, VehicleSFX.GlassShardsType sound, bool shards)
    {
        ParticleSystem? burst = null;
        if (shards)
        {
            var (centre, _) = pane.GameObject.GetComponent<MeshFilter>()!.Mesh!.Bounds;
            burst = Child(pane.GameObject, "Shards", centre).AddComponent<ParticleSystem>(p =>
            {
                p.PlayOnAwake = false;
                p.MaxParticles = 40;
                p.EmissionRate = 0f;
                p.StartLifetime = 1.2f;
                p.StartSpeed = 2.5f;
                p.StartSize = 0.035f;
                p.StartColor = new Color(0.8f, 0.88f, 0.92f, 0.9f);
                p.ShapeAngle = 70f;
                p.GravityModifier = 1f;
                p.EndAlpha = 0.2f;
            });
        }
        // A lens already made a lamp keeps its lamp and takes the breaking from here.
        var glass = pane.GameObject.GetComponent<GlassDO>() ?? pane.GameObject.AddComponent<GlassDO>();
        glass.Health = health;
        glass.BrokenGlassMaterial = broken;
        glass.ShardsParticles = burst;
        glass.SoundShardsType = sound;
    }
}
