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
    /// <summary>The material's texture is an atlas of flat colours: looked up once per vertex.</summary>
    Flat = 4,
    /// <summary>The draw reaches into the camera's clear line of sight: pixels inside it are left out.</summary>
    SeeThrough = 8,
    /// <summary>No local light reaches the draw: the program has no light terms.</summary>
    NoLocalLight = 16,
    All = 31,
    /// <summary>A façade's window grid is worked out per pixel instead of looked up (textured, single draws only).</summary>
    Windows = 32,
    /// <summary>Every flag at once: the top of the programs' table.</summary>
    Everything = 63,
}

/// <summary>
/// GLSL 330 sources, compiled when the window opens. On the software rasteriser every fragment
/// instruction and every interpolated value is paid for each covered pixel on the CPU, so whatever
/// does not change across a face is worked out per vertex: sun, sky and fill light are directional
/// and our faces are flat, so lighting them per vertex gives the same picture; a flat-colour atlas
/// gives one texel per face; local lights light walls, vehicles and people per vertex. Fog of big
/// faces is the distance to the camera interpolated from the vertices and clamped per pixel (so its
/// edge can fall inside a face; the ground is cut into cells so no face stretches under the
/// camera). The pools that local lights throw on the ground are drawn apart, only where they fall
/// (<see cref="PoolVertex"/>), and real textures (windows) are looked up per pixel. The cheapest
/// program only passes a colour through.
/// <para>
/// Where pools are drawn, the lit programs write the brightness of each pixel's own colour (before
/// light) into the alpha channel, which the window never shows: a pool then adds its light times
/// that, as lighting the surface itself would.
/// </para>
/// </summary>
internal static class Shaders
{
    /// <summary>Whether a program is built for the variant: window grids only replace a real texture in a single draw.</summary>
    public static bool Exists(LitVariant v) =>
        !v.HasFlag(LitVariant.Windows) || !v.HasFlag(LitVariant.Flat) && !v.HasFlag(LitVariant.Instanced);

