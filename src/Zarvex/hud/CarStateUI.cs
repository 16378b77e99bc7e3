/*
 * Drives the on-screen dashboard from the state of the vehicle it is bound to. Initialize binds
 * the vehicle, shows the gauges its engine has and builds the damage icons; Update then polls
 * speed, gear, revs, turbo, boost and lamps every frame. Damage reaches the icons in two ways:
 * Watch subscribes to the health and death events of wheels, engine and other parts, while
 * UpdatePanelIcons polls the detachable panels. PartImages, PartPanels and PartPanelShown share
 * one index, and a null panel marks an icon driven by events. Uninitialize undoes the build by
 * dropping the subscriptions and destroying the copied icons.
 */
using System.Globalization;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using Image = Kerbly.Platform.UI.Image;

namespace Zarvex;

/// <summary>
/// The dashboard of the player's car: speed with its unit, the gear, a tachometer needle and bar that turn to a
/// warning colour near the limiter, the turbo gauge and boost bar, hand-brake, ABS and traction lamps that fade,
/// and a damage diagram with one icon per wheel (laid out like the car's wheels) and one for the engine.
/// </summary>
public class CarStateUI : InitializePlayer
{
    public enum RpmState { Low = 0, Medium = 1, High = 2 }

    public const string NeutralGear = "N";
    public const string RearGear = "R";

    /// <summary>
    /// Seconds between refreshes of the speed figure; at 0 the timer has always run out, so the
    /// speed is checked every frame.
    /// </summary>
    public float UpdateSpeedTime;
    public TextLabel? CurrentSpeedText;
    public TextLabel? CurrentGearText;
    public TextLabel? MeasurementUnits;
    public Image? GearCircleImage;
    public Image? ArrowImage;
    public Transform? ArrowRotateTransform;
    public float ZeroRpmArrowAngle;
    public float MaxRpmArrowAnle;
    public Image? FillTachometrImage;
    public float ZeroRpmFill;
    public float MaxRpmFill;
    public Color LowRpmColor, MediumRpmColor, HighRpmColor;
    public float ChangeColorSpeed = 10f;
    public GameObject? TurboStateGO;
    public Transform? TurboArrowTransform;
    public float ZeroTurboAngle;
    public float MaxTurboAngle = -90f;
    public GameObject? BoostStateGO;
    public Image? BoostFillImage;
    public float ZeroBoostFillAmount;
    public float MaxBoostFillAmount = 1f;
    public Image? ABSIcon, TCSIcon, HandbrakeIcon;
    public Image? WheelImageRef;
    public Image? EngineImage;
    /// <summary>Template icon for the body parts (panels that come loose, windows, lamps); hidden itself, copied per part.</summary>
    public Image? PartImageRef;
    public Color FullHPPartColor, HightHPPartColor, LowHPPartColor, DeadPartColor;
    /// <summary>
    /// Distance on the diagram from its centre to the icon of the furthest wheel, not from one
    /// wheel to another. Both the wheel icons and the body-part icons take their scale from it.
    /// </summary>
    public float MaxLocalDistanceBetweenWheels = 20f;
    /// <summary>The caption under the damage diagram; without one set, the child label named <see cref="DamageCaptionName"/>.</summary>
    public TextLabel? DamageCaptionText;

    /// <summary>Name of the damage diagram's caption label in the dashboard layout.</summary>
    public const string DamageCaptionName = "DamageCaption";

