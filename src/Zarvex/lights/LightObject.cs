using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Zarvex;

/// <summary>
/// A lamp: a breakable lens that can glow. A hard lamp swaps its glass slot between the lit and the unlit material
/// and toggles its light source at once; a soft lamp always shows its lit material and fades the emission of it.
/// A broken lamp stays dark (its light off, no glow) whatever it is asked, until the car is restored.
/// </summary>
public class LightObject : GlassDO
{
    public const string EmissionColorName = "_EmissionColor";

    /// <summary>Template: the lamp group.</summary>
    public CarLightType CarLightType = CarLightType.Main;

    /// <summary>Template: the real light switched with the lamp (its scene object is activated and deactivated).</summary>
    public Light? LightGO;

    /// <summary>
    /// A head lamp's main beam: the longer, level light that shows while the lamp is lit, not broken, and the car's
    /// main beam is switched on (<see cref="CarLighting.MainBeamIsOn"/>); <see cref="LightGO"/> is then the dipped beam.
    /// </summary>
    public Light? MainBeamGO;

    /// <summary>Template: the material of the glass slot while lit; its emission colour is the colour of the glow.</summary>
    public Material? OnLightMaterial;

    /// <summary>Template: fade instead of switching at once.</summary>
    public bool IsSoftSwitch;

    /// <summary>Fade-in progress per second.</summary>
    public float OnSwitchSpeed = 10f;

    /// <summary>Fade-out progress per second.</summary>
    public float OffSwitchSpeed = 2f;

    /// <summary>Emission multiplier when lit.</summary>
    public float Intensity = 2f;

    /// <summary>Lit when the scene starts.</summary>
    public bool EnableOnStart;

    private MaterialPropertyBlock? MaterialBlock;
    private Material? MaterialForSoftSwitch;
    private Animator? LightsAnimator;
    private int AnimatorLightIsOnID;
    private int AnimatorIsBrokenID;

    // The running fade (kept in fields and stepped each frame: no routine object per switch).
    private bool fading;
    private float fadeT, fadeSpeed;
    private float fadeStart, fadeTarget;
    private bool fadeSwitchingOn;

    /// <summary>The lamp's logical state.</summary>
    public bool LightIsOn { get; private set; }

    /// <summary>True while a soft fade is running.</summary>
    public bool IsFading => fading;

    /// <summary>The emission level now shown (0 dark; <see cref="Intensity"/> fully lit soft lamp; hard lamps 0 or 1).</summary>
    public float EmissionLevel { get; private set; }

    /// <summary>The colour the lens glows with when the level is 1: the lit material's emission.</summary>
    public Color GlowColor { get; private set; }

    public override void InitDamageObject()
    {
        base.InitDamageObject();
        LightsAnimator = GetComponent<Animator>();
        AnimatorLightIsOnID = Animator.StringToHash("LightIsOn");
        AnimatorIsBrokenID = Animator.StringToHash("IsBroken");
        MaterialBlock = new MaterialPropertyBlock();
        if (OnLightMaterial.IsAlive()) GlowColor = OnLightMaterial!.GetColor(EmissionColorName);
    }

    protected override void Start()
    {
        LightIsOn = !EnableOnStart;
        Switch(EnableOnStart, true);
    }

    /// <summary>Prepares a soft lamp: the lit material goes into the glass slot for good and the glow is set to the state at once.</summary>
    public void TryInitSoftSwitch()
    {
        if (!IsSoftSwitch) return;
        if (!IsInited || MaterialBlock is null) InitDamageObject();
        if (!Renderer.IsAlive() || !OnLightMaterial.IsAlive()) return;
        MaterialForSoftSwitch = OnLightMaterial;
        if (!IsDead) PutInSlot(OnLightMaterial!);
        fading = false;
        SetEmission(LightIsOn && !IsDead ? Intensity : 0f);
        SetLightActive(LightIsOn && !IsDead);
    }

    /// <summary>Toggles the lamp at once.</summary>
    public void Switch() => Switch(!LightIsOn, true);

