using System.Text;

namespace Curbside.Platform.Raylib;

/// <summary>Which lit program a draw uses; see <see cref="Shaders"/>.</summary>
[Flags]
internal enum LitVariant
{
    None = 0,
    /// <summary>Placements come as a per-instance matrix.</summary>
    Instanced = 1,
    /// <summary>Big faces: the fog's amount is clamped per pixel, so its edge can fall inside one face.</summary>
    Surface = 2,
    /// <summary>Big faces that local lights reach: those lights per pixel, so a lamp's pool shows on one face.</summary>
    PixelLights = 4,
    /// <summary>The material's texture is an atlas of flat colours: looked up once per vertex.</summary>
    Flat = 8,
    All = 15,
}

/// <summary>
/// GLSL 330 sources for the lit programs, compiled when the window opens. On the software
/// rasteriser every fragment instruction and every interpolated value is paid for each covered
/// pixel on the CPU, so whatever does not change across a face is worked out per vertex: sun, sky
/// and fill light are directional and our faces are flat, so lighting them per vertex gives the
/// same picture; a flat-colour atlas gives one texel per face. Fog of big faces is the distance to
/// the camera interpolated from the vertices and clamped per pixel (so its edge can fall inside a
/// face; the ground is cut into cells so no face stretches under the camera). Per pixel stay only
/// the local lights that reach big faces and real textures (windows). Small things (vehicles,
/// people, street furniture) take everything per vertex, which at their size cannot be told apart,
/// and the cheapest program only passes a colour through.
/// </summary>
internal static class Shaders
{
    public static string Vertex(LitVariant v)
    {
        bool surface = v.HasFlag(LitVariant.Surface), pixelLights = v.HasFlag(LitVariant.PixelLights), flat = v.HasFlag(LitVariant.Flat);
        var s = new StringBuilder("""
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec3 vertexNormal;
            in vec4 vertexColor;
            uniform mat4 mvp;
            uniform vec4 colDiffuse;
            uniform sampler2D texture0;
            uniform vec3 camPos;
            uniform vec2 texOffset;
            uniform vec2 texScale;
            uniform vec2 fogRange;
            uniform int fogMode;
            uniform vec3 fogColor;
            uniform vec3 sunDir;
            uniform vec3 sunColor;
            uniform vec3 ambient;
            uniform vec3 fillDir;
            uniform vec3 fillColor;
            uniform float unlit;
            uniform float glow;
            uniform vec3 glowColor;
            out vec4 fragColor;

            """);
        if (!surface) s.Append(LightUniforms).Append(LocalLight);
        if (!flat) s.Append("out vec2 fragUv;\n");
        if (surface || !flat) s.Append("out float fragFog;\n");
        if (pixelLights) s.Append("out vec3 fragWorld;\nout vec3 fragNormal;\nout vec3 fragBase;\n");
        s.Append(v.HasFlag(LitVariant.Instanced) ? """
            in mat4 instanceTransform;
            void main()
            {
                vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
                mat3 normalMat = mat3(instanceTransform);
                gl_Position = mvp * world;

            """ : """
            uniform mat4 matModel;
            void main()
            {
                vec4 world = matModel * vec4(vertexPosition, 1.0);
                mat3 normalMat = mat3(matModel);
                gl_Position = mvp * vec4(vertexPosition, 1.0);

            """);
        s.Append("""
                vec3 n = normalize(normalMat * vertexNormal);
                vec4 base = vertexColor * colDiffuse;
                vec2 uv = vertexTexCoord * texScale + texOffset;
                vec3 light = vec3(1.0);
                if (unlit < 0.5)
                {
                    // Sky light from above, bounce from below: faces of a box read apart without shadows.
                    light = ambient * (0.8 + 0.3 * n.y) + sunColor * max(dot(n, -sunDir), 0.0) + fillColor * max(dot(n, -fillDir), 0.0);
            """);
        if (!surface) s.Append("        if (lightCount > 0) light += localLight(world.xyz, n);\n");
        s.Append("    }\n");
        // Surfaces pass the amount unclamped: a straight line of distances interpolates well, a clamped one does not.
        s.Append("    float fog = fogMode == 0 ? -1.0 : (length(world.xyz - camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001);\n");
        if (!surface) s.Append("    fog = clamp(fog, 0.0, 1.0);\n");
        if (flat)
        {
            s.Append("""
                    vec4 tex = textureLod(texture0, uv, 0.0);
                    vec3 lit = tex.rgb * base.rgb;
                    float g = clamp(glow * (1.0 - tex.a), 0.0, 1.0);
                    vec3 rgb = mix(lit * light, glowColor * (0.75 + 0.5 * min(tex.r, 0.5)), g);

                """);
            if (pixelLights) s.Append("    fragBase = unlit < 0.5 ? lit * (1.0 - g) : vec3(0.0);\n");
            if (surface) s.Append("    fragFog = fog;\n");
            else s.Append("    rgb = mix(rgb, fogColor, fog);\n");
            s.Append("    fragColor = vec4(rgb, base.a);\n");
        }
        else
        {
            s.Append("    fragUv = uv;\n    fragColor = vec4(base.rgb * light, base.a);\n");
            if (pixelLights) s.Append("    fragBase = unlit < 0.5 ? base.rgb : vec3(0.0);\n");
            s.Append("    fragFog = fog;\n");
        }
        if (pixelLights) s.Append("    fragWorld = world.xyz;\n    fragNormal = n;\n");
        s.Append("}\n");
        return s.ToString();
    }