    /// <summary>
    /// Gear the label shows now, with 0 for neutral. It starts at 0, so neutral is not written
    /// until another gear has been shown; the label built by CarStateUILayout already reads "N".
    /// </summary>
    private int CurrentGear;
    private float UpdateSpeedTimer;
    /// <summary>
    /// Smoothed share of the engine's maximum revs, which moves the needle and the bar; the colour
    /// state uses the raw revs instead.
    /// </summary>
    private float RPMPercent;
    private RpmState CurrentRpmState = RpmState.Low;
    // The rev-colour blend, stepped once a frame (kept in fields so a gear change allocates nothing).
    private bool blending;
    private float blendT;
    private Color blendFrom, blendTo;
    private Image[] WheelImages = Array.Empty<Image>();
    private Image[] PartImages = Array.Empty<Image>();
    // Loose-able panels have no health events: their icons follow them each frame, redrawn only on a change.
    private DetachableObject?[] PartPanels = Array.Empty<DetachableObject?>();
    /// <summary>
    /// Health each panel icon was last coloured for, by the same index as PartPanels; -1 means not
    /// coloured yet.
    /// </summary>
    private float[] PartPanelShown = Array.Empty<float>();
    private readonly Dictionary<DamageableObject, Action<float>> ActionsDict = new();
    // A kill reports its change before health reaches 0: the death that follows colours the icon dead.
    private readonly Dictionary<DamageableObject, Action> DeathActionsDict = new();
    /// <summary>
    /// No real speed equals int.MinValue, so the first reading after binding is written whatever it
    /// is.
    /// </summary>
    private int shownSpeed = int.MinValue;

    /// <summary>Rev state shown now.</summary>
    public RpmState ShownRpmState => CurrentRpmState;

    /// <summary>The wheel icons made for the bound car, by wheel index.</summary>
    public IReadOnlyList<Image> WheelIcons => WheelImages;

    /// <summary>The body-part icons made for the bound car: its detachable panels first, then its other damageable parts.</summary>
    public IReadOnlyList<Image> PartIcons => PartImages;

    protected override void Awake()
    {
        // The unit is read once here; no other method of this class writes the label, so a later
        // change of the setting does not show on this dashboard.
        if (MeasurementUnits != null)
            MeasurementUnits!.Text = B.GameSettings.EnumMeasurementSystem == MeasurementSystem.Mile ? "mph" : "kmh";
    }

    protected override void OnDestroy() => RemoveHealthSubscriptions();

    public override bool Initialize(VehicleController? vehicle)
    {
        if (!base.Initialize(vehicle)) return false;
        var car = Car;
        if (TurboStateGO != null) TurboStateGO!.SetActive(car != null && car!.Engine.EnableTurbo);
        if (BoostStateGO != null) BoostStateGO!.SetActive(car != null && car!.Engine.EnableBoost);
        // Needs the vehicle bound by the base call above, since it reads Vehicle and Car.
        BuildDamageDiagram();
        if (DamageCaptionText == null) DamageCaptionText = FindCaption();
        // Runs on each binding, so the caption follows the new vehicle, while the label found by
        // name is kept and not searched for again.
        if (DamageCaptionText != null) DamageCaptionText!.Text = Vehicle!.ClassCaption;
        SetAlpha(HandbrakeIcon, 0f);
        SetAlpha(ABSIcon, 0f);
        SetAlpha(TCSIcon, 0f);
        shownSpeed = int.MinValue;
        UpdateSpeedTimer = 0f;
        return IsInitialized;
    }

    private TextLabel? FindCaption()
    {
        foreach (var label in GetComponentsInChildren<TextLabel>(includeInactive: true))
            if (label.GameObject.Name == DamageCaptionName) return label;
        return null;
    }

    public override void Uninitialize()
    {
        // Handlers go first, so no health event can reach an icon that is about to be destroyed.
        RemoveHealthSubscriptions();
        foreach (var image in WheelImages)
            if (image != null) Destroy(image.GameObject);
        WheelImages = Array.Empty<Image>();
        foreach (var image in PartImages)
            if (image != null) Destroy(image.GameObject);
        PartImages = Array.Empty<Image>();
        // Emptied together with PartImages: UpdatePanelIcons loops over PartPanels and uses the
        // same index in the other two arrays.
        PartPanels = Array.Empty<DetachableObject?>();
        PartPanelShown = Array.Empty<float>();
        base.Uninitialize();
    }

