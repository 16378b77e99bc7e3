/*
 * Draws a camera's see-through extras, namely particle billboards, trail ribbons and world-space
 * texts, through raylib's batched immediate mode. Each draw method flushes the pending batch,
 * turns depth writes off, emits its geometry, flushes again and turns depth writes back on. That
 * order matters because buffered vertices are drawn with the GL state in force at the flush, not
 * at the time they were added. Depth testing is left alone, and nothing is sorted by distance:
 * items are drawn in list order.
 */
using System.Numerics;
using Kerbly.Platform.Desktop.UI;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using Raylib_cs;
using Color = Kerbly.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;
using Shader = Kerbly.Platform.Rendering.Shader;
using Material = Kerbly.Platform.Rendering.Material;
using Texture2D = Kerbly.Platform.Rendering.Texture2D;

namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>Particles, trails and world texts, drawn after a camera's meshes.</summary>
public sealed unsafe partial class DesktopRenderer
{
    /// <summary>
    /// Needs an open window, since it uploads to the GPU. The caller owns the returned texture.
    /// </summary>
    private static Raylib_cs.Texture2D MakeParticleTexture()
    {
        const int size = 64;
        // White at full alpha in the centre, fading to clear at the rim, so the vertex colour
        // alone decides the tint.
        var img = Raylib.GenImageGradientRadial(size, size, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        // The pixels are on the GPU by now, so the CPU copy can go.
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    // ------------------------------------------------------------------ particles, trails, texts

    private void DrawParticles(RenderScene scene, Camera cam)
    {
        var systems = scene.ParticleSystems;
        if (systems.Count == 0) return;
        var t = cam.Transform;
        var right = t.Right;
        var up = t.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            Rlgl.SetBlendMode(ps.Blend == ShaderBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            uint texId = ps.Texture is null ? particleTexture.Id : cache.Texture(ps.Texture, frame).Id;
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.SetTexture(texId); // after Begin, which may start a new batch with the default texture
            var span = ps.Particles;
            for (int i = 0; i < span.Length; i++)
            {
                ref readonly var p = ref span[i];
                float size = ps.SizeOf(p) * 0.5f;
                var c = ps.ColorOf(p);
                float rot = p.Rotation * MathF.PI / 180f;
                float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
                // Half-extents of the quad, spun within the camera's plane so that it keeps facing
                // the viewer. At 90 degrees cs is 0 and sn is 1, so rx points along up and ry
                // along minus right.
                var rx = (right * cs + up * sn) * size;
                var ry = (up * cs - right * sn) * size;
                Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
                // Corners run bottom-left, bottom-right, top-right, top-left, with v = 1 at the
                // bottom because texture rows start at the top.
                Vtx(p.Position - rx - ry, 0, 1);
                Vtx(p.Position + rx - ry, 1, 1);
                Vtx(p.Position + rx + ry, 1, 0);
                Vtx(p.Position - rx + ry, 0, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Flushed while this system's blend mode is still set, and before depth writes return
            // after the loop.
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private static void Vtx(Vector3 p, float u, float v)
    {
        // The texture coordinate must come first: Vertex3f stores the vertex with whatever
        // coordinate and colour are current.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Every visible trail in one batch: ribbons of the same blend share a draw call (skid marks by the hundred cost
    /// about what one does); the batch is flushed only when the blend changes or the vertex buffer fills.
    /// </summary>
    private void DrawTrails(RenderScene scene, Camera cam)
    {
        var renderers = scene.Renderers;
        var camPos = cam.Transform.Position;
        float now = Time.GameTime;
        // GL state is touched only once a visible trail turns up, so a scene without any costs no
        // flush.
        bool any = false;
        bool currentAdditive = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not TrailRenderer tr || !tr.IsActiveAndEnabled || tr.PositionCount < 2) continue;
            if (!tr.IsVisibleTo(cam)) continue;
            var mat = tr.SharedMaterial;
            var tint = mat is null ? Color.White : mat.Color;
            bool additive = mat is not null && mat.Shader.Blend == ShaderBlend.Additive;
            // Trails are not grouped by blend, so the order alpha, additive, alpha takes three
            // batches.
            if (!any || additive != currentAdditive)
            {
                Rlgl.DrawRenderBatchActive();
                if (!any) Rlgl.DisableDepthMask();
                Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                any = true;
                currentAdditive = additive;
            }
            int n = tr.PositionCount;
            // Two triangles per segment: 5 points make 4 segments and 24 vertices. Asking before
            // Begin lets a nearly full buffer be flushed between ribbons.
            Rlgl.CheckRenderBatchLimit(6 * (n - 1));
            Rlgl.Begin((int)DrawMode.Triangles);
            var prevP = tr.GetPosition(0);
            var nextP = tr.GetPosition(1);
            // The first point has no predecessor, so it stands in for its own and the direction
            // comes from the first segment alone.
            var prevSide = Side(tr.AlignNormal, prevP, prevP, nextP, camPos);
            float prevAge = tr.GetAge01(0, now);
            float w0 = Lerp(tr.StartWidth, tr.EndWidth, prevAge) * 0.5f;
            var c0 = Color.Lerp(tr.StartColor, tr.EndColor, prevAge) * tint;
            for (int k = 1; k < n; k++)
            {
                var p = nextP;
                // At the last point nextP repeats p, so the direction there is that of the final
                // segment.
                nextP = k + 1 < n ? tr.GetPosition(k + 1) : p;
                var side = Side(tr.AlignNormal, p, prevP, nextP, camPos);
                float age = tr.GetAge01(k, now);
                float w1 = Lerp(tr.StartWidth, tr.EndWidth, age) * 0.5f;
                var c1 = Color.Lerp(tr.StartColor, tr.EndColor, age) * tint;
                // The a and b corners lie on opposite edges of the ribbon, at the segment's start
                // (0) and end (1).
                var a0 = prevP - prevSide * w0; var b0 = prevP + prevSide * w0;
                var a1 = p - side * w1; var b1 = p + side * w1;
                Col(c0); Vtx(a0, 0, 0); Col(c0); Vtx(b0, 0, 1); Col(c1); Vtx(b1, 1, 1);
                Col(c0); Vtx(a0, 0, 0); Col(c1); Vtx(b1, 1, 1); Col(c1); Vtx(a1, 1, 0);
                // The end edge becomes the next segment's start edge, so neighbouring segments
                // share corners and leave no gap at bends.
                prevP = p; prevSide = side; w0 = w1; c0 = c1;
            }
            Rlgl.End();
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    /// <summary>Unit side direction of a ribbon at <paramref name="p"/>, across the run from <paramref name="before"/> to <paramref name="after"/>.</summary>
    private static Vector3 Side(Vector3 alignNormal, Vector3 p, Vector3 before, Vector3 after, Vector3 camPos)
    {
        var along = after - before;
        // Coinciding points give no direction, so an arbitrary axis keeps the cross product
        // usable.
        if (along.LengthSquared() < 1e-10f) along = Vector3.UnitZ;
        // A zero AlignNormal means the ribbon turns towards the camera; otherwise it lies flat
        // against the given normal.
        var normal = alignNormal != Vector3.Zero ? alignNormal : camPos - p;
        var side = Vector3.Cross(along, normal);
        float len = side.Length();
        // The length is near zero when the run is parallel to the normal, for instance a trail
        // pointing straight at the camera. Dividing would then give NaN or wild corners.
        return len > 1e-6f ? side / len : Vector3.UnitX;
    }

    /// <summary>
    /// Sets no blend mode, so texts are drawn with the one left in force.
    /// </summary>
    private void DrawWorldTexts(RenderScene scene, Camera cam)
    {
        var texts = scene.Texts;
        if (texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var camT = cam.Transform;
        for (int i = 0; i < texts.Count; i++)
        {
            var wt = texts[i];
            if (!wt.IsActiveAndEnabled || string.IsNullOrEmpty(wt.Text)) continue;
            var t = wt.Transform;
            Matrix4x4 world;
            if (wt.FaceCamera)
            {
                // Turned like the camera, so it reads straight on.
                var rot = camT.Rotation;
                // System.Numerics applies matrices left to right: scale, rotate, then move. The
                // object's own rotation is ignored here.
                world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(t.Position);
            }
            else world = t.LocalToWorldMatrix;
            var font = fonts.Get(wt.Bold);
            float px = font.BaseSize;
            // World units per font pixel: a CharacterSize of 0.5 with a 32-pixel font gives 1/64,
            // so 32 pixels span 0.5 units before the object's scale.
            float k = wt.CharacterSize / px;
            var size = fonts.Measure(font, wt.Text, px);
            // With Y at 1 the text's top sits on the object's position and the text hangs below;
            // with Y at 0 its bottom sits there.
            var anchor = UiPainter.AnchorFraction(wt.Anchor);
            // Glyphs are laid out with y down; flip to y up and centre by the anchor.
            var local = Matrix4x4.CreateTranslation(-size.X * anchor.X, -size.Y * (1f - anchor.Y), 0) *
                        Matrix4x4.CreateScale(k, -k, k);
            var m = local * world;
            Rlgl.PushMatrix();
            // The row-vector layout of Matrix4x4 matches the column-major order OpenGL expects in
            // memory, so no transpose is needed.
            Rlgl.MultMatrixf((float*)&m);
            fonts.Draw(font, wt.Text, Vector2.Zero, px, wt.Color);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}
