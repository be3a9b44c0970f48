namespace Curbside.Platform.Raylib;

/// <summary>GLSL 330 sources, compiled when the window opens.</summary>
internal static class Shaders
{
    private const string VaryingsOut = """
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        out float fragFog;
        uniform vec3 camPos;
        uniform vec2 texOffset;
        uniform vec2 texScale;
        uniform vec2 fogRange;
        """;

    private const string Attributes = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        """;

    private const string VertexBody = """
            fragWorld = world.xyz;
            fragNormal = normalMat * vertexNormal;
            fragColor = vertexColor;
            fragUv = vertexTexCoord * texScale + texOffset;
            float d = length(world.xyz - camPos);
            fragFog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        """;

    public const string LitVertex = Attributes + VaryingsOut + """

        uniform mat4 matModel;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            mat3 normalMat = mat3(matModel);
        """ + VertexBody + """
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Instanced draws: raylib sends the view-projection as mvp and each placement as an attribute.
    public const string InstancedVertex = Attributes + VaryingsOut + """

        in mat4 instanceTransform;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 normalMat = mat3(instanceTransform);
        """ + VertexBody + """
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 camPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fillDir;
        uniform vec3 fillColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int fogMode;
        uniform float unlit;
        uniform float glow;
        uniform vec3 glowColor;
        uniform int lightCount;
        uniform vec4 lightPos[4];
        uniform vec4 lightColor[4];
        uniform vec3 lightDir[4];
        uniform vec4 seeThrough;
        out vec4 finalColor;

        const float dither[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);

        void main()
        {
            // Nothing is drawn close to the line from the camera to seeThrough.xyz: a clear view of
            // the followed truck. The edge of that tube dissolves in an ordered dither.
            if (seeThrough.w > 0.0)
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
            vec4 tex = texture(texture0, fragUv);
            vec4 base = tex * fragColor * colDiffuse;
            vec3 rgb;
            if (unlit > 0.5)
            {
                rgb = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                float ndl = max(dot(n, -sunDir), 0.0);
                // Sky light from above, bounce from below: faces of a box read apart without shadows.
                vec3 light = ambient * (0.8 + 0.3 * n.y) + sunColor * ndl + fillColor * max(dot(n, -fillDir), 0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 l = lightPos[i].xyz - fragWorld;
                    float dist = length(l);
                    l /= max(dist, 0.0001);
                    float att = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
                    att *= att;
                    float spot = 1.0;
                    if (lightColor[i].w > -1.5)
                        spot = smoothstep(lightColor[i].w, lightColor[i].w + 0.1, dot(-l, lightDir[i]));
                    light += lightColor[i].rgb * att * spot * (0.25 + 0.75 * max(dot(n, l), 0.0));
                }
                rgb = base.rgb * light;
            }
            // Texels with alpha below one are glass that lights up at night (windows, lamps).
            float g = glow * (1.0 - tex.a);
            // Warm light, a little brighter on pale glass; never past white, where it turns lemon-flat.
            rgb = mix(rgb, glowColor * (0.75 + 0.5 * min(tex.r, 0.5)), clamp(g, 0.0, 1.0));
            float fog = 0.0;
            if (fogMode == 2) fog = clamp((length(fragWorld - camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            else if (fogMode == 1) fog = fragFog;
            rgb = mix(rgb, fogColor, fog);
            finalColor = vec4(rgb, fragColor.a * colDiffuse.a);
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
