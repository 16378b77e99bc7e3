using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;

namespace Zarvex;

/// <summary>
/// A window: while it has health it shows its glass; at 0 it breaks once (broken-glass material in its slot, or the
/// renderer hidden), bursts its shard particles and plays the car's shard sound; restoring makes it whole again.
/// </summary>
public class GlassDO : DamageableObject
{
    /// <summary>Template: material put in the glass slot when broken; leave unset to hide the whole renderer instead.</summary>
    public Material? BrokenGlassMaterial;

    /// <summary>Template: a particle system on its own child object, burst once when the glass breaks (optional).</summary>
    public ParticleSystem? ShardsParticles;

    /// <summary>Template: the renderer's material slot that holds the glass (0 for a renderer of glass alone).</summary>
    public int GlassMaterialIndex;

    /// <summary>Template: which shard sound the car plays when this window breaks.</summary>
    public GlassShardsType SoundShardsType = GlassShardsType.None;

    /// <summary>The renderer on this object.</summary>
    protected Renderer? Renderer;

    /// <summary>
    /// The renderer's material slots as drawn at initialisation. No copies are made: a window's other slots (the
    /// body paint of a door's glass renderer) keep sharing the car's materials, so a repaint still reaches them.
    /// </summary>
    protected Material?[]? Materials;

    /// <summary>The intact material of the glass slot.</summary>
    protected Material? DefaultGlassMaterial;

    private IGlassShardsSound? VehicleSFX;

    /// <summary>False when <see cref="GlassMaterialIndex"/> names no slot of the renderer: the swap is skipped.</summary>
    private bool glassSlotValid;

    /// <summary>True while the broken look is shown.</summary>
    public bool IsBrokenShown { get; private set; }

    public override void InitDamageObject()
    {
        if (IsInited) return;
        base.InitDamageObject();
        if (ShardsParticles.IsAlive()) ShardsParticles.GameObject.SetActive(false);
        Renderer = GetComponent<Renderer>();
        var car = GetComponentInParent<CarController>(includeInactive: true);
        if (car.IsAlive()) VehicleSFX = car.GetComponentInChildren<IGlassShardsSound>(includeInactive: true);
        if (Renderer.IsAlive())
        {
            Materials = Renderer.SharedMaterials;
            glassSlotValid = (uint)GlassMaterialIndex < (uint)Materials.Length;
            if (glassSlotValid) DefaultGlassMaterial = Materials[GlassMaterialIndex];
            else Log.Warning("[{0}] GlassMaterialIndex {1} names no material slot (the renderer has {2}); the glass keeps its look when it breaks",
                Name, GlassMaterialIndex, Materials.Length);
        }
    }

    public override void DoDeath()
    {
        if (Renderer.IsAlive())
        {
            if (BrokenGlassMaterial.IsAlive())
            {
                if (glassSlotValid) IsBrokenShown = PutInGlassSlot(BrokenGlassMaterial);
            }
            else
            {
                Renderer.Enabled = false;
                IsBrokenShown = true;
            }
        }
        if (ShardsParticles.IsAlive())
        {
            ShardsParticles.GameObject.SetActive(true);
            ShardsParticles.Play();
            // A burst: a system with no steady emission throws all its shards at once.
            if (ShardsParticles.EmissionRate <= 0f) ShardsParticles.Emit(ShardsParticles.EffectiveMaxParticles);
        }
        var sound = VehicleSFX;
        if (sound is not null && (sound is not EngineObject o || o.IsAlive()))
            sound.PlayGlassShards(SoundShardsType, Transform.Position);
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        if (Renderer.IsAlive())
        {
            if (BrokenGlassMaterial.IsAlive())
            {
                if (glassSlotValid && DefaultGlassMaterial is not null) PutInGlassSlot(DefaultGlassMaterial);
            }
            else Renderer.Enabled = true;
        }
        IsBrokenShown = false;
        if (ShardsParticles.IsAlive()) ShardsParticles.GameObject.SetActive(false);
    }

    /// <summary>Swaps the glass slot only, taking the other slots as they are drawn now.</summary>
    private bool PutInGlassSlot(Material material)
    {
        var slots = Renderer!.SharedMaterials;
        if ((uint)GlassMaterialIndex >= (uint)slots.Length) return false;
        slots[GlassMaterialIndex] = material;
        Renderer.SharedMaterials = slots;
        Materials = slots;
        return true;
    }
}
