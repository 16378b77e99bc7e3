/*
 * Keeps a depth-only framebuffer for the sun and fills it with the shadow casters. ShadowPass runs
 * before the first camera is drawn, makes the target match the wanted size and softness, then
 * draws runs of equal meshes through DrawRun. It leaves lightViewProj and shadowsThisFrame behind,
 * from which the camera pass takes its shadow uniforms and shader variant.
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

/// <summary>The sun's shadow map: its depth target and the pass that draws the planned casters into it.</summary>
public sealed unsafe partial class DesktopRenderer
{
    private void EnsureShadowTarget(int size, bool soft)
    {
        // Softness is part of the check because it is set in the depth texture's sampler when the
        // target is made.
        if (shadowSize == size && shadowSoft == soft && shadowTarget.Id != 0) return;
        FreeShadowTarget();
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        ok = ok && GlCalls.MakeShadowSampler(depthTex, soft);
        if (!ok) Log.Warning("The shadow map framebuffer is incomplete; shadows are off");
        // Id 0 marks an unusable target and makes ShadowPass stop early; the depth texture's id is
        // kept so that FreeShadowTarget can still release it.
        shadowTarget = new RenderTexture2D
        {
            Id = ok ? fbo : 0,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Raylib_cs.Texture2D { Id = depthTex, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        shadowSize = size;
        shadowSoft = soft;
    }

    private void FreeShadowTarget()
    {
        if (shadowTarget.Depth.Id != 0) Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        if (shadowTarget.Id != 0) Rlgl.UnloadFramebuffer(shadowTarget.Id);
        shadowTarget = default;
        shadowSize = 0;
    }

    // ------------------------------------------------------------------ shadows

    private void ShadowPass(ShadowView shadow)
    {
        shadowsThisFrame = false;
        if (!shadow.Enabled) return;
        EnsureShadowTarget(shadow.MapSize, shadow.Soft);
        if (shadowTarget.Id == 0) return;
        lightViewProj = shadow.ViewProjection;

        Raylib.BeginTextureMode(shadowTarget);
        Rlgl.ClearScreenBuffers();
        // Flushes before the matrices change, then replaces the ones BeginTextureMode set up with
        // the sun's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(shadow.Projection);
        Rlgl.SetMatrixModelView(shadow.View);
        Rlgl.EnableDepthTest();
        // Closed meshes draw only the faces turned to the sun (the rest lie behind them in the map); open ones draw both sides.
        Rlgl.SetCullFace(CullFaceFront);
        Rlgl.EnableBackfaceCulling();
        // Mirrors the GL culling state, so it is switched only where closed and open meshes meet.
        bool culling = true;
        var casters = shadow.Casters;
        for (int i = 0; i < casters.Count;)
        {
            // Materials are not compared, as the depth programs ignore them; casters of different
            // materials can share one instanced draw.
            int end = i + 1;
            while (end < casters.Count && casters[end].MeshId == casters[i].MeshId && casters[end].SubMesh == casters[i].SubMesh) end++;
            bool closed = cache.Mesh(casters[i].Mesh, casters[i].SubMesh, frame).Closed;
            if (closed != culling)
            {
                if (closed) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                culling = closed;
            }
            DrawRun(casters, i, end, end - i > 1 ? depthInstanced : depth);
            i = end;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceBack);
        Raylib.EndTextureMode();
        // Set only after the map is complete; each early return leaves shadows off for this frame.
        shadowsThisFrame = true;
    }
}