    /// <summary>
    /// Detaches every handler stored by Watch. Without this the car's parts would keep calling
    /// into, and keep alive, a dashboard that no longer shows them. The dictionaries are cleared as
    /// well, so a second call, such as OnDestroy after Uninitialize, does nothing.
    /// </summary>
    private void RemoveHealthSubscriptions()
    {
        foreach (var (part, handler) in ActionsDict)
            if (part != null) part.OnChangeHealthAction -= handler;
        ActionsDict.Clear();
        foreach (var (part, handler) in DeathActionsDict)
            if (part != null) part.OnDeathAction -= handler;
        DeathActionsDict.Clear();
    }

    private void BuildDamageDiagram()
    {
        var vehicle = Vehicle!;
        var wheels = vehicle.Wheels;
        if (WheelImageRef != null)
        {
            var template = WheelImageRef!;
            template.GameObject.SetActive(true);
            WheelImages = new Image[wheels.Length];
            float radius = 0f;
            for (int i = 0; i < wheels.Length; i++)
            {
                var wheel = wheels[i];
                var image = CopyIcon(template, string.Format(CultureInfo.InvariantCulture, "{0}_{1}", template.GameObject.Name, i), template.Color);
                // A null wheel slot still gets an icon, so WheelIcons keeps the same indices as
                // the vehicle's wheels; it is just neither watched nor placed.
                WheelImages[i] = image;
                if (wheel == null) continue;
                Watch(wheel, image);
                radius = MathF.Max(radius, wheel.LocalPositionOnAwake.Length());
            }
            template.GameObject.SetActive(false);
            // Placing takes a second pass because the scale depends on the furthest wheel. With a
            // radius of 1.3 and a limit of 26 the scale is 20, so a wheel at X 0.8, Z 1.0 lands at
            // (16, 20): the car's Z axis points up the diagram. With a radius of 0 the scale is 0
            // and the icons sit in the centre.
            for (int i = 0; i < wheels.Length; i++)
            {
                if (wheels[i] == null) continue;
                var p = wheels[i].LocalPositionOnAwake;
                float scale = radius > 0f ? MaxLocalDistanceBetweenWheels / radius : 0f;
                WheelImages[i].AnchoredPosition = new System.Numerics.Vector2(p.X * scale, p.Z * scale);
            }
        }

        BuildPartIcons(vehicle, wheels);

        if (EngineImage != null)
        {
            // A vehicle that is not a car, or a car without an engine part, hides the engine icon;
            // the other branch shows it again for the next car that has one.
            var engine = Car != null ? Car!.EngineDamageableObject : null;
            if (engine != null)
            {
                EngineImage!.GameObject.SetActive(true);
                Watch(engine!, EngineImage);
            }
            else EngineImage!.GameObject.SetActive(false);
        }
    }

