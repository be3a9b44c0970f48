using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Curbside.Platform.Raylib;

/// <summary>
/// Smooths stair-stepped edges of a finished picture: the part of the bound framebuffer is copied
/// into a scratch texture and drawn back through a pass that finds edges by their brightness and
/// blends along them. Multisampling is not to be had here (the software rasteriser's window has no
/// multisampled visual, and it would cost a third of the frame), so this is what smooths edges.
/// </summary>
internal sealed unsafe class EdgeSmoothing : IDisposable
{
    private readonly Shader _shader;
    private readonly int _texelLoc;
    private uint _scratch;
    private int _width, _height;

    public EdgeSmoothing()
    {
        _shader = RaylibRenderer.Compile(null, Fragment, "the edge smoothing");
        _texelLoc = GetShaderLocation(_shader, "texel");
    }

    public static bool Available => GlNative.CanCopy;

    /// <summary>
    /// Smooths the rectangle (x, y from the framebuffer's bottom left, as GL counts) of the bound
    /// framebuffer; <paramref name="top"/> is its top edge in the current 2-D projection's units.
    /// </summary>
    public void Apply(int x, int y, int width, int height, float left, float top)
    {
        if (width <= 0 || height <= 0 || !Available) return;
        Rlgl.DrawRenderBatchActive();
        if (_scratch == 0 || width > _width || height > _height)
        {
            if (_scratch != 0) Rlgl.UnloadTexture(_scratch);
            _width = Math.Max(width, _width);
            _height = Math.Max(height, _height);
            _scratch = Rlgl.LoadTexture(null, _width, _height, PixelFormat.UncompressedR8G8B8A8, 1);
            // Linear filtering: the pass reads between texels.
            Rlgl.TextureParameters(_scratch, 0x2800, 0x2601);
            Rlgl.TextureParameters(_scratch, 0x2801, 0x2601);
            Rlgl.TextureParameters(_scratch, 0x2802, 0x812F);
            Rlgl.TextureParameters(_scratch, 0x2803, 0x812F);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_scratch);
        GlNative.CopyToTexture(x, y, width, height);
        Rlgl.DisableTexture();
        var texel = new Vector2(1f / _width, 1f / _height);
        SetShaderValue(_shader, _texelLoc, &texel, ShaderUniformDataType.Vec2);
        var tex = new Texture2D { Id = _scratch, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Written over, not blended: the copy is the picture.
        Rlgl.DisableColorBlend();
        BeginShaderMode(_shader);
        // The copy's rows count from the bottom: drawn with a negative height, the right way up.
        DrawTexturePro(tex, new Rectangle(0, 0, width, -height), new Rectangle(left, top, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
        EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_scratch != 0) Rlgl.UnloadTexture(_scratch);
        UnloadShader(_shader);
    }

    // Edges by brightness: the four diagonal neighbours give the edge's direction, two pairs of
    // taps along it the blend; the wider pair is kept unless it strays outside the local range
    // (which means it crossed into another surface).
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lNW = dot(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb, toLuma);
            float lNE = dot(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb, toLuma);
            float lSW = dot(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb, toLuma);
            float lSE = dot(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb, toLuma);
            float lM = dot(m, toLuma);
            float lo = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float hi = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (hi - lo < max(0.05, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = dot(b, toLuma);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;
}
