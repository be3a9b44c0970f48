namespace Curbside.Platform.Raylib;

/// <summary>
/// GLSL 330 sources, compiled when the window opens. On the software rasteriser every fragment
/// instruction is paid for each covered pixel on the CPU, so everything that does not change across
/// a face is worked out per vertex: sun, sky and fill light are directional and our faces are flat,
/// so lighting them per vertex gives the same picture. Two variants share the vertex stage:
/// <list type="bullet">
/// <item>"surface", for big faces (the city): local lights and fog per pixel, where a lamp's pool
/// or the fog's edge falls inside one face;</item>
/// <item>"object", for small things (vehicles, people, props): local lights and fog per vertex,
/// which at their size cannot be told apart from per pixel.</item>
/// </list>
/// </summary>
internal static class Shaders
{
    private const string Header = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 camPos;
        uniform vec2 texOffset;
        uniform vec2 texScale;
        uniform vec2 fogRange;
        uniform int fogMode;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fillDir;
        uniform vec3 fillColor;
        uniform float unlit;
        uniform int lightCount;
        uniform vec4 lightPos[4];
        uniform vec4 lightColor[4];
        uniform vec3 lightDir[4];
        out vec4 fragColor;
        out vec2 fragUv;
        out float fragFog;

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

    // Shared by both variants: light from sun, sky and fill per vertex.
    private const string VertexBody = """
            vec3 n = normalize(normalMat * vertexNormal);
            vec4 base = vertexColor * colDiffuse;
            vec3 light = vec3(1.0);
            if (unlit < 0.5)
            {
                // Sky light from above, bounce from below: faces of a box read apart without shadows.
                light = ambient * (0.8 + 0.3 * n.y) + sunColor * max(dot(n, -sunDir), 0.0) + fillColor * max(dot(n, -fillDir), 0.0);
            }
            fragUv = vertexTexCoord * texScale + texOffset;
            float dist = length(world.xyz - camPos);
            fragFog = fogMode == 1 ? clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) : 0.0;
        """;

    private const string SurfaceOut = """
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec3 fragBase;
        """;

    private const string SurfaceTail = """
            fragColor = vec4(base.rgb * light, base.a);
            fragBase = unlit < 0.5 ? base.rgb : vec3(0.0);
            fragWorld = world.xyz;
            fragNormal = n;
        """;

    private const string ObjectTail = """
            if (unlit < 0.5 && lightCount > 0) light += localLight(world.xyz, n);
            fragColor = vec4(base.rgb * light, base.a);
        """;

    private const string Plain = """

        uniform mat4 matModel;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            mat3 normalMat = mat3(matModel);
        """;

    // Instanced draws: raylib sends the view-projection as mvp and each placement as an attribute.
    private const string Instanced = """

        in mat4 instanceTransform;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 normalMat = mat3(instanceTransform);
        """;

    public const string SurfaceVertex = Header + SurfaceOut + Plain + VertexBody + SurfaceTail + """
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SurfaceInstancedVertex = Header + SurfaceOut + Instanced + VertexBody + SurfaceTail + """
            gl_Position = mvp * world;
        }
        """;

    public const string ObjectVertex = Header + Plain + VertexBody + ObjectTail + """
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ObjectInstancedVertex = Header + Instanced + VertexBody + ObjectTail + """
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentHeader = """
        #version 330
        in vec4 fragColor;
        in vec2 fragUv;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int fogMode;
        uniform float glow;
        uniform vec3 glowColor;
        out vec4 finalColor;
        """;

    // Texels with alpha below one are glass that lights up at night (windows, lamps): warm light,
    // a little brighter on pale glass; never past white, where it turns lemon-flat.
    private const string FragmentTail = """
            float g = glow * (1.0 - tex.a);
            rgb = mix(rgb, glowColor * (0.75 + 0.5 * min(tex.r, 0.5)), clamp(g, 0.0, 1.0));
            rgb = mix(rgb, fogColor, fog);
            finalColor = vec4(rgb, fragColor.a);
        }
        """;

    public const string SurfaceFragment = FragmentHeader + """
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec3 fragBase;
        uniform int lightCount;
        uniform vec4 lightPos[4];
        uniform vec4 lightColor[4];
        uniform vec3 lightDir[4];

        void main()
        {
            vec4 tex = texture(texture0, fragUv);
            vec3 rgb = tex.rgb * fragColor.rgb;
            if (lightCount > 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 sum = vec3(0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 l = lightPos[i].xyz - fragWorld;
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
                rgb += tex.rgb * fragBase * sum;
            }
            float fog = fragFog;
            if (fogMode == 2) fog = clamp((length(fragWorld - camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        """ + FragmentTail;

    public const string ObjectFragment = FragmentHeader + """

        void main()
        {
            vec4 tex = texture(texture0, fragUv);
            vec3 rgb = tex.rgb * fragColor.rgb;
            float fog = fragFog;
        """ + FragmentTail;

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