    /// <summary>One icon per body part, placed like the part seen from above on the wheels' scale.</summary>
    private void BuildPartIcons(VehicleController vehicle, Wheel[] wheels)
    {
        if (PartImageRef == null) return;
        var template = PartImageRef!;
        template.GameObject.SetActive(true);
        var panels = vehicle.GetComponentsInChildren<DetachableObject>();
        var engine = Car != null ? Car!.EngineDamageableObject : null;
        var others = new List<DamageableObject>();
        foreach (var part in vehicle.GetComponentsInChildren<DamageableObject>())
        {
            // Wheels and the engine have icons of their own. Any other damageable part below the
            // vehicle gets one here, a DashboardInsideCar included, since it derives from
            // DamageableObject.
            if (part is Wheel || (engine != null && ReferenceEquals(part, engine))) continue;
            others.Add(part);
        }
        // Worked out again, not taken from the wheel icons, because those are skipped when
        // WheelImageRef is not set.
        float radius = 0f;
        foreach (var w in wheels)
            if (w != null) radius = MathF.Max(radius, w.LocalPositionOnAwake.Length());
        float scale = radius > 0f ? MaxLocalDistanceBetweenWheels / radius : 0f;
        int count = panels.Length + others.Count;
        PartImages = new Image[count];
        PartPanels = new DetachableObject?[count];
        PartPanelShown = new float[count];
        var vt = vehicle.Transform;
        // Indices below panels.Length are panels and the rest are others shifted by that length:
        // with 4 panels, index 5 is others[1].
        for (int i = 0; i < count; i++)
        {
            Transform partTransform = i < panels.Length ? panels[i].Transform : others[i - panels.Length].Transform;
            var image = CopyIcon(template, string.Format(CultureInfo.InvariantCulture, "{0}_{1}", template.GameObject.Name, partTransform.GameObject.Name), FullHPPartColor);
            // The position is taken in the vehicle's own space at this moment, so the icon stays
            // where it is when the part later moves or comes off.
            var p = vt.InverseTransformPoint(partTransform.Position);
            image.AnchoredPosition = new System.Numerics.Vector2(p.X * scale, p.Z * scale);
            PartImages[i] = image;
            if (i < panels.Length)
            {
                PartPanels[i] = panels[i];
                // Health below any real value, so the UpdatePanelIcons call at the end colours
                // every panel icon once.
                PartPanelShown[i] = -1f;
            }
            else Watch(others[i - panels.Length], image);
        }
        template.GameObject.SetActive(false);
        UpdatePanelIcons();
    }

    private void UpdatePanelIcons()
    {
        for (int i = 0; i < PartPanels.Length; i++)
        {
            var panel = PartPanels[i];
            if (panel == null) continue;
            float h = panel!.HealthPercent;
            // An exact comparison is enough, as the stored number is a copy of the last reading;
            // an unchanged panel costs no colour write.
            if (h == PartPanelShown[i]) continue;
            PartPanelShown[i] = h;
            var image = PartImages[i];
            if (image != null) image.Color = ColorFor(h);
        }
    }

    /// <summary>
    /// Colours the icon at once, then again on each health or death event. The handlers are
    /// lambdas, and removing one needs the same delegate instance, hence the dictionaries. Watching
    /// a part a second time replaces its old handlers, so only the newest icon follows it.
    /// </summary>
    private void Watch(DamageableObject part, Image image)
    {
        OnChangeHealthPart(part, image);
        Action<float> handler = _ => OnChangeHealthPart(part, image);
        if (ActionsDict.TryGetValue(part, out var old)) part.OnChangeHealthAction -= old;
        ActionsDict[part] = handler;
        part.OnChangeHealthAction += handler;
        Action death = () => OnChangeHealthPart(part, image);
        if (DeathActionsDict.TryGetValue(part, out var oldDeath)) part.OnDeathAction -= oldDeath;
        DeathActionsDict[part] = death;
        part.OnDeathAction += death;
    }

    /// <summary>Colours a part's icon by its health.</summary>
    private void OnChangeHealthPart(DamageableObject part, Image image)
    {
        if (image == null) return;
        // Reads the part's current health instead of the event's argument, so the health and death
        // handlers can share this method.
        image.Color = ColorFor(part.HealthPercent);
    }

    /// <summary>
    /// The full colour is only for undamaged parts: at 1 it is used as is, while 0.99 already falls
    /// in the blend and shows almost HightHPPartColor. A health of 0.5 gives the midpoint between
    /// the low and high colours, and 0 or less the dead one.
    /// </summary>
    private Color ColorFor(float h) =>
        h >= 1f ? FullHPPartColor : h <= 0f ? DeadPartColor : Color.Lerp(LowHPPartColor, HightHPPartColor, h);

