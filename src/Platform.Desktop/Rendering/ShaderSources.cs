namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>GLSL 330 sources of the lit shader family and the shadow-depth shader.</summary>
internal static class ShaderSources
{
    public const int MaxLights = Kerbly.Platform.Rendering.RenderPlan.MaxLights;

    /// <summary>The lit vertex stage for one mesh drawn with its model and normal matrices.</summary>
    public const string LitVertex = "#version 330\n" + LitVertexBody;

    /// <summary>The lit vertex stage for instanced draws: the model matrix comes per instance.</summary>
    public const string LitInstancedVertex = "#version 330\n#define INSTANCED\n" + LitVertexBody;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceTransform; // clear of the locations raylib binds itself
        uniform mat4 mvp;            // view and projection; the model is the instance's
        #else
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif

        // As few outputs as the fragment stage can do with: software GL sets up every output of every triangle on
        // the thread that draws, while fragments are shaded on all the others. Texture transforms and the shadow
        // map position are worked out per fragment from these.
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 normal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 normal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normal;
        }
        """;

    /// <summary>
    /// The lit fragment stage built for one set of <see cref="LitFeatures"/>: software GL runs both sides of every
    /// branch, so features an object does not use are left out of its program rather than switched off by uniforms.
    /// </summary>
    public static string LitFragmentFor(int features)
    {
        var head = new System.Text.StringBuilder("#version 330\n");
        if ((features & LitFeatures.Lit) != 0) head.Append("#define LIT\n");
        if ((features & LitFeatures.Textured) != 0) head.Append("#define TEXTURED\n");
        if ((features & LitFeatures.SpecMap) != 0) head.Append("#define SPEC_MAP\n");
        if ((features & LitFeatures.ShadowSingle) != 0) head.Append("#define SHADOWS 1\n");
        if ((features & LitFeatures.ShadowFour) != 0) head.Append("#define SHADOWS 4\n");
        if ((features & LitFeatures.SunSpecular) != 0) head.Append("#define SUN_SPECULAR\n");
        if ((features & LitFeatures.Fog) != 0) head.Append("#define FOG\n");
        if ((features & LitFeatures.Glass) != 0) head.Append("#define GLASS\n");
        if ((features & LitFeatures.VertexColor) != 0) head.Append("#define VERTEX_COLOR\n");
        return head.Append(LitFragmentBody).ToString();
    }

    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        #ifdef VERTEX_COLOR
        in vec4 fragColor;   // read only when the mesh has colours: an output nobody reads is dropped when linking
        #endif
        in vec3 fragNormal;

        uniform mat4 lightViewProj;
        uniform vec4 texTransform;       // scale xy, offset zw
        uniform vec4 specTransform;      // the same for "_SpecTex"

        uniform sampler2D texture0;      // main texture
        uniform sampler2D specMap;       // "_SpecTex": tints the highlights
        uniform sampler2DShadow shadowMap; // compared in hardware, bilinear when soft
        uniform vec4 tint;               // full-range main colour (colDiffuse is 8-bit)
        uniform vec3 emission;
        uniform vec3 material;           // y: gloss 0..1

        uniform vec3 viewPos;
        uniform vec3 sunDir;             // direction the sunlight travels
        uniform vec3 sunColor;           // colour times intensity; zero when there is no sun
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec4 shadowParams;       // y: texel size, z: bias

        uniform int lightCount;
        uniform vec4 lightPosRange[8];   // xyz position, w range
        uniform vec4 lightColor[8];      // rgb colour * intensity, w type (1 point, 2 spot)
        uniform vec4 lightSpot[8];       // xyz direction, w cos of the half angle

        uniform vec4 fogColor;           // rgb
        uniform vec2 fogRange;           // start, end

        out vec4 finalColor;

        #ifdef SHADOWS
        float sunShadow(vec3 n)
        {
            vec4 lp = lightViewProj * vec4(fragPosition, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            float slope = 1.0 - clamp(dot(n, -sunDir), 0.0, 1.0);
            float z = p.z - shadowParams.z * (1.0 + 3.0 * slope);
        #if SHADOWS == 1
            float s = texture(shadowMap, vec3(p.xy, z));
        #else
            float t = shadowParams.y * 0.75;
            // Four bilinear compares: a soft 3x3-texel edge for four fetches.
            float s = 0.25 * (texture(shadowMap, vec3(p.xy + vec2(-t, -t), z)) + texture(shadowMap, vec3(p.xy + vec2(t, -t), z)) +
                              texture(shadowMap, vec3(p.xy + vec2(-t, t), z)) + texture(shadowMap, vec3(p.xy + vec2(t, t), z)));
        #endif
            // Outside the map is unshadowed (a select, not a branch: software GL would run both sides anyway).
            bool inside = p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0;
            return inside ? s : 1.0;
        }
        #endif

        void main()
        {
        #ifdef VERTEX_COLOR
            vec4 base = tint * fragColor;
        #else
            vec4 base = tint;
        #endif
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord * texTransform.xy + texTransform.zw);
        #endif
            vec3 rgb = base.rgb;
            float alpha = base.a;

        #ifdef LIT
            vec3 n = normalize(fragNormal);
            // Our world is left-handed, so outward faces reach GL as back faces: flip the inner sides.
            if (gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            float gloss = material.y;
            float shininess = mix(8.0, 96.0, gloss);
            float specK = mix(0.04, 0.5, gloss);

            float hemi = n.y * 0.5 + 0.5;
            vec3 light = mix(groundAmbient, skyAmbient, hemi);
            vec3 spec = vec3(0.0);

            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
        #ifdef SHADOWS
            float sh = ndl > 0.0 ? sunShadow(n) : 1.0;
        #else
            float sh = 1.0;
        #endif
            light += sunColor * ndl * sh;
        #ifdef SUN_SPECULAR
            vec3 hs = normalize(l + v);
            float facing = ndl > 0.0 ? 1.0 : 0.0;
            spec += sunColor * pow(max(dot(n, hs), 0.0), shininess) * specK * sh * facing;
        #endif

            for (int i = 0; i < 8; i++)
            {
                if (i >= lightCount) break;
                vec3 d = lightPosRange[i].xyz - fragPosition;
                float dist = length(d);
                float range = lightPosRange[i].w;
                if (dist >= range) continue;
                vec3 ld = d / max(dist, 1e-4);
                float x = dist / range;
                float atten = clamp(1.0 - x * x, 0.0, 1.0);
                atten = atten * atten / (1.0 + 4.0 * x * x);
                if (lightColor[i].w > 1.5)
                {
                    float c = dot(-ld, lightSpot[i].xyz);
                    float outer = lightSpot[i].w;
                    float inner = mix(outer, 1.0, 0.25);
                    atten *= smoothstep(outer, inner, c);
                }
                float nd = max(dot(n, ld), 0.0);
                light += lightColor[i].rgb * nd * atten;
        #ifdef SUN_SPECULAR
                // Highlights only on glossy surfaces: on matte ones they are faint, and the power is dear per light.
                vec3 h = normalize(ld + v);
                spec += lightColor[i].rgb * pow(max(dot(n, h), 0.0), shininess) * specK * atten;
        #endif
            }
        #ifdef SPEC_MAP
            spec *= texture(specMap, fragTexCoord * specTransform.xy + specTransform.zw).rgb * 2.0;
        #endif
            rgb = rgb * light + spec + emission;
        #ifdef GLASS
            // Glass mirrors the sky, the more the flatter it is seen (Schlick's term), and is less see-through there.
            float fres = 0.04 + 0.96 * pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 5.0);
            vec3 r = reflect(-v, n);
            vec3 mirrored = mix(groundAmbient, skyAmbient, clamp(r.y * 0.5 + 0.5, 0.0, 1.0)) * 1.4 + sunColor * 0.06;
            rgb = mix(rgb, mirrored, clamp(0.12 + fres * 0.75, 0.0, 1.0));
            alpha = mix(alpha, 1.0, fres * 0.6);
        #endif
            // Soft shoulder above 0.8 so lamps and sunlit white do not clip flat.
            vec3 over = max(rgb - 0.8, 0.0);
            rgb = min(rgb, 0.8) + over / (1.0 + over / 0.2);
        #else
            rgb += emission;
        #endif

        #ifdef FOG
            float dist = length(viewPos - fragPosition);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            rgb = mix(rgb, fogColor.rgb, f);
        #endif
            finalColor = vec4(rgb, alpha);
        }
        """;

    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform; // clear of the locations raylib binds itself
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
