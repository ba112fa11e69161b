
/*
 * Supplies GLSL source text that other code compiles and feeds through uniforms, so the uniform
 * names form a contract with whatever sets them. LitVertex and LitFragment work as a pair: the
 * vertex stage passes world position, normal, colour and a partial light sum, and the fragment
 * stage adds the remaining lights, the sun and then fog. The image effects are fragment stages
 * only; they need a vertex stage that outputs fragTexCoord and fragColor, and they write alpha 1
 * whatever the picture holds. Effects finds them by exact, case-sensitive name, so a new effect
 * needs an entry there, while the lit pair is reached through its constants.
 */
namespace Grimhold.Desktop.Render;

/// <summary>GLSL 330 sources of the renderer: the lighting shader and the full-screen image effects.</summary>
internal static class Shaders
{
    /// <summary>
    /// Must equal the literal 8 in LitFragment, which sizes lightPosRange and lightColor and bounds
    /// the loop. The shader text is not interpolated, so changing this number alone leaves the GLSL
    /// as it was. A lightCount above 8 is cut off by the loop bound, and 0 leaves only ambient,
    /// vertex light and sun.
    /// </summary>
    public const int MaxPixelLights = 8;
    /// <summary>
    /// Must equal the literal 4 in LitVertex, for the array sizes and the loop alike. These lights
    /// are evaluated at the corners and interpolated, so one whose range reaches no corner of a
    /// large triangle adds nothing to its middle.
    /// </summary>
    public const int MaxVertexLights = 4;

