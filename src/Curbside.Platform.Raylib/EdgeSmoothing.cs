using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Curbside.Platform.Raylib;

/// <summary>
/// Smooths stair-stepped edges of a finished picture with a pass that finds edges by their
/// brightness and blends along them. Multisampling is not to be had here (the software
/// rasteriser's window has no multisampled visual, and it would cost a third of the frame), so
/// this is what smooths edges. The window's 3-D views are drawn into a target of the window's size
/// (<see cref="Begin"/>) and drawn onto the window through the pass (<see cref="Finish"/>): the
/// rasteriser takes that as one more picture in its queue, so this thread does not wait for it. A
/// small picture is smoothed in place (<see cref="Apply"/>): copied out, which waits for it, and
/// drawn back.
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

    private RenderTexture2D _scene;
    private uint _sceneDepth;

    /// <summary>Whether the window's views can go through a target of their own (it needs a depth and stencil buffer made by hand).</summary>
    public static bool CanTarget => GlNative.CanMakeDepthStencil;

    /// <summary>Starts drawing the window's views into the scene target, made or remade to <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Begin(int width, int height)
    {
        if (_scene.Id == 0 || _scene.Texture.Width != width || _scene.Texture.Height != height) MakeScene(width, height);
        BeginTextureMode(_scene);
    }

    /// <summary>Ends the scene target and draws it onto the window through the pass.</summary>
    public void Finish(int width, int height)
    {
        EndTextureMode();
        var texel = new Vector2(1f / _scene.Texture.Width, 1f / _scene.Texture.Height);
        SetShaderValue(_shader, _texelLoc, &texel, ShaderUniformDataType.Vec2);
        Rlgl.DisableColorBlend();
        BeginShaderMode(_shader);
        DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _scene.Texture.Width, -_scene.Texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
        EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void MakeScene(int width, int height)
    {
        FreeScene();
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(color, 0x2800, 0x2601);
        Rlgl.TextureParameters(color, 0x2801, 0x2601);
        Rlgl.TextureParameters(color, 0x2802, 0x812F);
        Rlgl.TextureParameters(color, 0x2803, 0x812F);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // Attaching unbinds the framebuffer: bound again for the depth and stencil.
        Rlgl.EnableFramebuffer(fbo);
        _sceneDepth = GlNative.AttachDepthStencil(width, height);
        // Its stencil starts undefined; the shadows' marks count on a clear one.
        GlNative.ClearStencil();
        Rlgl.DisableFramebuffer();
        _scene = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void FreeScene()
    {
        if (_scene.Id == 0) return;
        Rlgl.UnloadTexture(_scene.Texture.Id);
        Rlgl.UnloadFramebuffer(_scene.Id);
        GlNative.DeleteRenderbuffer(_sceneDepth);
        _scene = default;
        _sceneDepth = 0;
    }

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
        FreeScene();
        if (_scratch != 0) Rlgl.UnloadTexture(_scratch);
        UnloadShader(_shader);
    }

    // Edges by brightness, from the pixel and its four neighbours read whole (no filtering: on the
    // software rasteriser a filtered read costs several plain ones, and this pass covers the
    // window). Where they differ enough, the pixel is blended towards the neighbour across the
    // edge, by how far the pixel stands out from its surroundings: a stair's corner, standing out
    // most, is blended most, a straight edge's pixels into a soft two-pixel step.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        void main()
        {
            ivec2 p = ivec2(fragTexCoord / texel);
            vec3 c = texelFetch(texture0, p, 0).rgb;
            vec3 n = texelFetch(texture0, p + ivec2(0, 1), 0).rgb;
            vec3 s = texelFetch(texture0, p - ivec2(0, 1), 0).rgb;
            vec3 e = texelFetch(texture0, p + ivec2(1, 0), 0).rgb;
            vec3 w = texelFetch(texture0, p - ivec2(1, 0), 0).rgb;
            float lc = dot(c, toLuma), ln = dot(n, toLuma), ls = dot(s, toLuma), le = dot(e, toLuma), lw = dot(w, toLuma);
            float lo = min(lc, min(min(ln, ls), min(le, lw)));
            float hi = max(lc, max(max(ln, ls), max(le, lw)));
            float range = hi - lo;
            if (range < max(0.04, hi * 0.15)) { finalColor = vec4(c, 1.0); return; }
            // How far the pixel stands out from the average round it, 0 … 1: a quarter on a straight
            // edge (a soft two-pixel step), a half and more at a stair's corner.
            float blend = min(abs((ln + ls + le + lw) * 0.25 - lc) / range * 1.25, 0.5);
            // The edge runs across the larger of the two second differences: blend along the other axis, towards the side that differs more.
            bool across = abs(ln + ls - 2.0 * lc) >= abs(le + lw - 2.0 * lc);
            vec3 other = across ? (abs(ln - lc) >= abs(ls - lc) ? n : s) : (abs(le - lc) >= abs(lw - lc) ? e : w);
            finalColor = vec4(mix(c, other, blend), 1.0);
        }
        """;
}