    protected override void Update()
    {
        if (!IsInitialized) return;
        float dt = Time.DeltaTime;
        UpdatePanelIcons();

        // The time is taken off before the check, so the speed refreshes in the same frame in
        // which the timer runs out.
        if (UpdateSpeedTimer > 0f) UpdateSpeedTimer -= dt;
        if (UpdateSpeedTimer <= 0f)
        {
            int speed = Vehicle!.SpeedInHour.ToInt();
            if (speed != shownSpeed && CurrentSpeedText != null)
            {
                shownSpeed = speed;
                CurrentSpeedText!.Text = SpeedText(speed);
            }
            UpdateSpeedTimer = UpdateSpeedTime;
        }

        var car = Car;
        // A vehicle that is not a car gets only the speed figure and the damage icons; everything
        // below needs the car.
        if (car == null) return;

        if (car!.InChangeGear)
        {
            // During a shift the label shows neutral and the stored gear becomes 0. When the shift
            // ends, the new gear differs from 0 and is written, even if it is the gear shown
            // before.
            if (CurrentGear != 0)
            {
                CurrentGear = 0;
                SetGearText(NeutralGear);
            }
        }
        else if (car.CurrentGear != CurrentGear)
        {
            CurrentGear = car.CurrentGear;
            SetGearText(GearText(CurrentGear));
        }

        var engine = car.Engine;
        float target = engine.MaxRPM > 0f ? car.EngineRPM / engine.MaxRPM : 0f;
        // Closes part of the gap each frame, a quarter of it at 60 frames a second (15 / 60), so
        // the needle glides instead of jumping.
        RPMPercent = Mathx.Lerp(RPMPercent, target, 15f * dt);
        float p = Mathx.Clamp01(RPMPercent);
        // With 130 at zero and -130 at full, a share of 0.25 gives 130 - 260 * 0.25 = 65 degrees.
        if (ArrowRotateTransform != null)
            ArrowRotateTransform!.LocalRotation = QuaternionMath.AngleAxis(ZeroRpmArrowAngle + (MaxRpmArrowAnle - ZeroRpmArrowAngle) * p, System.Numerics.Vector3.UnitZ);
        if (FillTachometrImage != null) FillTachometrImage!.FillAmount = ZeroRpmFill + p * (MaxRpmFill - ZeroRpmFill);

        var state = StateFor(car.EngineRPM, engine.CutOffRPM);
        if (state != CurrentRpmState)
        {
            // A new blend starts from the colour the gear shows at this moment.
            CurrentRpmState = state;
            blendFrom = CurrentGearText != null ? CurrentGearText!.Color : ColorFor(state);
            blendTo = ColorFor(state);
            blendT = 0f;
            blending = true;
        }
        if (blending) StepColorBlend(dt);

        if (engine.EnableTurbo && TurboArrowTransform != null)
            TurboArrowTransform!.LocalRotation = QuaternionMath.AngleAxis(
                ZeroTurboAngle + (MaxTurboAngle - ZeroTurboAngle) * Mathx.Clamp01(car.CurrentTurbo), System.Numerics.Vector3.UnitZ);

        if (engine.EnableBoost && BoostFillImage != null)
        {
            // Boost left as a share of the engine's capacity: 1 of 4 fills a quarter of the range.
            // A capacity of 0 shows an empty bar and avoids the division.
            float share = engine.BoostAmount > 0f ? Mathx.Clamp01(car.BoostAmount / engine.BoostAmount) : 0f;
            BoostFillImage!.FillAmount = ZeroBoostFillAmount + share * (MaxBoostFillAmount - ZeroBoostFillAmount);
        }

        // Largest alpha step for this frame; 10 per second lets a fully lit lamp fade out in 0.1
        // s.
        float k = 10f * dt;
        Lamp(HandbrakeIcon, car.InHandBrake, k);
        Lamp(ABSIcon, car.ABSIsActive, k);
        // Needs both a TCS setting above 0 and a TCSMultiplayer below 1.
        Lamp(TCSIcon, car.Steer.TCS > 0f && car.TCSMultiplayer < 1f, k);
    }

    /// <summary>The rev state of an engine speed: high within 300 rpm of the limiter, medium within 1500.</summary>
    public static RpmState StateFor(float rpm, float cutOffRpm) =>
        rpm > cutOffRpm - 300f ? RpmState.High : rpm > cutOffRpm - 1500f ? RpmState.Medium : RpmState.Low;

