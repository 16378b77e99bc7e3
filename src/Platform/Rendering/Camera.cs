using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// A perspective camera; enabled cameras draw in order of <see cref="Depth"/>, each into its <see cref="Viewport"/>
/// (fractions of the screen, 0,0 bottom-left).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>
    /// Metres of this camera's view the sun's shadow map covers at most (the renderer's own reach when that is
    /// nearer): a view from eye height wants its shadows fine close by more than far ones.
    /// </summary>
    public float ShadowDistance { get; set; } = float.PositiveInfinity;
    public Color ClearColor { get; set; } = new(0.45f, 0.62f, 0.85f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public float Depth { get; set; }
    public Rect Viewport { get; set; } = Rect.Unit;

    /// <summary>Where the camera draws: a picture of its own when set, else the screen. <see cref="Viewport"/> is then a share of the picture.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Layers this camera draws (bit per layer); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The slot the renderer gave this camera this frame (for per-camera visibility), or -1.</summary>
    internal int RenderSlot { get; set; } = -1;

    /// <summary>The pixel rectangle of the viewport on the current screen, or on its target picture (0,0 bottom-left).</summary>
    public Rect PixelRect
    {
        get
        {
            var v = Viewport;
            var target = TargetTexture;
            bool toTarget = target is not null && !target.IsDestroyed;
            float w = toTarget ? target!.Width : Screen.Width, h = toTarget ? target!.Height : Screen.Height;
            return new Rect(v.X * w, v.Y * h, v.Width * w, v.Height * h);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var go in Engine.RequireCurrent().FindGameObjectsWithTag(MainCameraTag))
            {
                var cam = go.GetComponent<Camera>();
                if (cam is not null && cam.Enabled) return cam;
            }
            return null;
        }
    }

    /// <summary>
    /// The view matrix in column-vector form (as GL expects it, stored row by row): world to a right-handed view
    /// space that looks down -Z, with the camera's right on +X and up on +Y. Our world is left-handed, so this
    /// mirrors; triangles wound clockwise from the front stay clockwise on screen.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var eye = t.Position;
            var r = t.Right;
            var u = t.Up;
            var f = t.Forward;
            return new Matrix4x4(
                r.X, r.Y, r.Z, -Vector3.Dot(r, eye),
                u.X, u.Y, u.Z, -Vector3.Dot(u, eye),
                -f.X, -f.Y, -f.Z, Vector3.Dot(f, eye),
                0, 0, 0, 1);
        }
    }

    /// <summary>A GL perspective projection (depth -1..1) in column-vector form, stored row by row.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near + 1e-3f);
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
            0, 0, -1, 0);
    }

    /// <summary>Projects a world point: x and y in screen pixels (0,0 bottom-left), z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        float x = Vector3.Dot(d, t.Right);
        float y = Vector3.Dot(d, t.Up);
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var px = PixelRect;
        float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float ndcX = x * f / Aspect / zz;
        float ndcY = y * f / zz;
        return new Vector3(px.X + (ndcX * 0.5f + 0.5f) * px.Width, px.Y + (ndcY * 0.5f + 0.5f) * px.Height, z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, 0,0 bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var t = Transform;
        var px = PixelRect;
        float ndcX = px.Width > 0 ? (screen.X - px.X) / px.Width * 2f - 1f : 0f;
        float ndcY = px.Height > 0 ? (screen.Y - px.Y) / px.Height * 2f - 1f : 0f;
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = t.Forward + t.Right * (ndcX * tanHalf * Aspect) + t.Up * (ndcY * tanHalf);
        return new Ray(t.Position, Vector3.Normalize(dir));
    }

    protected override void OnEnable() => RenderScene.For(Engine).Cameras.Add(this);
    protected override void OnDisable() => RenderScene.For(Engine).Cameras.Remove(this);
}
