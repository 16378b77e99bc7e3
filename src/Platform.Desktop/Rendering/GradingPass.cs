using System.Numerics;
using System.Runtime.InteropServices;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using Raylib_cs;

namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>
/// The colour-grading pass: when <see cref="ColorGrading.Enabled"/> is set, the drawn 3D picture is copied from the
/// frame buffer into a texture of the same size and drawn back over the whole screen through a grading shader
/// (saturation, contrast about mid grey, split toning, vignette). It runs after the cameras and before the user
/// interface, so the menus keep their own colours. With grading off it does nothing and allocates nothing.
/// </summary>
internal sealed unsafe class GradingPass : IDisposable
{
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 grade; // saturation, contrast, split tone, vignette
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, grade.x);
            c = (c - 0.5) * grade.y + 0.5;
            c += grade.z * (l - 0.5) * vec3(1.0, 0.1, -0.8);
            vec2 d = fragTexCoord - 0.5;
            c *= 1.0 - grade.w * dot(d, d) * 2.0;
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    private const uint Texture2DTarget = 0x0DE1;
    private Raylib_cs.Shader shader;
    private readonly int gradeLoc;
    private Raylib_cs.Texture2D copy;
    private bool failed;

    /// <summary>Frames graded so far (for tests and diagnostics).</summary>
    public int GradedFrames { get; private set; }

    // The assembly's "GL" resolver is set up once, by the other direct GL calls.
    static GradingPass() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GlCalls).TypeHandle);

    public GradingPass()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            Log.Error("The colour-grading shader did not compile; the picture is not graded");
            failed = true;
        }
        gradeLoc = Raylib.GetShaderLocation(shader, "grade");
    }

    /// <summary>Grades what the cameras drew on a screen of <paramref name="screenW"/> × <paramref name="screenH"/> (render size <paramref name="renderW"/> × <paramref name="renderH"/>).</summary>
    public void Apply(int screenW, int screenH, int renderW, int renderH)
    {
        if (!ColorGrading.Enabled || failed || renderW <= 0 || renderH <= 0) return;
        if (copy.Id == 0 || copy.Width != renderW || copy.Height != renderH)
        {
            FreeCopy();
            uint id = Rlgl.LoadTexture(null, renderW, renderH, PixelFormat.UncompressedR8G8B8A8, 1);
            copy = new Raylib_cs.Texture2D { Id = id, Width = renderW, Height = renderH, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Rlgl.DrawRenderBatchActive(); // everything drawn so far is in the frame buffer before it is read
        try
        {
            BindTexture(Texture2DTarget, copy.Id);
            CopyTexSubImage2D(Texture2DTarget, 0, 0, 0, 0, 0, renderW, renderH);
            BindTexture(Texture2DTarget, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("OpenGL copy calls are not reachable ({0}); the picture is not graded", e.Message);
            failed = true;
            return;
        }
        var grade = new Vector4(ColorGrading.Saturation, ColorGrading.Contrast, ColorGrading.SplitTone, ColorGrading.Vignette);
        Raylib.SetShaderValue(shader, gradeLoc, &grade, ShaderUniformDataType.Vec4);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        // The copy's first row is the bottom of the screen: drawn with its height negated, it stands upright.
        Raylib.DrawTexturePro(copy, new Rectangle(0, 0, renderW, -renderH), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        GradedFrames++;
    }

    private void FreeCopy()
    {
        if (copy.Id != 0) Rlgl.UnloadTexture(copy.Id);
        copy = default;
    }

    public void Dispose()
    {
        FreeCopy();
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }

    private const string Gl = "GL";

    [DllImport(Gl, EntryPoint = "glBindTexture")]
    private static extern void BindTexture(uint target, uint texture);

    [DllImport(Gl, EntryPoint = "glCopyTexSubImage2D")]
    private static extern void CopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);
}
