namespace Rollout.Platform.Render;

/// <summary>
/// GLSL 330 sources of the material shaders. Everything is computed in world space, which is the
/// game's left-handed space: raylib binds <c>matModel</c> and <c>matNormal</c>, and the mirror that
/// maps our world onto OpenGL's sits in the view matrix only.
/// </summary>
/// <remarks>
/// Sun and ambient light are worked out per vertex: exact on flat faces, smooth enough on curves, and
/// a software renderer spends most of a frame in the fragment shader. Point lights fade over distance,
/// which the corners of a large face cannot carry, so they are lit per pixel, in a second build of each
/// shader with a fixed number of lights (unused ones black) that is used only while a point light
/// shines: a loop with a run-time count cost a software renderer twice the frame even with no lights.
/// The haze is worked out per vertex too and laid over the colour there, so a pixel without point lights
/// only adds the sun's share as the shadow maps let it through: the haze's change across a triangle is
/// close to straight (off by at most h * h * density * density / 4 over a triangle h across: under half a
/// level of 255 on the parks' 8 m ground cells), and per pixel it was a tenth of the bowls' fragment work.
/// </remarks>
internal static class ShaderSources
{
    private const string LightUniforms = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;
        uniform vec4 _Rim;
        #if POINT_LIGHTS > 0
        uniform vec4 pointLightPositions[POINT_LIGHTS];
        uniform vec4 pointLightColors[POINT_LIGHTS];
        #endif

        """;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #if JOINT
        // 1 in x for a vertex of the group's joint, which jointMatrix takes from where it was merged to where it stands.
        in vec2 vertexTexCoord2;
        uniform mat4 jointMatrix;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;

        """ + LightUniforms + """
        out vec3 fragPosition;
        out vec4 fragColor;
        #if POINT_LIGHTS > 0
        out vec3 fragNormal;
        out vec3 fragLight;
        out float fragHaze;
        #endif
        #if SHADOWS
        // World to the sun's map: texture coordinates in xy, stored depth in z. x of shadowParams is how far
        // a receiver is pushed out along its normal before the lookup (about a texel and a half), so a lit
        // face does not shadow itself.
        uniform mat4 shadowMatrix;
        uniform vec4 shadowParams;
        out vec3 fragSun;
        out vec3 fragShadow;
        #endif
        void main()
        {
            vec3 position = vertexPosition;
            vec3 normal = vertexNormal;
        #if JOINT
            if (vertexTexCoord2.x > 0.5)
            {
                // A turn and a shift: the normal turns as the vertex does.
                position = vec3(jointMatrix * vec4(position, 1.0));
                normal = mat3(jointMatrix) * normal;
            }
        #endif
            fragPosition = vec3(matModel * vec4(position, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(normal, 0.0)));
            // Soft ambient: the sky from above fading to the ground from below, so shadowed sides keep their shape.
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 sun = sunColor * max(dot(n, -sunDirection), 0.0);
        #if SHADOWS
            // The sun's share apart, for the fragment to scale by what the map says; the ambient stays whole.
            fragShadow = (shadowMatrix * vec4(fragPosition + n * shadowParams.x, 1.0)).xyz;
        #else
            light += sun;
        #endif
        #if RIM
            // A rim on the sides turned away from the eye (materials that ask for one: the rider), so the
            // figure reads against any background.
            float facing = max(dot(n, normalize(viewPosition - fragPosition)), 0.0);
            light += _Rim.rgb * (_Rim.w * (1.0 - facing) * (1.0 - facing));
        #endif
            vec4 baseColor = vertexColor * colDiffuse;
            // Distance haze toward the horizon's colour (fogColor.w is the density per metre), from the squared distance.
            vec3 away = fragPosition - viewPosition;
            float haze = 1.0 - exp(-dot(away, away) * (fogColor.w * fogColor.w));
        #if POINT_LIGHTS > 0
            fragNormal = n;
            fragLight = light;
            fragColor = baseColor;
            fragHaze = haze;
        #if SHADOWS
            fragSun = sun;
        #endif
        #elif LIT
            // Without point lights the light is known here: the pixels get the lit and hazed colour (and the
            // sun's lit share through the haze, when shadows scale it), not a colour and a light to multiply.
            fragColor = vec4(mix(baseColor.rgb * light, fogColor.rgb, haze), baseColor.a);
        #if SHADOWS
            fragSun = baseColor.rgb * sun * (1.0 - haze);
        #endif
        #else
            fragColor = vec4(mix(baseColor.rgb, fogColor.rgb, haze), baseColor.a);
        #endif
            gl_Position = mvp * vec4(position, 1.0);
        }
        """;

