using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Raylib_cs;

namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>One compiled program of the lit family (single or instanced) with its uniform locations and raylib material.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private const int LocTexture1 = 16; // raylib's slot for the second material map's sampler
    private const int LocMatrixModel = 9; // raylib's slot for the model matrix (the instance attribute when instanced)
    private const int LocTexture2 = 17; // raylib's slot for the third material map's sampler

    public Raylib_cs.Shader Shader;
    public Raylib_cs.Material Material;
    public readonly int Tint, Emission, Params, TexTransform, ViewPos, SunDir, SunColor, Sky, Ground, ShadowParams,
        LightCount, LightPos, LightColor, LightSpot, FogColor, FogRange, LightVP, SpecTransform;

    /// <summary>The light set last handed to this program (bit per frame light), -1 when unknown.</summary>
    public int UploadedLightMask = -1;

    /// <summary>Which camera's frame uniforms this program holds (the renderer's counter), -1 for none yet.</summary>
    public int FrameStamp = -1;

    public LitProgram(string vertex, string fragment, bool instanced, string what)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(Shader)) Log.Error("The {0} shader did not compile", what);
        if (instanced) Shader.Locs[LocMatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Tint = Loc("tint");
        Emission = Loc("emission");
        Params = Loc("material");
        TexTransform = Loc("texTransform");
        ViewPos = Loc("viewPos");
        SunDir = Loc("sunDir");
        SunColor = Loc("sunColor");
        Sky = Loc("skyAmbient");
        Ground = Loc("groundAmbient");
        ShadowParams = Loc("shadowParams");
        LightCount = Loc("lightCount");
        LightPos = Loc("lightPosRange");
        LightColor = Loc("lightColor");
        LightSpot = Loc("lightSpot");
        FogColor = Loc("fogColor");
        FogRange = Loc("fogRange");
        LightVP = Loc("lightViewProj");
        SpecTransform = Loc("specTransform");
        int specLoc = Loc("specMap");
        if (specLoc >= 0) Shader.Locs[LocTexture2] = specLoc;
        int shadowLoc = Loc("shadowMap");
        if (shadowLoc >= 0) Shader.Locs[LocTexture1] = shadowLoc;
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    // What each per-draw uniform holds now: runs of one material on different meshes hand the same values again, and
    // every upload is a trip through the GL driver (software GL validates the program each time).
    private readonly Vector4[] held = new Vector4[64];
    private readonly bool[] holds = new bool[64];

    /// <summary>Sets a per-draw uniform unless it holds <paramref name="v"/> already.</summary>
    public void SetIfChanged(int loc, Vector4 v)
    {
        if (loc >= 0 && !Holds(loc, v)) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);
    }

    /// <summary>Sets a per-draw vec3 uniform unless it holds <paramref name="v"/> already.</summary>
    public void SetIfChanged(int loc, Vector3 v)
    {
        if (loc >= 0 && !Holds(loc, new Vector4(v, 0f))) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    /// <summary>True when uniform <paramref name="loc"/> holds <paramref name="v"/> already; else it is noted as holding it.</summary>
    private bool Holds(int loc, Vector4 v)
    {
        if (loc >= held.Length) return false;
        if (holds[loc] && held[loc] == v) return true;
        holds[loc] = true;
        held[loc] = v;
        return false;
    }

    public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float); }
    public void Set(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4); }
    public void Set(int loc, Matrix4x4 m) { if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, m); }

    public void Set(int loc, Vector4[] values, int count)
    {
        if (loc < 0 || count <= 0) return;
        fixed (Vector4* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, count);
    }

    public void Dispose()
    {
        Material.Shader = default;
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
        Shader = default;
    }
}
