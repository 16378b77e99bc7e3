/*
 * Calls OpenGL directly for clearing depth alone and for turning a depth texture into a comparing
 * shadow sampler. The imports use a neutral library name, which Resolve maps to the system's GL
 * library. When the library or a function is missing, ClearDepth falls back to raylib and
 * MakeShadowSampler returns false. Both act on the current GL context, so a window must be open.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>The few OpenGL calls raylib does not wrap (depth-compare texture modes for hardware shadow filtering).</summary>
internal static class GlCalls
{
    private const string Library = "GL";
    public const uint Texture2D = 0x0DE1;
    public const uint TextureCompareMode = 0x884C;
    public const uint TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;
    public const uint MinFilter = 0x2801;
    public const uint MagFilter = 0x2800;
    public const int Linear = 0x2601;
    public const int Nearest = 0x2600;

    /// <summary>
    /// Runs before the first call into this class, so the resolver is in place when the first
    /// import is bound.
    /// </summary>
    static GlCalls()
    {
        NativeLibrary.SetDllImportResolver(typeof(GlCalls).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // Zero hands other libraries, raylib's own included, back to the runtime's normal search.
        if (name != Library) return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        // The first name that loads wins, so the order of the candidates matters.
        foreach (var c in candidates)
            if (NativeLibrary.TryLoad(c, out var handle)) return handle;
        return IntPtr.Zero;
    }

    public const uint DepthBufferBit = 0x00000100;

    [DllImport(Library, EntryPoint = "glClear")]
    private static extern void Clear(uint mask);

    /// <summary>Clears only the depth buffer (a colour-masked full clear is slow on software GL).</summary>
    public static void ClearDepth()
    {
        try { Clear(DepthBufferBit); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // ClearScreenBuffers clears colour as well as depth; masking the colour channels
            // leaves the picture intact, and they must be enabled again for later drawing.
            Raylib_cs.Rlgl.ColorMask(false, false, false, false);
            Raylib_cs.Rlgl.ClearScreenBuffers();
            Raylib_cs.Rlgl.ColorMask(true, true, true, true);
        }
    }

    [DllImport(Library, EntryPoint = "glBindTexture")]
    private static extern void BindTexture(uint target, uint texture);

    [DllImport(Library, EntryPoint = "glTexParameteri")]
    private static extern void TexParameter(uint target, uint name, int value);

    /// <summary>Makes a depth texture compare in the sampler, filtered when <paramref name="soft"/>; false when GL could not be reached.</summary>
    public static bool MakeShadowSampler(uint texture, bool soft)
    {
        try
        {
            BindTexture(Texture2D, texture);
            // With comparing on, a lookup returns whether the given depth is less than or equal to
            // the stored one, not the depth itself. Linear filtering then blends several such
            // results into a softer edge.
            TexParameter(Texture2D, TextureCompareMode, CompareRefToTexture);
            TexParameter(Texture2D, TextureCompareFunc, LessOrEqual);
            TexParameter(Texture2D, MinFilter, soft ? Linear : Nearest);
            TexParameter(Texture2D, MagFilter, soft ? Linear : Nearest);
            BindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("OpenGL texture calls are not reachable ({0}); sun shadows are off", e.Message);
            return false;
        }
    }
}