    /// <summary>
    /// The sun's shadow at this pixel, 0 (in shadow) to 1 (lit), from the one map of everything that casts. Where
    /// it compares in the texture unit (<see cref="DepthCompare"/>), one lookup answers for the 2x2 texels around
    /// the point, weighted bilinearly, so an edge fades over one texel; elsewhere the map is compared at four
    /// points half a texel apart, which steps such an edge through five shades instead of one hard stair. A
    /// software renderer pays for each lookup far more than for the texels it reads: one map, looked up once.
    /// </summary>
    private const string ShadowLookup = """
        #if SHADOWS
        #if SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        // Half a texel of the map (x) and the depth bias (z).
        uniform vec4 shadowTexel;
        float sunShadow()
        {
            float depth = fragShadow.z - shadowTexel.z;
            vec2 uv = fragShadow.xy;
        #if SHADOW_COMPARE
            float lit = texture(shadowMap, vec3(uv, depth));
        #else
            float spread = shadowTexel.x;
            float lit = 0.25 * (step(depth, texture(shadowMap, uv + vec2(-spread, -spread)).r)
                + step(depth, texture(shadowMap, uv + vec2(spread, -spread)).r)
                + step(depth, texture(shadowMap, uv + vec2(-spread, spread)).r)
                + step(depth, texture(shadowMap, uv + vec2(spread, spread)).r));
        #endif
            // Beyond the map's edge nothing is known: lit.
            vec2 inside = step(abs(uv - 0.5), vec2(0.5));
            return mix(1.0, lit, inside.x * inside.y);
        }
        #endif

        """;

    private const string FragmentHeader = """
        in vec3 fragPosition;
        in vec4 fragColor;
        #if POINT_LIGHTS > 0
        in vec3 fragNormal;
        in vec3 fragLight;
        in float fragHaze;
        #endif
        #if SHADOWS
        in vec3 fragSun;
        in vec3 fragShadow;
        #endif
        out vec4 finalColor;

        """ + LightUniforms + ShadowLookup + """
        // The lit and hazed colour: the vertex's light and haze (already in fragColor without point lights),
        // the sun's share as the shadow maps let it through, and the point lights.
        vec4 litColor()
        {
        #if POINT_LIGHTS > 0
            vec3 light = fragLight;
        #if SHADOWS
            light += fragSun * sunShadow();
        #endif
            vec3 n = normalize(fragNormal);
            for (int i = 0; i < POINT_LIGHTS; i++)
            {
                vec3 toLight = pointLightPositions[i].xyz - fragPosition;
                float distance = length(toLight);
                float fade = clamp(1.0 - distance / max(pointLightPositions[i].w, 0.0001), 0.0, 1.0);
                light += pointLightColors[i].rgb * fade * fade * max(dot(n, toLight / max(distance, 0.0001)), 0.0);
            }
            return vec4(mix(fragColor.rgb * light, fogColor.rgb, fragHaze), fragColor.a);
        #elif SHADOWS
            return vec4(fragColor.rgb + fragSun * sunShadow(), fragColor.a);
        #else
            return fragColor;
        #endif
        }

        """;

    private const string LitBody = FragmentHeader + """
        void main()
        {
            finalColor = litColor();
        }
        """;

    private const string UnlitBody = FragmentHeader + """
        void main()
        {
        #if POINT_LIGHTS > 0
            finalColor = vec4(mix(fragColor.rgb, fogColor.rgb, fragHaze), fragColor.a);
        #else
            finalColor = fragColor;
        #endif
        }
        """;

    /// <summary>Cuts a dithered hole where the surface stands between the camera and "_Position".</summary>
    private const string DissolveBody = FragmentHeader + """
        uniform vec4 _Position;
        uniform vec4 _DissolveRadius;
        void main()
        {
            vec3 toTarget = _Position.xyz - viewPosition;
            float along = dot(fragPosition - viewPosition, toTarget) / max(dot(toTarget, toTarget), 0.0001);
            float radius = _DissolveRadius.x > 0.0 ? _DissolveRadius.x : 1.5;
            if (along > 0.0 && along < 1.0)
            {
                float offAxis = length(fragPosition - (viewPosition + toTarget * along));
                float cut = 1.0 - smoothstep(radius * 0.6, radius, offAxis);
                float dither = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
                if (dither < cut)
                {
                    discard;
                }
            }
            finalColor = litColor();
        }
        """;

    /// <summary>The sun's depth pass: position only; the colour it writes is masked off.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>The sky's gradient: the vertex colours and nothing else.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// The vertex shader for <paramref name="shader"/>'s fragments; with <paramref name="shadows"/> it hands the
    /// sun's share and the map position on apart, only with <paramref name="rim"/> does it work out the rim, and only
    /// with <paramref name="joint"/> does it place the vertices of a group's joint.
    /// </summary>
    public static string Vertex(MaterialShader shader, int pointLights, bool shadows = false, bool rim = false, bool joint = false) =>
        Prefix(pointLights, shadows && shader != MaterialShader.Unlit) + "#define LIT " + (shader == MaterialShader.Unlit ? "0" : "1") + "\n#define RIM " + (rim ? "1" : "0")
        + "\n#define JOINT " + (joint ? "1" : "0") + "\n" + VertexBody;

    /// <summary>
    /// The fragment shader; with <paramref name="shadows"/> it scales the sun's share by the sun's shadow maps (the
    /// unlit one has no sun), looked up as maps that compare in the texture unit with <paramref name="compare"/>.
    /// </summary>
    public static string Fragment(MaterialShader shader, int pointLights, bool shadows = false, bool compare = false) =>
        Prefix(pointLights, shadows && shader != MaterialShader.Unlit) + "#define SHADOW_COMPARE " + (compare ? "1" : "0") + "\n" + shader switch
    {
        MaterialShader.Unlit => UnlitBody,
        MaterialShader.Dissolve => DissolveBody,
        _ => LitBody,
    };

    private static string Prefix(int pointLights, bool shadows) =>
        "#version 330\n#define POINT_LIGHTS " + pointLights.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n#define SHADOWS " + (shadows ? "1" : "0") + "\n";
}