    public static string Fragment(LitVariant v)
    {
        bool surface = v.HasFlag(LitVariant.Surface), pixelLights = v.HasFlag(LitVariant.PixelLights), flat = v.HasFlag(LitVariant.Flat);
        var s = new StringBuilder("""
            #version 330
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec3 camPos;
            uniform vec3 fogColor;
            uniform vec2 fogRange;
            uniform int fogMode;
            uniform float glow;
            uniform vec3 glowColor;
            out vec4 finalColor;

            """);
        if (!flat) s.Append("in vec2 fragUv;\n");
        if (surface || !flat) s.Append("in float fragFog;\n");
        if (pixelLights) s.Append("in vec3 fragWorld;\nin vec3 fragNormal;\nin vec3 fragBase;\n").Append(LightUniforms).Append(LocalLight);
        s.Append("void main()\n{\n");
        if (flat && !surface)
        {
            // Everything was done per vertex.
            s.Append("    finalColor = fragColor;\n}\n");
            return s.ToString();
        }
        if (flat) s.Append("    vec3 rgb = fragColor.rgb;\n");
        else s.Append("    vec4 tex = texture(texture0, fragUv);\n    vec3 rgb = tex.rgb * fragColor.rgb;\n");
        if (pixelLights)
        {
            s.Append(flat ? "    rgb += fragBase * localLight(fragWorld, normalize(fragNormal));\n"
                          : "    rgb += tex.rgb * fragBase * localLight(fragWorld, normalize(fragNormal));\n");
        }
        if (!flat)
        {
            // Texels with alpha below one are glass that lights up at night (windows, lamps): warm
            // light, a little brighter on pale glass; never past white, where it turns lemon-flat.
            s.Append("    rgb = mix(rgb, glowColor * (0.75 + 0.5 * min(tex.r, 0.5)), clamp(glow * (1.0 - tex.a), 0.0, 1.0));\n");
        }
        s.Append(surface ? "    float fog = clamp(fragFog, 0.0, 1.0);\n" : "    float fog = fragFog;\n");
        s.Append("    finalColor = vec4(mix(rgb, fogColor, fog), fragColor.a);\n}\n");
        return s.ToString();
    }

    private const string LightUniforms = """
        uniform int lightCount;
        uniform vec4 lightPos[4];
        uniform vec4 lightColor[4];
        uniform vec3 lightDir[4];

        """;

    // A point or spot light: range fall-off squared, a soft cone edge, a wrap so faces turned away
    // still catch some of it.
    private const string LocalLight = """
        vec3 localLight(vec3 p, vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l = lightPos[i].xyz - p;
                float d2 = dot(l, l);
                float inv = inversesqrt(max(d2, 1e-8));
                l *= inv;
                float att = clamp(1.0 - d2 * inv / lightPos[i].w, 0.0, 1.0);
                att *= att;
                float spot = 1.0;
                if (lightColor[i].w > -1.5)
                    spot = smoothstep(lightColor[i].w, lightColor[i].w + 0.1, dot(-l, lightDir[i]));
                sum += lightColor[i].rgb * (att * spot * (0.25 + 0.75 * max(dot(n, l), 0.0)));
            }
            return sum;
        }

        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            // Pinned to the far plane: drawn after the scene, only uncovered pixels are shaded.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float sunGlow;
        uniform float stars;
        uniform vec3 fogColor;
        uniform float fogAmount;
        out vec4 finalColor;

        float hash(vec3 p) { return fract(sin(dot(p, vec3(12.9898, 78.233, 37.719))) * 43758.5453); }

        void main()
        {
            vec3 d = normalize(dir);
            vec3 c;
            if (d.y >= 0.0) c = mix(skyHorizon, skyTop, pow(d.y, 0.55));
            else c = mix(skyHorizon, skyGround, clamp(-d.y * 6.0, 0.0, 1.0));
            float s = max(dot(d, -sunDir), 0.0);
            c += sunColor * (pow(s, 8.0) * sunGlow + pow(s, 400.0) * sunGlow * 3.0);
            if (stars > 0.0 && d.y > 0.05)
            {
                vec3 cell = floor(d * 260.0);
                float h = hash(cell);
                c += vec3(step(0.9975, h) * stars * (0.5 + 0.5 * hash(cell + 1.0)));
            }
            // The horizon melts into the fog so the city's edge has no seam.
            c = mix(c, fogColor, fogAmount * (1.0 - smoothstep(0.0, 0.25, abs(d.y))));
            finalColor = vec4(c, 1.0);
        }
        """;
}
