using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Platform.Kit.UIKit;
using Image = Kerbly.Platform.UI.Image;

namespace Zarvex;

/// <summary>
/// The reversing camera of the player's car: while a reverse gear is in, a wide camera above the rear bumper draws
/// into a picture of its own, shown on the dashboard overlay mirrored (as a mirror shows the view) with guide lines
/// on the ground behind the car: red to 1 m, amber to 2 m, green to 3 m. In any other gear the camera is off and
/// costs nothing.
/// </summary>
public class RearViewDisplay : InitializePlayer
{
    /// <summary>The panel shown only while reversing.</summary>
    public GameObject? Panel;

    /// <summary>Image that shows the camera's picture.</summary>
    public Image? Picture;

    /// <summary>Parent of the guide line segments, the size of <see cref="Picture"/>.</summary>
    public GameObject? GuideLayer;

    public int PictureWidth = 400, PictureHeight = 250;
    public float FieldOfView = 75f;

    /// <summary>Degrees the camera looks down from level.</summary>
    public float PitchDown = 30f;
    public float FarClip = 80f;

    /// <summary>Distances behind the bumper where the guide colour changes, metres.</summary>
    public float[] GuideMarks = { 1f, 2f, 3f };
    public Color NearColor = new(1f, 0.2f, 0.15f, 1f);
    public Color MiddleColor = new(1f, 0.78f, 0.15f, 1f);
    public Color FarColor = new(0.3f, 0.95f, 0.4f, 1f);

    private Camera? rearCamera;
    private RenderTexture? texture;
    private Vector3 cameraLocalPosition;
    private Quaternion cameraLocalRotation = Quaternion.Identity;
    private readonly List<GameObject> guides = new();

    /// <summary>The reversing camera made for the bound car, or null.</summary>
    public Camera? RearCamera => rearCamera;

    /// <summary>The picture the camera draws into, or null.</summary>
    public RenderTexture? Texture => texture;

    /// <summary>Whether the picture is on screen now.</summary>
    public bool IsShowing => Panel != null && Panel!.ActiveSelf;

    /// <summary>The guide line segments made for the bound car.</summary>
    public int GuideSegmentCount => guides.Count;

    public override bool Initialize(VehicleController? vehicle)
    {
        if (!base.Initialize(vehicle)) return false;
        var v = Vehicle!;
        texture = new RenderTexture(PictureWidth, PictureHeight) { Name = "Rear View" };
        var go = new GameObject("Rear View Camera");
        rearCamera = go.AddComponent<Camera>(c =>
        {
            c.TargetTexture = texture;
            c.FieldOfView = FieldOfView;
            c.NearClip = 0.05f;
            c.FarClip = FarClip;
            c.Depth = -10f;
            c.Enabled = false;
        });
        // Just behind the body box at two thirds of its height (above the plate on a car), looking back and down.
        var b = v.Bounds;
        float rear = b.Center.Z - b.Extents.Z;
        float bottom = b.Center.Y - b.Extents.Y;
        cameraLocalPosition = new Vector3(b.Center.X, bottom + b.Extents.Y * 2f * 0.6f, rear - 0.03f);
        cameraLocalRotation = QuaternionMath.Euler(PitchDown, 180f, 0f);
        if (Picture != null)
        {
            Picture!.RenderTexture = texture;
            Picture.Mirrored = true;
        }
        BuildGuides(b.Extents.X, rear);
        Show(false);
        return true;
    }

    public override void Uninitialize()
    {
        Show(false);
        ReleaseCamera();
        ClearGuides();
        base.Uninitialize();
    }

    protected override void OnDestroy() => ReleaseCamera();

    private void ReleaseCamera()
    {
        if (Picture != null) Picture!.RenderTexture = null;
        if (rearCamera.IsAlive()) Destroy(rearCamera!.GameObject);
        if (texture.IsAlive()) Destroy(texture);
        rearCamera = null;
        texture = null;
    }

    protected override void LateUpdate()
    {
        if (!IsInitialized) return;
        var car = Car;
        bool reversing = car.IsAlive() && car!.CurrentGear < 0 && rearCamera.IsAlive();
        Show(reversing);
        if (!reversing) return;
        var t = car!.Transform;
        rearCamera!.Transform.SetPositionAndRotation(t.TransformPoint(cameraLocalPosition), t.Rotation * cameraLocalRotation);
    }

    private void Show(bool on)
    {
        if (Panel != null && Panel!.ActiveSelf != on) Panel.SetActive(on);
        if (rearCamera.IsAlive() && rearCamera!.Enabled != on) rearCamera.Enabled = on;
    }