    /// <summary>
    /// Lighting is computed in world space, so light positions must be too; the normal takes w = 0
    /// to ignore translation. Falloff is (1 - (dist/range)²)²: with range 10, a light at distance 5
    /// gives (1 - 0.25)² = 0.5625, and at 10 it gives 0. The clamp must come before the squaring,
    /// or a negative value beyond the range would turn positive and light distant surfaces. The
    /// 1e-4 floors prevent division by zero; a light exactly on the vertex contributes nothing.
    /// LitFragment repeats this formula, so change both together to keep the two kinds of light
    /// alike.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        // cheaper lights, summed per vertex
        uniform vec4 vlightPosRange[4];
        uniform vec3 vlightColor[4];
        uniform int vlightCount;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 vertexLit;

        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPosition = wp.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragNormal = n;
            vec3 lit = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= vlightCount) break;
                vec3 d = vlightPosRange[i].xyz - wp.xyz;
                float dist = length(d);
                float x = dist / max(vlightPosRange[i].w, 1e-4);
                float att = clamp(1.0 - x * x, 0.0, 1.0);
                att *= att;
                lit += vlightColor[i] * att * max(dot(n, d / max(dist, 1e-4)), 0.0);
            }
            vertexLit = lit;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Interpolation shortens normals, hence the second normalize. With worldUv 1, texture
    /// coordinates come from the world plane facing the normal's largest axis, ties going to x,
    /// then y: a floor with normal (0,1,0) uses x and z. Emissive surfaces skip all lighting but
    /// still get fog. sunDir points the way the light travels, so it is negated. Fog factor f is
    /// the share of surface colour kept: linear from 10 to 30 at distance 15 gives 15/20 = 0.75. If
    /// end is not beyond start, a hard cut at start avoids dividing by zero.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 vertexLit;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec4 lightPosRange[8];
        uniform vec3 lightColor[8];
        uniform int lightCount;
        uniform vec3 sunDir;
        uniform vec3 sunColor;

        uniform int emissive;
        uniform int worldUv;
        uniform vec2 tiling;

        uniform int fogMode;      // 0 off, 1 linear, 2 exponential, 3 exponential squared
        uniform vec3 fogParams;   // start, end, density
        uniform vec3 fogColor;

        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec2 uv = fragTexCoord;
            if (worldUv == 1)
            {
                vec3 an = abs(n);
                if (an.x >= an.y && an.x >= an.z) uv = vec2(fragPosition.z, -fragPosition.y);
                else if (an.y >= an.z) uv = vec2(fragPosition.x, fragPosition.z);
                else uv = vec2(fragPosition.x, -fragPosition.y);
            }
            uv *= tiling;
            vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (emissive == 0)
            {
                vec3 light = ambient + vertexLit;
                for (int i = 0; i < 8; i++)
                {
                    if (i >= lightCount) break;
                    vec3 d = lightPosRange[i].xyz - fragPosition;
                    float dist = length(d);
                    float x = dist / max(lightPosRange[i].w, 1e-4);
                    float att = clamp(1.0 - x * x, 0.0, 1.0);
                    att *= att;
                    light += lightColor[i] * att * max(dot(n, d / max(dist, 1e-4)), 0.0);
                }
                light += sunColor * max(dot(n, -sunDir), 0.0);
                color = base.rgb * light;
            }
            if (fogMode != 0)
            {
                float dist = length(viewPos - fragPosition);
                float f = 1.0;
                if (fogMode == 1) f = fogParams.y > fogParams.x ? clamp((fogParams.y - dist) / (fogParams.y - fogParams.x), 0.0, 1.0) : (dist < fogParams.x ? 1.0 : 0.0);
                else if (fogMode == 2) f = exp(-fogParams.z * dist);
                else f = exp(-(fogParams.z * dist) * (fogParams.z * dist));
                color = mix(fogColor, color, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// The grid look over the camera's picture: lines one window pixel wide at the borders of cells of
    /// _Xstep × _Ystep picture pixels (shifted by _Xoffset/_Yoffset), blended in _GridColor by _Amount,
    /// only inside the picture area _Xmin.._Xmax × _Ymin.._Ymax. _GridType 1 draws rows and columns,
    /// 2 rows only. While _Flasing is 1 the grid shows on the frames where _Flashcount is 0.
    /// </summary>
    public const string GridFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 _SourceSize;
        uniform vec2 _ScreenSize;

        uniform float _Amount;
        uniform int _GridType;
        uniform vec4 _GridColor;
        uniform int _Xstep;
        uniform int _Ystep;
        uniform int _Xoffset;
        uniform int _Yoffset;
        uniform float _Xmin;
        uniform float _Xmax;
        uniform float _Ymin;
        uniform float _Ymax;
        uniform int _Flasing;
        uniform int _Flashcount;

        out vec4 finalColor;

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
            bool inside = uv.x >= _Xmin && uv.x <= _Xmax && uv.y >= _Ymin && uv.y <= _Ymax;
            bool show = !(_Flasing == 1 && _Flashcount == 1);
            if (inside && show)
            {
                vec2 src = max(_SourceSize, vec2(1.0));
                vec2 scale = max(_ScreenSize / src, vec2(1.0));
                vec2 pix = uv * src;
                vec2 step = vec2(max(_Xstep, 1), max(_Ystep, 1));
                vec2 cell = mod(pix + vec2(_Xoffset, _Yoffset), step) * scale;
                bool onX = cell.x < 1.0;
                bool onY = cell.y < 1.0;
                bool on = _GridType == 2 ? onY : (onX || onY);
                if (on) c.rgb = mix(c.rgb, _GridColor.rgb, clamp(_Amount, 0.0, 1.0) * _GridColor.a);
            }
            finalColor = vec4(c.rgb, 1.0);
        }
        """;

    /// <summary>The picture unchanged, opaque.</summary>
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4((texture(texture0, fragTexCoord) * colDiffuse * fragColor).rgb, 1.0);
        }
        """;

    /// <summary>Effect shaders by name; "copy" draws the picture unchanged.</summary>
    public static readonly IReadOnlyDictionary<string, string> Effects = new Dictionary<string, string>
    {
        ["copy"] = CopyFragment,
        ["grid"] = GridFragment,
    };
}
