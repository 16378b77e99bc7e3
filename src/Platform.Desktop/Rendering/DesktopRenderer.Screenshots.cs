/*
 * Reads the screen back, writes it to the requested path and reports the outcome through
 * ScreenshotTaken; failures are logged instead of thrown, so they do not break the frame.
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

/// <summary>Saving the finished frame as a PNG.</summary>
public sealed unsafe partial class DesktopRenderer
{
    private void SaveScreenshot(string path)
    {
        // Stays null unless the export succeeds, which is how handlers learn of a failure.
        string? saved = null;
        try
        {
            // The full path gives even a bare file name a directory.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (ok) { saved = path; Log.Info("Screenshot saved to {0}", path); }
            else Log.Error("Could not write the screenshot {0}", path);
        }
        catch (Exception e)
        {
            Log.Error("Could not write the screenshot {0}: {1}", path, e.Message);
        }
        // Kept apart from the saving, so a failing handler is not reported as a failed write.
        try { ScreenshotTaken?.Invoke(saved); }
        catch (Exception e) { Log.Error("Screenshot handler failed: {0}", e); }
    }
}
