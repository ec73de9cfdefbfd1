namespace Hordefall.Engine.Rendering;

/// <summary>
/// GLSL 330 sources of the lit surface shader and the sun's depth-only shader. The lit shader comes
/// in variants chosen by defines: INSTANCED (per-instance matrices), TEXTURED (samples the
/// material's texture; untextured surfaces skip the fetch) and COLORED (multiplies by the mesh's
/// vertex colours; meshes without any pass no colour from vertex to pixel) and SUN_SHADOWS (samples
/// the sun's depth map; only surfaces that receive shadows in a frame that has the map carry it, since
/// a software rasteriser runs both sides of a branch and would pay for it on every pixel). The instanced variant
/// also takes a colour per instance, multiplied with the uniform one, so alike surfaces of several
/// colours draw in one call.
/// </summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    /// <summary>Variant bits of the lit shader.</summary>
    public const int Instanced = 1, Textured = 2, Colored = 4, SunShadows = 8, VariantCount = 16;

    /// <summary>The source header of a lit variant (the version line and its defines).</summary>
    public static string Header(int variant) =>
        "#version 330\n" + ((variant & Instanced) != 0 ? "#define INSTANCED\n" : "") + ((variant & Textured) != 0 ? "#define TEXTURED\n" : "")
        + ((variant & Colored) != 0 ? "#define COLORED\n" : "") + ((variant & SunShadows) != 0 ? "#define SUN_SHADOWS\n" : "");

    // Instanced draws leave their per-instance matrix attribute switched on in the mesh's vertex
    // array, so every instanced shader puts it at the same slots, clear of the mesh's own attributes.
    // The per-instance colour sits just below them; a draw that feeds it no buffer sees the
    // attribute's default value (set it to white to draw with the uniform colour alone).

    /// <summary>Attribute slot of the instanced variant's per-instance colour (4 floats).</summary>
    public const int InstanceColorLocation = 11;

    /// <summary>
    /// Sets the per-instance colour's default to white in the current GL context, so instanced
    /// draws that feed that slot no buffer draw in their material's colour alone.
    /// </summary>
    public static unsafe void DefaultInstanceColorWhite()
    {
        var white = new System.Numerics.Vector4(1f);
        Raylib_cs.Rlgl.SetVertexAttributeDefault(InstanceColorLocation, &white, (int)Raylib_cs.ShaderAttributeDataType.Vec4, 4);
    }

    public const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        #ifdef INSTANCED
        layout(location = 12) in mat4 instanceTransform;
        layout(location = 11) in vec4 instanceColor;
        flat out vec4 fragTint;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        #ifdef COLORED
        out vec4 fragColor;
        #endif
        out vec3 fragNormal;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            // the inverse transpose as the cofactor matrix over the determinant's sign (the length
            // goes in the normalisation): a few cross products instead of an inverse per vertex
            mat3 m3 = mat3(model);
            mat3 normalMatrix = mat3(cross(m3[1], m3[2]), cross(m3[2], m3[0]), cross(m3[0], m3[1]));
            normalMatrix *= sign(dot(m3[0], normalMatrix[0]));
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
            fragTint = instanceColor;
        #else
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = vec3(model * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
        #ifdef COLORED
            fragColor = vertexColor;
        #endif
            fragNormal = normalize(normalMatrix * vertexNormal);
        }
        """;

    public const string Fragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        #ifdef COLORED
        in vec4 fragColor;
        #endif
        in vec3 fragNormal;
        #ifdef INSTANCED
        flat in vec4 fragTint;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec2 uvScale;
        out vec4 finalColor;
        #ifdef SUN_SHADOWS
        uniform int shadowOn;
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform vec4 shadowParams; // map texels per side, depth bias, normal offset in metres, reach in metres

        // Share of the sun reaching this point: the four nearest texels of the sun's depth map,
        // compared and blended by position so edges stay hard but do not show stair steps;
        // fades out towards the map's reach.
        float sunVisibility(vec3 n, float eyeDist)
        {
            float fade = clamp((eyeDist - shadowParams.w * 0.85) / (shadowParams.w * 0.15), 0.0, 1.0);
            if (fade >= 1.0) return 1.0;
            vec4 lp = lightVP * vec4(fragPosition + n * shadowParams.z, 1.0);
            vec3 c = lp.xyz * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float d = c.z - shadowParams.y;
            float size = shadowParams.x;
            vec2 t = c.xy * size - 0.5;
            vec2 f = fract(t);
            vec2 uv = (floor(t) + 0.5) / size;
            float step = 1.0 / size;
            float s00 = d <= texture(shadowMap, uv).r ? 1.0 : 0.0;
            float s10 = d <= texture(shadowMap, uv + vec2(step, 0.0)).r ? 1.0 : 0.0;
            float s01 = d <= texture(shadowMap, uv + vec2(0.0, step)).r ? 1.0 : 0.0;
            float s11 = d <= texture(shadowMap, uv + vec2(step, step)).r ? 1.0 : 0.0;
            float lit = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
            return mix(lit, 1.0, fade);
        }
        #endif

        void main()
        {
        #ifdef INSTANCED
            vec4 tint = colDiffuse * fragTint;
        #else
            vec4 tint = colDiffuse;
        #endif
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord * uvScale) * tint;
        #else
            vec4 base = tint;
        #endif
        #ifdef COLORED
            base *= fragColor;
        #endif
            vec3 col = base.rgb;
            vec3 toEye = viewPos - fragPosition;
            float eyeDist = length(toEye);
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 v = toEye / max(eyeDist, 0.0001);
                vec3 light = ambient * (0.8 + 0.2 * n.y);
                vec3 specular = vec3(0.0);
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
        #ifdef SUN_SHADOWS
                float vis = shadowOn != 0 && ndl > 0.0 ? sunVisibility(n, eyeDist) : 1.0;
        #else
                float vis = 1.0;
        #endif
                light += sunColor * ndl * vis;
                if (ndl > 0.0) specular += sunColor * pow(max(dot(n, normalize(l + v)), 0.0), 32.0) * 0.15 * vis;
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPos[i] - fragPosition;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    att *= att;
                    vec3 pl = d / max(dist, 0.0001);
                    float pn = max(dot(n, pl), 0.0);
                    light += pointColor[i] * pn * att;
                    if (pn > 0.0) specular += pointColor[i] * att * pow(max(dot(n, normalize(pl + v)), 0.0), 24.0) * 0.2;
                }
                col = col * light + specular;
            }
            col += emission;
            if (fogDensity > 0.0)
            {
                float f = fogDensity * eyeDist;
                col = mix(fogColor, col, clamp(exp(-f * f), 0.0, 1.0));
            }
            finalColor = vec4(col, base.a);
        }
        """;

    public const string DepthVertex = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        #ifdef INSTANCED
        layout(location = 12) in mat4 instanceTransform;
        #endif
        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    public const string DepthFragment = """
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