    /// <summary>Switches the lamp; <paramref name="forceSwitch"/> skips a soft lamp's fade.</summary>
    public void Switch(bool value, bool forceSwitch)
    {
        bool dead = IsDead;
        value = value && !dead;
        if (value == LightIsOn) return;
        LightIsOn = value;
        if (Renderer.IsAlive())
        {
            if (IsSoftSwitch)
            {
                fading = false;
                if (MaterialForSoftSwitch is not null) StartFade(forceSwitch);
            }
            else if (!dead) HardSwitch();
        }
        if (LightsAnimator.IsAlive() && !dead) LightsAnimator!.SetBool(AnimatorLightIsOnID, LightIsOn);
    }

    private void HardSwitch()
    {
        var m = LightIsOn ? OnLightMaterial : DefaultGlassMaterial;
        if (m is not null) PutInSlot(m);
        EmissionLevel = LightIsOn && OnLightMaterial is not null ? 1f : 0f;
        SetLightActive(LightIsOn);
    }

    private void StartFade(bool force)
    {
        fadeSwitchingOn = LightIsOn;
        if (LightIsOn)
        {
            fadeStart = 0f;
            fadeTarget = Intensity;
            fadeSpeed = OnSwitchSpeed;
        }
        else
        {
            fadeStart = 1f;
            fadeTarget = 0f;
            fadeSpeed = OffSwitchSpeed;
            SetLightActive(false);
        }
        if (force || !(fadeSpeed > 0f) || IsDead)
        {
            // A broken lens shows no glow, so there is nothing to fade on it.
            EndFade();
            return;
        }
        fadeT = 0f;
        fading = true;
        SetEmission(fadeStart);
    }

    protected override void Update()
    {
        if (!fading) return;
        fadeT += fadeSpeed * Time.DeltaTime;
        if (fadeT >= 1f) { EndFade(); return; }
        SetEmission(fadeStart + (fadeTarget - fadeStart) * fadeT);
    }

    private void EndFade()
    {
        fading = false;
        if (fadeSwitchingOn && !IsDead) SetLightActive(true);
        SetEmission(IsDead ? 0f : fadeTarget);
    }

    public override void DoDeath()
    {
        base.DoDeath();
        fading = false;
        if (LightsAnimator.IsAlive()) LightsAnimator!.SetBool(AnimatorIsBrokenID, true);
        SetLightActive(false);
        // The broken lens must not glow through the lit colour still held for the soft lamp.
        SetEmission(0f);
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        if (LightsAnimator.IsAlive()) LightsAnimator!.SetBool(AnimatorIsBrokenID, false);
        SetLightActive(LightIsOn);
        if (IsSoftSwitch && MaterialForSoftSwitch is not null)
        {
            PutInSlot(MaterialForSoftSwitch);
            fading = false;
            SetEmission(LightIsOn ? Intensity : 0f);
        }
        else if (!IsSoftSwitch)
        {
            // The whole lens is back; a lamp still switched on shows lit again.
            if (LightIsOn && OnLightMaterial is not null) PutInSlot(OnLightMaterial);
            EmissionLevel = LightIsOn && OnLightMaterial is not null ? 1f : 0f;
        }
    }

    private void SetLightActive(bool on)
    {
        if (LightGO.IsAlive() && LightGO!.GameObject.ActiveSelf != on) LightGO.GameObject.SetActive(on);
    }

    /// <summary>The glow through the property block: the lit material's emission colour times <paramref name="level"/>.</summary>
    private void SetEmission(float level)
    {
        EmissionLevel = level;
        if (MaterialBlock is null || !Renderer.IsAlive()) return;
        var c = GlowColor;
        MaterialBlock.SetColor(EmissionColorName, new Color(c.R * level, c.G * level, c.B * level, 1f));
        Renderer!.SetPropertyBlock(MaterialBlock);
    }

    /// <summary>Puts a material into the glass slot; one-slot lenses do it without an array copy.</summary>
    private void PutInSlot(Material material)
    {
        if (!Renderer.IsAlive()) return;
        var r = Renderer!;
        if (GlassMaterialIndex == 0 && r.MaterialCount == 1)
        {
            r.SharedMaterial = material;
            return;
        }
        if ((uint)GlassMaterialIndex >= (uint)r.MaterialCount) return;
        var slots = r.SharedMaterials;
        slots[GlassMaterialIndex] = material;
        r.SharedMaterials = slots;
        Materials = slots;
    }
}