    /// <summary>
    /// Borrows the cached speed texts for forward gears, so gear 3 becomes "3" without a new
    /// string.
    /// </summary>
    public static string GearText(int gear) =>
        gear < 0 ? RearGear : gear == 0 ? NeutralGear : gear < SpeedTexts.Length ? SpeedTexts[gear] : gear.ToString(CultureInfo.InvariantCulture);

    private Color ColorFor(RpmState state) => state switch
    {
        RpmState.High => HighRpmColor,
        RpmState.Medium => MediumRpmColor,
        _ => LowRpmColor,
    };

    private void SetGearText(string text)
    {
        if (CurrentGearText != null) CurrentGearText!.Text = text;
    }

    /// <summary>One frame of the rev-colour blend: about 0.1 s at the default speed, ending on the exact colour.</summary>
    private void StepColorBlend(float dt)
    {
        // The end colour is set one frame after the blend has reached 1, and only then does
        // blending stop. A new state resets blendT to 0, so a blend cut short simply starts again
        // from the colour on screen.
        if (blendT >= 1f)
        {
            ApplyRevColor(blendTo);
            blending = false;
            return;
        }
        blendT += dt * ChangeColorSpeed;
        ApplyRevColor(Color.Lerp(blendFrom, blendTo, Mathx.Clamp01(blendT)));
    }

    /// <summary>
    /// Colours the three elements together, which lets a new blend take its starting colour from
    /// the gear text alone.
    /// </summary>
    private void ApplyRevColor(Color c)
    {
        if (CurrentGearText != null) CurrentGearText!.Color = c;
        if (GearCircleImage != null) GearCircleImage!.Color = c;
        if (ArrowImage != null) ArrowImage!.Color = c;
    }

    /// <summary>
    /// Lights at once but fades out gradually, so even a one-frame ABS pulse can be seen. Only
    /// alpha changes, and the colour is written only when it differs.
    /// </summary>
    private static void Lamp(Image? icon, bool lit, float k)
    {
        if (icon == null) return;
        var c = icon!.Color;
        float a = lit ? 1f : Mathx.MoveTowards(c.A, 0f, k);
        if (a != c.A) icon.Color = new Color(c.R, c.G, c.B, a);
    }

    private static void SetAlpha(Image? icon, float alpha)
    {
        if (icon == null) return;
        var c = icon!.Color;
        icon.Color = new Color(c.R, c.G, c.B, alpha);
    }

    // Whole speeds up to 999 are cached as text so refreshing the figure allocates nothing.
    private static readonly string[] SpeedTexts = BuildSpeedTexts();

    private static string[] BuildSpeedTexts()
    {
        var texts = new string[1000];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>
    /// The lower bound matters because a negative speed would index outside the cache; such values
    /// and those from 1000 up are formatted on the spot.
    /// </summary>
    private static string SpeedText(int speed) =>
        speed >= 0 && speed < SpeedTexts.Length ? SpeedTexts[speed] : speed.ToString(CultureInfo.InvariantCulture);

    /// <summary>A damage-diagram icon beside <paramref name="template"/>: its shape and picture in <paramref name="color"/>, letting clicks through.</summary>
    private static Image CopyIcon(Image template, string name, Color color)
    {
        var copy = new GameObject(name);
        // Shares the template's parent, so positions are measured in the same space. The position
        // itself is not copied; callers set AnchoredPosition.
        copy.Transform.SetParent(template.Transform.Parent, false);
        return copy.AddComponent<Image>(img =>
        {
            img.Color = color;
            img.Size = template.Size;
            img.CornerRadius = template.CornerRadius;
            img.AnchorMin = template.AnchorMin;
            img.AnchorMax = template.AnchorMax;
            img.Pivot = template.Pivot;
            img.Texture = template.Texture;
            img.RaycastTarget = false;
        });
    }
}
