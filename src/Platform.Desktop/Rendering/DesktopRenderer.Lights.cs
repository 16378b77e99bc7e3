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

/// <summary>Light binning: each draw gets only the camera's picked lights that reach its bounds.</summary>
public sealed unsafe partial class DesktopRenderer
{
    /// <summary>Hands the program only the lights whose reach touches the box (most objects get none).</summary>
    private void UploadLightsFor(LitProgram prog, Vector3 center, Vector3 size)
    {
        var view = frameView!;
        int mask = view.LightMaskFor(center, size);
        if (mask == prog.UploadedLightMask) return;
        prog.UploadedLightMask = mask;
        var lightPosRange = view.LightPositionRange;
        var lightColor = view.LightColor;
        var lightSpot = view.LightSpot;
        int n = 0;
        for (int i = 0; i < lightPosRange.Length; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            drawPos[n] = lightPosRange[i];
            drawColor[n] = lightColor[i];
            drawSpot[n] = lightSpot[i];
            n++;
        }
        prog.Set(prog.LightCount, n);
        prog.Set(prog.LightPos, drawPos, n);
        prog.Set(prog.LightColor, drawColor, n);
        prog.Set(prog.LightSpot, drawSpot, n);
    }
}