    // ------------------------------------------------------------------ guide lines

    /// <summary>
    /// Where a point of the car's frame appears on the picture, in picture pixels from its centre (x to the right
    /// as shown, mirrored; y up); null when it lies behind the camera or off the picture.
    /// </summary>
    public Vector2? ProjectToPicture(Vector3 carLocal)
    {
        var d = Vector3.Transform(carLocal - cameraLocalPosition, Quaternion.Inverse(cameraLocalRotation));
        if (d.Z < 0.05f) return null;
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = (float)PictureWidth / PictureHeight;
        float nx = d.X * f / aspect / d.Z, ny = d.Y * f / d.Z;
        // Shown mirrored: what is on the camera's right appears on the left.
        var p = new Vector2(-nx * PictureWidth * 0.5f, ny * PictureHeight * 0.5f);
        if (MathF.Abs(p.X) > PictureWidth * 0.5f + 1f || MathF.Abs(p.Y) > PictureHeight * 0.5f + 1f) return null;
        return p;
    }

    private void BuildGuides(float halfWidth, float rear)
    {
        ClearGuides();
        if (GuideLayer == null || GuideMarks.Length == 0) return;
        var layer = GuideLayer!;
        float start = 0.15f;
        float side = halfWidth - 0.05f;
        for (int m = 0; m < GuideMarks.Length; m++)
        {
            float from = m == 0 ? start : GuideMarks[m - 1], to = GuideMarks[m];
            var color = m == 0 ? NearColor : m == 1 ? MiddleColor : FarColor;
            const int Steps = 4;
            foreach (float x in new[] { -side, side })
            {
                for (int s = 0; s < Steps; s++)
                {
                    float z0 = from + (to - from) * s / Steps, z1 = from + (to - from) * (s + 1) / Steps;
                    Segment(layer, new Vector3(x, 0f, rear - z0), new Vector3(x, 0f, rear - z1), color, 5f);
                }
                // A stub toward the middle at each mark.
                float inward = x < 0 ? 0.35f : -0.35f;
                Segment(layer, new Vector3(x, 0f, rear - to), new Vector3(x + inward, 0f, rear - to), color, 5f);
            }
        }
    }

    private void Segment(GameObject layer, Vector3 a, Vector3 b, Color color, float thickness)
    {
        if (ProjectToPicture(a) is not { } pa || ProjectToPicture(b) is not { } pb) return;
        var d = pb - pa;
        float len = d.Length();
        if (len < 0.5f) return;
        var go = Child(layer, "Guide");
        var img = Image(go, pa, new Vector2(len, thickness), color, 0f);
        img.Pivot = new Vector2(0f, 0.5f);
        go.Transform.LocalRotation = QuaternionMath.AngleAxis(MathF.Atan2(d.Y, d.X) * (180f / MathF.PI), Vector3.UnitZ);
        guides.Add(go);
    }

    private void ClearGuides()
    {
        foreach (var g in guides)
            if (g.IsAlive()) Destroy(g);
        guides.Clear();
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Builds the display above the dashboard cluster and the parking-sensor bar (call inside a build scope).</summary>
    public static RearViewDisplay Build(GameObject parent)
    {
        var root = Child(parent, "RearView");
        root.AddComponent<Canvas>(c => c.SortOrder = 1);
        var panel = Child(root, "RearViewPanel");
        var corner = new Vector2(1, 0);
        const int W = 400, H = 250;
        // The panel's parts sit relative to its centre: the picture at the top, the caption along the bottom.
        Image(panel, new Vector2(-250, 478), new Vector2(W + 14, H + 44), new Color(0.05f, 0.06f, 0.09f, 0.85f), 12, corner);
        var holder = Child(panel, "Picture");
        var picture = Image(holder, new Vector2(0, 15), new Vector2(W, H), Color.White, 0f);
        var guides = Child(holder, "Guides");
        Image(guides, Vector2.Zero, new Vector2(W, H), Color.Clear, 0f);
        var caption = Label(panel, "RearViewCaption", "Check surroundings for safety", 16, new Vector2(0, -(H + 44) * 0.5f + 16), new Vector2(W, 22));
        caption.Color = new Color(0.8f, 0.84f, 0.9f, 1f);
        return root.AddComponent<RearViewDisplay>(d =>
        {
            d.Panel = panel;
            d.Picture = picture;
            d.GuideLayer = guides;
            d.PictureWidth = W;
            d.PictureHeight = H;
        });
    }
}
