/*
 * Builds a demo scene in code. Register gives the engine's scene registry a callback to Build,
 * which sets the global render settings, hangs camera, lights, props and fountain under one root
 * object, and calls BuildInterface last. BuildInterface receives the fountain's particle system
 * and the lamp's Orbit, because its widgets drive those two directly through event handlers.
 * Sphere, TileTexture and Hum compute a mesh, the ground texture and the sound from formulas.
 * After the build, the motion comes from Orbit, FigureEight and FillPulse, small behaviours that
 * work out a new position or fill amount from the time in each Update.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Platform.Kit.UIKit;

namespace Kerbly.Game;

/// <summary>
/// "Sandbox": a showcase of the renderer and the user interface. A lit, tiled ground; a few hundred boxes and
/// spheres in different materials (matte, glossy, glowing, glass); a point light circling the middle; a glowing
/// ball drawing a trail; a fountain of particles; a panel with text, a button, a toggle, a slider, a dropdown and
/// a fill bar; a floating label and a looping 3D hum. The camera circles slowly.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>Object names the window tests look for.</summary>
    public const string ButtonName = "SparkButton";
    public const string ToggleName = "LightToggle";
    public const string FillBarName = "FillBar";
    public const string PanelName = "Panel";

    /// <summary>
    /// Only hands over a callback: nothing is created until the registry invokes it, and the
    /// callback's argument is ignored.
    /// </summary>
    public static void Register(Engine engine) => engine.SceneRegistry.Register(Name, _ => Build());

    public static void Build()
    {
        // These settings are static and outlive a scene, so the reset has to come before the
        // assignments below, not after them.
        RenderSettings.Reset();
        RenderSettings.AmbientSkyColor = new Color(0.50f, 0.58f, 0.70f);
        RenderSettings.AmbientGroundColor = new Color(0.26f, 0.24f, 0.22f);
        RenderSettings.AmbientIntensity = 0.75f;
        // The camera circles 27 from the middle and the props reach out to about 35, so the
        // farthest are some 62 away horizontally, only a little way into the fog.
        RenderSettings.FogStartDistance = 45f;
        RenderSettings.FogEndDistance = 160f;

        var root = new GameObject("Sandbox");
        // The seed is fixed, so the layout depends on the order of draws. In the props loop a ball
        // takes one draw (size) and a box three (size, height factor, turn); one draw more or less
        // shifts the look of all later props.
        var rng = new RandomSource(20260101);

        // Camera, circling the middle.
        var camObject = Child(root, "Main Camera", new Vector3(0, 11, -26));
        camObject.Tag = Camera.MainCameraTag;
        // The far clip of 300 lies well beyond the fog's end at 160, so the ground is already lost
        // in fog where the view is cut off.
        camObject.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.FarClip = 300f; });
        // Orbit overwrites the position given above as soon as it starts: an angle of -90 degrees
        // puts the camera at (0, 11, -27). At 4 degrees per second a full circle takes 90 seconds.
        camObject.AddComponent<Orbit>(o => { o.Radius = 27f; o.Height = 11f; o.Speed = 4f; o.LookAt = new Vector3(0, 1.5f, 0); o.Angle = -90f; });

        // Sun.
        var sun = Child(root, "Sun", new Vector3(0, 30, 0));
        sun.Transform.Rotation = QuaternionMath.Euler(48, -35, 0);
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(1f, 0.95f, 0.86f);
            l.Intensity = 0.95f;
            l.Shadows = true;
        });

        // Ground: light tiles.
        var ground = Child(root, "Ground", Vector3.Zero);
        var groundMat = new Material("Standard") { Name = "Ground", Color = new Color(0.62f, 0.64f, 0.60f), MainTexture = TileTexture() };
        groundMat.SetFloat("_Glossiness", 0.05f);
        AddMesh(ground, MeshFactory.Quad(400, 400, 100), groundMat).CastShadows = false; // nothing below it to shade

        // Boxes and spheres on a spiral.
        var box = MeshFactory.Box(Vector3.One);
        // Radius 0.5 gives a diameter of 1, the same extent as the unit box, so an object's scale
        // is its size in world units for both meshes. The lamp's bulb and the comet use this mesh
        // too.
        var ball = Sphere(0.5f, 16, 12);
        var palette = new[]
        {
            new Color(0.85f, 0.22f, 0.20f), new Color(0.95f, 0.62f, 0.15f), new Color(0.95f, 0.85f, 0.25f),
            new Color(0.30f, 0.70f, 0.35f), new Color(0.20f, 0.55f, 0.85f), new Color(0.45f, 0.32f, 0.75f),
            new Color(0.90f, 0.90f, 0.92f), new Color(0.25f, 0.27f, 0.30f),
        };
        // One matte and one glossy material per palette colour, made once and picked by index in
        // the loop below. The lengths and the index arithmetic follow the palette, so a colour can
        // be added there alone.
        var matte = new Material[palette.Length];
        var glossy = new Material[palette.Length];
        for (int i = 0; i < palette.Length; i++)
        {
            matte[i] = new Material("Mobile/Diffuse") { Name = "Matte" + i, Color = palette[i] };
            glossy[i] = new Material("Standard (Specular setup)") { Name = "Glossy" + i, Color = palette[i] };
            glossy[i].SetFloat("_Glossiness", 0.8f);
        }
        var glow = new Material("Standard") { Name = "Glow", Color = new Color(1f, 0.55f, 0.2f) };
        glow.SetColor("_EmissionColor", new Color(0.9f, 0.45f, 0.12f));
        var glass = new Material("Transparent/Diffuse") { Name = "Glass", Color = new Color(0.55f, 0.80f, 0.95f, 0.45f) };
        glass.SetFloat("_Glossiness", 0.9f);

        const int count = 300;
        var props = Child(root, "Props", Vector3.Zero);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)count;
            float angle = i * 2.399963f; // golden angle
            // The square root spreads the props fairly evenly over the area; a radius growing
            // straight with t would crowd the middle. It runs from 5 at i = 0 through 20 at i = 75
            // to just under 35 at the last prop.
            float radius = 5f + 30f * MathF.Sqrt(t);
            var pos = new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
            bool isBall = i % 3 == 0;
            float size = rng.Range(0.6f, 1.8f);
            var go = Child(props, (isBall ? "Ball" : "Box") + i, pos + new Vector3(0, isBall ? size * 0.5f : size * 0.5f, 0));
            go.Transform.LocalScale = isBall ? new Vector3(size) : new Vector3(size, size * rng.Range(0.6f, 1.6f), size);
            if (!isBall)
            {
                // A box's height has its own random factor, so its centre is set again from the
                // final scale to rest it on the ground. For example, size 1 with factor 1.6 is 1.6
                // tall and is centred at 0.8.
                go.Transform.LocalPosition = pos + new Vector3(0, go.Transform.LocalScale.Y * 0.5f, 0);
                go.Transform.Rotation = QuaternionMath.Euler(0, rng.Range(0f, 90f), 0);
            }
            // The remainder by 23 picks the rare materials first, and the rest alternate by
            // parity. Prop 23 glows, prop 30 (remainder 7) is glass, prop 10 takes matte[2] and
            // prop 9 takes glossy[4].
            Material mat = (i % 23) switch
            {
                0 => glow,
                7 or 15 => glass,
                _ => i % 2 == 0 ? matte[i % palette.Length] : glossy[(i / 2) % palette.Length],
            };
            AddMesh(go, isBall ? ball : box, mat);
        }

        // A point light circling the middle, with a glowing bulb.
        var lampMat = new Material("Unlit/Color") { Name = "Bulb", Color = new Color(1f, 0.85f, 0.5f) };
        var lamp = Child(root, "MovingLight", new Vector3(8, 2.2f, 0));
        lamp.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.75f, 0.4f); l.Intensity = 1.6f; l.Range = 10f; });
        AddMesh(lamp, ball, lampMat).CastShadows = false;
        lamp.Transform.LocalScale = new Vector3(0.4f);
        // The angle starts at 0, which matches the position (8, 2.2, 0) given above, and 40
        // degrees per second makes a circle in 9 seconds. The reference is kept for the "Moving
        // light" toggle.
        var lampOrbit = lamp.AddComponent<Orbit>(o => { o.Radius = 8f; o.Height = 2.2f; o.Speed = 40f; o.LookAt = null; });

        // A blue spot light on a post.
        var spot = Child(root, "Spot", new Vector3(-6, 6, -6));
        spot.Transform.LookAt(new Vector3(-3, 0, -2));
        spot.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Color = new Color(0.4f, 0.6f, 1f); l.Intensity = 2.2f; l.Range = 14f; l.SpotAngle = 50f; });

        // A glowing ball drawing a figure-of-eight trail.
        var comet = Child(root, "Comet", new Vector3(0, 1.2f, 0));
        comet.Transform.LocalScale = new Vector3(0.35f);
        var cometMat = new Material("Unlit/Color") { Name = "Comet", Color = new Color(0.5f, 0.9f, 1f) };
        AddMesh(comet, ball, cometMat).CastShadows = false;
        comet.AddComponent<FigureEight>(f => { f.Size = 6f; f.Height = 1.2f; f.Speed = 0.6f; });
        comet.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 1.6f;
            t.StartWidth = 0.45f;
            t.EndWidth = 0f;
            t.StartColor = new Color(0.5f, 0.9f, 1f, 0.9f);
            t.EndColor = new Color(0.2f, 0.4f, 1f, 0f);
            t.SharedMaterial = new Material("Particles/Additive") { Name = "Trail" };
        });

        // A fountain.
        var fountain = Child(root, "Fountain", new Vector3(0, 0.1f, 0));
        // Tips the forward axis from level to straight up, so the spray rises and gravity brings
        // it back.
        fountain.Transform.Rotation = QuaternionMath.Euler(-90, 0, 0);
        var particles = fountain.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 90f;
            p.StartSpeed = 7f;
            p.StartSize = 0.35f;
            p.StartLifetime = 1.8f;
            p.ShapeAngle = 12f;
            p.GravityModifier = 0.6f;
            p.StartColor = new Color(0.65f, 0.85f, 1f, 0.85f);
            p.EndSizeMultiplier = 2.2f;
            p.EndAlpha = 0f;
            // At 90 per second and 1.8 seconds of life about 162 particles are alive. The slider's
            // top rate of 200 makes that 360, and one button burst adds 120, which still fits;
            // several quick bursts can reach the cap.
            p.MaxParticles = 600;
        });

        // A floating label over the middle.
        var label = Child(root, "Label", new Vector3(0, 7.5f, 0));
        label.AddComponent<WorldText>(w => { w.Text = "Sandbox"; w.CharacterSize = 1.6f; w.Color = new Color(1f, 0.86f, 0.35f, 0.95f); w.Bold = true; w.FaceCamera = true; });

        // A looping hum from the fountain.
        fountain.AddComponent<AudioSource>(a =>
        {
            a.Clip = Hum();
            a.Loop = true;
            // Fully positional sound. The camera's circle keeps it about 29 from the fountain,
            // between the two distances below.
            a.SpatialBlend = 1f;
            a.Volume = 0.4f;
            a.MinDistance = 3f;
            a.MaxDistance = 60f;
        });

        // Comes last because it needs the finished fountain and lamp: the slider reads its
        // starting value from the particle system.
        BuildInterface(root, particles, lampOrbit);
    }

    private static void BuildInterface(GameObject root, ParticleSystem particles, Orbit lampOrbit)
    {
        var canvasObject = Child(root, "Canvas", Vector3.Zero);
        canvasObject.AddComponent<Canvas>();

        // The anchor and pivot (0, 1) are the top left corner, so offsets inside the panel go
        // right and, being negative, down. The rows are placed by hand: the lowest, the fill bar,
        // starts at 302 and is 14 high, ending at 316 of the panel's 330. A new row needs a taller
        // panel.
        var panel = Element<Panel>(canvasObject, PanelName, new Vector2(0, 1), new Vector2(24, -24), new Vector2(380, 330), new Vector2(0, 1));
        panel.Color = new Color(0.07f, 0.09f, 0.13f, 0.80f);
        panel.CornerRadius = 16f;
        var po = panel.GameObject;

        var title = Element<TextLabel>(po, "Title", new Vector2(0, 1), new Vector2(22, -16), new Vector2(340, 40), new Vector2(0, 1));
        title.Text = "Kerbly Sandbox";
        title.FontSize = 32f;
        title.Bold = true;
        title.Alignment = TextAnchor.MiddleLeft;

        var body = Element<TextLabel>(po, "Body", new Vector2(0, 1), new Vector2(22, -58), new Vector2(340, 28), new Vector2(0, 1));
        // The number is plain text that repeats the count constant in Build; change both together.
        body.Text = "300 lit objects \u2022 sun shadows \u2022 fog";
        body.FontSize = 19f;
        body.Color = new Color(0.80f, 0.85f, 0.92f);
        body.Alignment = TextAnchor.MiddleLeft;

        var button = Element<Button>(po, ButtonName, new Vector2(0, 1), new Vector2(22, -100), new Vector2(200, 48), new Vector2(0, 1));
        var buttonText = Element<TextLabel>(button.GameObject, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), stretch: true);
        buttonText.Text = "Burst of spray";
        buttonText.FontSize = 21f;
        buttonText.Bold = true;
        // The label covers the whole button, so it must not take the pointer itself or the clicks
        // would not reach the button.
        buttonText.RaycastTarget = false;
        buttonText.ShadowColor = new Color(0f, 0f, 0.1f, 0.45f);
        button.Clicked += () =>
        {
            particles.Emit(120);
            buttonText.Text = "Burst of spray \u2713";
        };

        var toggle = Element<Toggle>(po, ToggleName, new Vector2(0, 1), new Vector2(22, -164), new Vector2(300, 34), new Vector2(0, 1));
        // Shows the state the lamp already has, without raising a change event.
        toggle.SetIsOnWithoutNotify(true);
        // Switching the Orbit off only stops its Update: the lamp stays lit where it is, and
        // because the angle is kept it goes on from there when switched on again.
        toggle.ValueChanged += on => lampOrbit.Enabled = on;
        var toggleText = Element<TextLabel>(toggle.GameObject, "Label", new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(250, 34), new Vector2(0, 0.5f));
        toggleText.Text = "Moving light";
        toggleText.FontSize = 20f;
        toggleText.Alignment = TextAnchor.MiddleLeft;
        toggleText.RaycastTarget = false;

        var slider = Element<Slider>(po, "SpraySlider", new Vector2(0, 1), new Vector2(22, -214), new Vector2(200, 26), new Vector2(0, 1));
        slider.MinValue = 0f;
        slider.MaxValue = 200f;
        // The range is set first, so that the starting rate of 90 falls inside 0 to 200. From then
        // on the handler below writes each new value straight to the fountain.
        slider.SetValueWithoutNotify(particles.EmissionRate);
        slider.ValueChanged += v => particles.EmissionRate = v;
        var sliderText = Element<TextLabel>(po, "SliderLabel", new Vector2(0, 1), new Vector2(236, -214), new Vector2(140, 26), new Vector2(0, 1));
        sliderText.Text = "Spray";
        sliderText.FontSize = 19f;
        sliderText.Alignment = TextAnchor.MiddleLeft;

        var dropdown = Element<Dropdown>(po, "Quality", new Vector2(0, 1), new Vector2(22, -254), new Vector2(200, 34), new Vector2(0, 1));
        dropdown.AddOptions(QualitySettings.Names);
        // The value is an index into the names just added, so the options have to be there first.
        // The same index goes to SetQualityLevel when the user picks another.
        dropdown.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
        dropdown.ValueChanged += QualitySettings.SetQualityLevel;
        var ddText = Element<TextLabel>(po, "QualityLabel", new Vector2(0, 1), new Vector2(236, -254), new Vector2(140, 34), new Vector2(0, 1));
        ddText.Text = "Quality";
        ddText.FontSize = 19f;
        ddText.Alignment = TextAnchor.MiddleLeft;

        var barBack = Element<Image>(po, "FillBack", new Vector2(0, 1), new Vector2(22, -302), new Vector2(336, 14), new Vector2(0, 1));
        barBack.Color = new Color(1f, 1f, 1f, 0.15f);
        barBack.CornerRadius = 7f;
        var bar = Element<Image>(barBack.GameObject, FillBarName, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f), stretch: true);
        bar.Color = new Color(0.35f, 0.85f, 0.55f);
        bar.Fill = ImageFill.Horizontal;
        bar.CornerRadius = 7f;
        bar.FillAmount = 0.5f;
        // FillPulse fetches the Image in its Awake, so it is added after Element has made one. Its
        // first Update replaces the fill amount set above.
        bar.GameObject.AddComponent<FillPulse>();

        var hint = Element<TextLabel>(canvasObject, "Hint", new Vector2(1, 0), new Vector2(-24, 18), new Vector2(600, 30), new Vector2(1, 0));
        hint.Text = "F11 fullscreen \u2022 F12 screenshot";
        hint.FontSize = 18f;
        hint.Color = new Color(1f, 1f, 1f, 0.85f);
        hint.Alignment = TextAnchor.LowerRight;
        hint.RaycastTarget = false;
        hint.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
    }

    /// <summary>A UV sphere of <paramref name="radius"/>, clockwise from outside like the other meshes.</summary>
    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            // Runs one step past the last segment, so the seam has two vertices at the same place,
            // with u = 0 and u = 1. With a single shared vertex the last strip would squeeze the
            // whole texture backwards.
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = u * MathF.PI * 2f;
                // A unit vector, so it serves as the normal and, times the radius, as the
                // position. phi runs from 0 at the top pole (0, 1, 0) to pi at the bottom.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius);
                normals.Add(n);
                uvs.Add(new Vector2(u, 1f - v));
            }
        }
        // Vertices per ring, counting the doubled seam vertex; it must match the inner loop above.
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // a and b are neighbours on one ring, c and d lie below them on the next. With 16
                // segments the first cell is 0, 1, 17, 18. The index order sets which side is
                // visible. At the poles one triangle of each cell collapses to no area, which does
                // no harm to the shape.
                int a = r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                tris.AddRange(new[] { a, b, c, b, d, c });
            }
        }
        var mesh = new Mesh { Name = "Sphere", Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Texture2D TileTexture()
    {
        const int n = 64;
        var tex = new Texture2D(n, n) { Name = "Tiles" };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Grout lies only along the two low edges; when the texture repeats, the next
                // copy's grout closes the other two sides.
                bool grout = x < 2 || y < 2;
                // True when exactly one coordinate is in its lower half, which gives a two by two
                // chequer: pixel (10, 40) gets 0.92 and (10, 10) gets 0.86. Grout wins over both,
                // so (1, 40) gets 0.62.
                bool alt = (x < n / 2) ^ (y < n / 2);
                float g = grout ? 0.62f : alt ? 0.92f : 0.86f;
                tex.SetPixel(x, y, new Color(g, g, g * 0.98f));
            }
        }
        tex.Apply();
        return tex;
    }

    private static AudioClip Hum()
    {
        const int rate = 22050;
        // Two seconds of sound. The three tones below finish 220, 330 and 660 whole cycles in that
        // time, so the loop joins without a click; any new frequency should be a multiple of 0.5
        // Hz. The amplitudes add up to 0.42 at most, well below clipping at 1.
        var samples = new float[rate * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            samples[i] = 0.25f * MathF.Sin(2f * MathF.PI * 110f * t) + 0.12f * MathF.Sin(2f * MathF.PI * 165f * t) +
                         0.05f * MathF.Sin(2f * MathF.PI * 330f * t);
        }
        return new AudioClip("SandboxHum", samples, 1, rate);
    }

    /// <summary>Moves its object on a circle around the middle, looking at a point (or along its path).</summary>
    private sealed class Orbit : Behaviour
    {
        public float Radius = 10f;
        public float Height = 2f;
        /// <summary>
        /// Degrees per second, like Angle, which is in degrees.
        /// </summary>
        public float Speed = 10f;
        public float Angle;
        /// <summary>
        /// When null, Place leaves the object's rotation alone.
        /// </summary>
        public Vector3? LookAt;

        /// <summary>
        /// Puts the object on its circle before the first Update, replacing the position it was
        /// created with.
        /// </summary>
        protected override void Start() => Place();

        protected override void Update()
        {
            Angle += Speed * Time.DeltaTime;
            Place();
        }

        private void Place()
        {
            float a = Angle * MathF.PI / 180f;
            // A world position around the world's origin, not the parent. Angle 90 with radius 8
            // gives x = 0, z = 8. The turn towards the target comes afterwards because it depends
            // on the new position.
            Transform.Position = new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
            if (LookAt is { } target) Transform.LookAt(target);
        }
    }

    /// <summary>Moves its object along a figure of eight.</summary>
    private sealed class FigureEight : Behaviour
    {
        public float Size = 5f;
        public float Height = 1f;
        public float Speed = 1f;
        /// <summary>
        /// Phase in radians; one full figure takes 2 pi, about 10.5 seconds at the comet's speed of
        /// 0.6.
        /// </summary>
        private float t;

        protected override void Update()
        {
            t += Speed * Time.DeltaTime;
            // sin t times cos t is half of sin 2t, so z swings twice for each swing of x and
            // reaches half as far: with size 6, x spans 6 either way and z spans 3. The height
            // bobs by 0.4 three times per figure.
            Transform.Position = new Vector3(MathF.Sin(t) * Size, Height + 0.4f * MathF.Sin(t * 3f), MathF.Sin(t) * MathF.Cos(t) * Size);
        }
    }

    /// <summary>Sweeps an image's fill amount up and down.</summary>
    private sealed class FillPulse : Behaviour
    {
        private Image? image;
        protected override void Awake() => image = GetComponent<Image>();

        protected override void Update()
        {
            // Without an Image on the same object the behaviour does nothing.
            if (image is null) return;
            // Swings between 0.05 and 0.95, never quite empty or full, once in about 7.9 seconds.
            image.FillAmount = 0.5f + 0.45f * MathF.Sin(Time.GameTime * 0.8f);
        }
    }
}