    public static string Vertex(LitVariant v)
    {
        bool surface = v.HasFlag(LitVariant.Surface), flat = v.HasFlag(LitVariant.Flat);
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
            uniform float albedoAlpha;
            uniform float poolPlane;
            uniform float flatBaked;
            out vec4 fragColor;

            """);
        if (!v.HasFlag(LitVariant.NoLocalLight)) s.Append(LightUniforms).Append(LocalLight);
        bool seeThrough = v.HasFlag(LitVariant.SeeThrough);
        if (!flat) s.Append("out vec2 fragUv;\nout float fragAlbedo;\n");
        if (surface || !flat) s.Append("out float fragFog;\n");
        if (seeThrough) s.Append("out vec3 fragWorld;\n");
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
        // The rasteriser runs both sides of a branch for every vertex, so light terms an if skips
        // still cost their full price: draws no local light reaches get a program without them.
        if (!v.HasFlag(LitVariant.NoLocalLight))
        {
            s.Append("""
                        // The ground takes local light from the pools drawn on it.
                        if (lightCount > 0 && (n.y < 0.7 || world.y > poolPlane + 0.3)) light += localLight(world.xyz, n);

                """);
        }
        s.Append("""
                }
                // Surfaces pass the fog's amount unclamped: a straight line of distances interpolates well, a clamped one does not.
                float fog = fogMode == 0 ? -1.0 : (length(world.xyz - camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001);

            """);
        if (!surface) s.Append("    fog = clamp(fog, 0.0, 1.0);\n");
        if (flat)
        {
            s.Append("""
                    // The flat atlas's texel is baked into the vertex colour (its alpha, the glow
                    // mask, into the vertex alpha) when the mesh is uploaded: no lookup here.
                    vec4 tex = vec4(1.0, 1.0, 1.0, mix(1.0, vertexColor.a, flatBaked));
                    base.a = mix(vertexColor.a, 1.0, flatBaked) * colDiffuse.a;
                    vec3 albedo = base.rgb;
                    float g = clamp(glow * (1.0 - tex.a), 0.0, 1.0);
                    vec3 rgb = mix(albedo * light, glowColor * (0.75 + 0.5 * min(tex.r, 0.5)), g);
                    float a = albedoAlpha > 0.5 ? (unlit < 0.5 ? dot(albedo, vec3(0.3, 0.5, 0.2)) * (1.0 - g) : 0.0) : base.a;

                """);
            if (surface) s.Append("    fragFog = fog;\n");
            else s.Append("    rgb = mix(rgb, fogColor, fog);\n");
            s.Append("    fragColor = vec4(rgb, a);\n");
        }
        else
        {
            s.Append("""
                    fragUv = uv;
                    fragColor = vec4(base.rgb * light, base.a);
                    fragAlbedo = albedoAlpha > 0.5 ? (unlit < 0.5 ? dot(base.rgb, vec3(0.3, 0.5, 0.2)) : 0.0) : -1.0;
                    fragFog = fog;

                """);
        }
        if (seeThrough) s.Append("    fragWorld = world.xyz;\n");
        s.Append("}\n");
        return s.ToString();
    }

    public static string Fragment(LitVariant v)
    {
        bool surface = v.HasFlag(LitVariant.Surface), flat = v.HasFlag(LitVariant.Flat);
        var s = new StringBuilder("""
            #version 330
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec3 fogColor;
            uniform float glow;
            uniform vec3 glowColor;
            out vec4 finalColor;

            """);
        if (!flat) s.Append("in vec2 fragUv;\nin float fragAlbedo;\n");
        if (surface || !flat) s.Append("in float fragFog;\n");
        if (v.HasFlag(LitVariant.SeeThrough)) s.Append(SeeThroughHeader);
        if (v.HasFlag(LitVariant.Windows)) s.Append(WindowGridHeader);
        s.Append("void main()\n{\n");
        if (v.HasFlag(LitVariant.SeeThrough)) s.Append(SeeThroughTest);
        if (flat && !surface)
        {
            // Everything was done per vertex.
            s.Append("    finalColor = fragColor;\n}\n");
            return s.ToString();
        }
        if (flat)
        {
            s.Append("    finalColor = vec4(mix(fragColor.rgb, fogColor, clamp(fragFog, 0.0, 1.0)), fragColor.a);\n}\n");
            return s.ToString();
        }
        // Texels with alpha below one are glass that lights up at night (windows, lamps): warm
        // light, a little brighter on pale glass; never past white, where it turns lemon-flat.
        s.Append(v.HasFlag(LitVariant.Windows) ? WindowGridTexel : "    vec4 tex = texture(texture0, fragUv);\n");
        s.Append("""
                float g = clamp(glow * (1.0 - tex.a), 0.0, 1.0);
                vec3 rgb = mix(tex.rgb * fragColor.rgb, glowColor * (0.75 + 0.5 * min(tex.r, 0.5)), g);
                float a = fragAlbedo < 0.0 ? fragColor.a : fragAlbedo * dot(tex.rgb, vec3(0.3, 0.5, 0.2)) * (1.0 - g);

            """);
        s.Append(surface ? "    float fog = clamp(fragFog, 0.0, 1.0);\n" : "    float fog = fragFog;\n");
        s.Append("    finalColor = vec4(mix(rgb, fogColor, fog), a);\n}\n");
        return s.ToString();
    }

    private const string WindowGridHeader = """
        uniform float paneCells;
        uniform vec4 pane;
        uniform vec4 sill;
        uniform vec3 glassColor;
        uniform vec4 frameColor;
        uniform vec2 paneLit;

        """;

    // The window grid a façade texture holds, worked out from the texture coordinate: each edge of
    // a pane is blended over the pixel's own footprint along each axis (a street's façades are
    // squeezed along one only, so they stay sharp along the other), and where a pixel spans most
    // of a cell the pane gives way to its average, so distant rows of windows never shimmer. Each
    // pane's shade and light come from a hash of its place in the tile.
    private const string WindowGridTexel = """
            vec2 cell = fragUv * paneCells;
            vec2 w = max(fwidth(cell), vec2(1e-4));
            vec2 f = fract(cell);
            vec2 far = clamp(w * 2.0 - 0.5, 0.0, 1.0);
            vec2 inPane = clamp((f - pane.xy) / w + 0.5, 0.0, 1.0) * clamp((pane.zw - f) / w + 0.5, 0.0, 1.0);
            inPane = mix(inPane, pane.zw - pane.xy, far);
            vec2 inSill = clamp((f - sill.xy) / w + 0.5, 0.0, 1.0) * clamp((sill.zw - f) / w + 0.5, 0.0, 1.0);
            inSill = mix(inSill, sill.zw - sill.xy, far);
            float glass = inPane.x * inPane.y;
            uvec2 id = uvec2(ivec2(floor(cell)) & ivec2(int(paneCells) - 1));
            uint h = (id.x * 1597334677u) ^ (id.y * 3812015801u) ^ uint(paneLit.y);
            h = (h ^ (h >> 15)) * 2246822519u;
            h ^= h >> 13;
            float lit = step(float(h & 1023u), paneLit.x * 1023.0);
            float spread = float((h >> 10) & 1023u) * (1.0 / 1023.0);
            float shade = 0.85 + 0.3 * float((h >> 20) & 1023u) * (1.0 / 1023.0);
            // Glass alpha: below 0.2 glows fully at night (a lit room), about 0.86 faintly.
            float glassAlpha = mix((205.0 + 30.0 * spread) / 255.0, 50.0 * spread / 255.0, lit);
            float farAll = max(far.x, far.y);
            glassAlpha = mix(glassAlpha, mix(220.0, 25.0, paneLit.x) / 255.0, farAll);
            float sky = mix(shade * (1.15 - f.y * 0.35), 1.0, farAll);
            vec3 frame = frameColor.rgb * mix(1.0, frameColor.a, inSill.x * inSill.y);
            vec4 tex = mix(vec4(frame, 1.0), vec4(glassColor * sky, glassAlpha), glass);

        """;

    private const string SeeThroughHeader = """
        in vec3 fragWorld;
        uniform vec3 camPos;
        uniform vec4 seeThrough;
        const float dither[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);

        """;

    // Nothing is drawn close to the line from the camera to seeThrough.xyz: a clear view of the
    // followed truck. The edge of that tube dissolves in an ordered dither. Only draws that reach
    // into the tube take this (a discard costs the rasteriser its early depth test).
    private const string SeeThroughTest = """
            {
                vec3 ab = seeThrough.xyz - camPos;
                float t = dot(fragWorld - camPos, ab) / max(dot(ab, ab), 0.0001);
                if (t > 0.0 && t < 1.0)
                {
                    float r = length(fragWorld - (camPos + ab * t));
                    float keep = smoothstep(seeThrough.w * 0.5, seeThrough.w, r);
                    ivec2 q = ivec2(gl_FragCoord.xy) & 3;
                    if (keep < (dither[q.x + q.y * 4] + 0.5) / 16.0) discard;
                }
            }

        """;

    private const string LightUniforms = """
        uniform int lightCount;
        uniform vec4 lightPos[4];
        uniform vec4 lightColor[4];
        uniform vec3 lightDir[4];

        """;

    // A point or spot light: range fall-off squared, a soft cone edge, a wrap so faces turned away
    // still catch some of it.
    private const string LightTerm = """
        vec3 lightTerm(vec3 p, vec3 n, vec4 lp, vec4 lc, vec3 ld)
        {
            vec3 l = lp.xyz - p;
            float d2 = dot(l, l);
            float inv = inversesqrt(max(d2, 1e-8));
            l *= inv;
            float att = clamp(1.0 - d2 * inv / lp.w, 0.0, 1.0);
            att *= att;
            float spot = 1.0;
            if (lc.w > -1.5) spot = smoothstep(lc.w, lc.w + 0.1, dot(-l, ld));
            return lc.rgb * (att * spot * (0.25 + 0.75 * max(dot(n, l), 0.0)));
        }

        """;

    // Written out, not looped: constant indices let the compiler load each light directly.
    private const string LocalLight = LightTerm + """
        vec3 localLight(vec3 p, vec3 n)
        {
            vec3 sum = lightTerm(p, n, lightPos[0], lightColor[0], lightDir[0]);
            if (lightCount > 1) sum += lightTerm(p, n, lightPos[1], lightColor[1], lightDir[1]);
            if (lightCount > 2) sum += lightTerm(p, n, lightPos[2], lightColor[2], lightDir[2]);
            if (lightCount > 3) sum += lightTerm(p, n, lightPos[3], lightColor[3], lightDir[3]);
            return sum;
        }

        """;

    /// <summary>
    /// A pool of light: a fan over where one light falls on the ground or a wall, in world space.
    /// The light comes with each vertex (<see cref="PoolBatch"/>): its position and one over its
    /// range, its colour (fogged per vertex), and for a spot its direction and cone.
    /// </summary>
    public static string PoolVertex(bool spot)
    {
        var s = new StringBuilder("""
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec2 vertexTexCoord2;
            in vec3 vertexNormal;
            in vec4 vertexTangent;
            in vec4 vertexColor;
            uniform mat4 mvp;
            out vec3 fragWorld;
            out vec3 lightColor;
            flat out vec4 lightPos;
            flat out vec3 surfaceNormal;

            """);
        if (spot) s.Append("flat out vec4 lightDir;\n");
        s.Append("""
            void main()
            {
                fragWorld = vertexPosition;
                lightColor = vec3(vertexTexCoord, vertexTexCoord2.x);
                lightPos = vertexTangent;
                // Bytes 1, 128 and 255 stand for -1, 0 and 1.
                surfaceNormal = (vertexColor.xyz * 255.0 - 128.0) / 127.0;

            """);
        if (spot) s.Append("    lightDir = vec4(vertexNormal, vertexTexCoord2.y);\n");
        s.Append("""
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }

            """);
        return s.ToString();
    }

    /// <summary>
    /// The light one local light throws on a flat surface (the ground, a wall) at this point;
    /// blended as source × destination alpha + destination (the alpha holds the surface's
    /// brightness). Point lights have no cone to work out: every pixel of a pool pays for whatever
    /// its program holds, branch or not.
    /// </summary>
    public static string PoolFragment(bool spot)
    {
        var s = new StringBuilder("""
            #version 330
            in vec3 fragWorld;
            in vec3 lightColor;
            flat in vec4 lightPos;
            flat in vec3 surfaceNormal;
            out vec4 finalColor;

            """);
        if (spot) s.Append("flat in vec4 lightDir;\n");
        s.Append("""
            void main()
            {
                vec3 l = lightPos.xyz - fragWorld;
                float d2 = dot(l, l);
                float inv = inversesqrt(max(d2, 1e-8));
                l *= inv;
                float att = clamp(1.0 - d2 * inv * lightPos.w, 0.0, 1.0);
                att *= att;

            """);
        if (spot) s.Append("    att *= smoothstep(lightDir.w, lightDir.w + 0.1, dot(-l, lightDir.xyz));\n");
        s.Append("    finalColor = vec4(lightColor * (att * (0.25 + 0.75 * max(dot(surfaceNormal, l), 0.0))), 1.0);\n}\n");
        return s.ToString();
    }

    /// <summary>
    /// The sky's gradient and its fog band change slowly across the dome: worked out per vertex
    /// (its rings are dense where they bend). The sun's glow and disc and the stars are per pixel.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 fogColor;
        uniform float fogAmount;
        out vec3 dir;
        out vec3 skyColor;
        out float clearness;
        void main()
        {
            dir = vertexPosition;
            vec3 d = normalize(vertexPosition);
            vec3 c = d.y >= 0.0 ? mix(skyHorizon, skyTop, pow(max(d.y, 0.0), 0.55)) : mix(skyHorizon, skyGround, clamp(-d.y * 6.0, 0.0, 1.0));
            // The horizon melts into the fog so the city's edge has no seam.
            float f = fogAmount * (1.0 - smoothstep(0.0, 0.25, abs(d.y)));
            skyColor = mix(c, fogColor, f);
            clearness = 1.0 - f;
            // Pinned to the far plane: drawn after the scene, only uncovered pixels are shaded.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    /// <summary>The sky's pixels; with <paramref name="stars"/> the night's star field too.</summary>
    public static string SkyFragment(bool stars)
    {
        var s = new StringBuilder("""
            #version 330
            in vec3 dir;
            in vec3 skyColor;
            in float clearness;
            uniform vec3 sunDir;
            uniform vec3 sunColor;
            uniform float sunGlow;
            uniform float stars;
            out vec4 finalColor;

            void main()
            {
                vec3 d = normalize(dir);
                // s^8 for the glow and s^400 for the disc by squaring: powers are dear per pixel.
                float s = max(dot(d, -sunDir), 0.0);
                float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16;
                float s64 = s32 * s32, s128 = s64 * s64, s256 = s128 * s128;
                vec3 c = sunColor * ((s8 + s256 * s128 * s16 * 3.0) * sunGlow);

            """);
        if (stars)
        {
            // A star in one cell of 400 on a fine grid of directions, from an integer hash.
            s.Append("""
                    uvec3 q = uvec3(ivec3(floor(d * 260.0)) + 512);
                    uint h = q.x * 1597334677u ^ q.y * 3812015801u ^ q.z * 2798796415u;
                    h = (h ^ (h >> 15)) * 2246822519u;
                    h ^= h >> 13;
                    float lit = step(0.9975, float(h >> 8) * (1.0 / 16777216.0)) * step(0.05, d.y);
                    c += vec3(lit * stars * (0.5 + 0.5 * float(h & 255u) * (1.0 / 255.0)));

                """);
        }
        s.Append("""
                finalColor = vec4(skyColor + c * clearness, 1.0);
            }

            """);
        return s.ToString();
    }
}
