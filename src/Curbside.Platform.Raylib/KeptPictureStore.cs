using System.Numerics;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Rendering;
using Curbside.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Curbside.Platform.Raylib;

/// <summary>
/// The overlay's kept pictures of shapes and lines of text: one texture they are packed in, made
/// on a scratch texture.
/// A panel with its shadow and outline, a round button, the wheel: each is tens of triangles in a
/// few overlapping layers, and on the software rasteriser the tile under a fan's middle is worked
/// through by every triangle of it. A bold label with a shadow is its glyphs three times over.
/// Its picture is one quad.
/// </summary>
internal sealed class KeptPictureStore : IDisposable
{
    /// <summary>A shape or a line of text at a size in window pixels (its scale, in steps of 1/1024).</summary>
    public readonly struct Key : IEquatable<Key>
    {
        public readonly ShapeArt Shape;
        public readonly TextArt Text;
        public readonly bool IsText;
        private readonly int _scale;

        public Key(in ShapeArt art, float scale)
        {
            Shape = art;
            _scale = (int)MathF.Round(scale * 1024f);
        }

        public Key(in TextArt art, float scale)
        {
            Text = art;
            IsText = true;
            _scale = (int)MathF.Round(scale * 1024f);
        }

        public float Scale => _scale / 1024f;
        /// <summary>Room round the art's box, in canvas units.</summary>
        public float Margin => IsText ? Text.Margin : ShapeArt.Margin;
        public int TexelsWide => (int)MathF.Ceiling(((IsText ? Text.Width : Shape.Width) + 2f * Margin) * Scale);
        public int TexelsHigh => (int)MathF.Ceiling(((IsText ? Text.Size : Shape.Height) + 2f * Margin) * Scale);

        /// <summary>Paints the art with its box's top-left corner at the origin.</summary>
        public void Paint(CanvasPainter painter)
        {
            if (IsText) Text.Paint(painter, Vector2.Zero);
            else Shape.Paint(painter, new RectF(0f, 0f, Shape.Width, Shape.Height));
        }

        public bool Equals(Key o) => _scale == o._scale && IsText == o.IsText && (IsText ? Text.Equals(o.Text) : Shape.Equals(o.Shape));
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => IsText ? HashCode.Combine(Text, _scale) : HashCode.Combine(Shape, _scale);
    }

    public const int AtlasSize = 1024, ScratchSize = 512;

    public readonly PictureAtlas<Key> Atlas = new(AtlasSize, AtlasSize);
    private RenderTexture2D _atlas, _scratch;
    private Shader _straighten;

    public KeptPictureStore(Log log)
    {
        try
        {
            _straighten = RaylibRenderer.Compile(StraightenVertex, StraightenFragment, "shape picture");
            _atlas = ColourTarget(AtlasSize);
            _scratch = ColourTarget(ScratchSize);
            Ready = _atlas.Id != 0 && _scratch.Id != 0;
            if (Ready) SetTextureFilter(_atlas.Texture, TextureFilter.Bilinear);
        }
        catch (InvalidOperationException e)
        {
            log.Warning($"shape pictures off: {e.Message}");
        }
        if (!Ready) log.Warning("shape pictures off: no render texture; the overlay paints every shape");
    }

    public bool Ready { get; private set; }

    /// <summary>A square render texture with no depth buffer: flat pictures need none.</summary>
    private static unsafe RenderTexture2D ColourTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (complete) return target;
        UnloadRenderTexture(target);
        return default;
    }

    public Texture2D Texture => _atlas.Texture;

    /// <summary>Whether a picture this size fits the scratch texture it is made on.</summary>
    public static bool Fits(in Key key) => key.TexelsWide <= ScratchSize && key.TexelsHigh <= ScratchSize;

    /// <summary>Where a cell's texels are, for a lookup that turns the render texture's rows the right way up.</summary>
    public Rectangle Source(in AtlasCell c) => new(c.X, AtlasSize - c.Y - c.Height, c.Width, -c.Height);

    /// <summary>
    /// Makes every picture due: the shape is painted on the scratch texture with its alpha summed
    /// (so its colours come out multiplied by it), then copied into its cell divided back, so the
    /// picture blends as the layers it stands for did.
    /// </summary>
    public void MakeDue(CanvasPainter painter, ref Matrix3x2 current)
    {
        var due = Atlas.Due;
        var saved = current;
        var clear = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0);
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < due.Count; i++)
        {
            var (key, cell) = due[i];
            BeginTextureMode(_scratch);
            BeginScissorMode(0, 0, cell.Width, cell.Height);
            ClearBackground(clear);
            // GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA for colour; GL_ONE, GL_ONE_MINUS_SRC_ALPHA for alpha.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            BeginBlendMode(BlendMode.CustomSeparate);
            float s = key.Scale, m = key.Margin * s;
            Rlgl.PushMatrix();
            Rlgl.Translatef(m, m, 0f);
            Rlgl.Scalef(s, s, 1f);
            current = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(m, m);
            key.Paint(painter);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
            EndBlendMode();
            EndScissorMode();
            EndTextureMode();

            BeginTextureMode(_atlas);
            BeginScissorMode(cell.X, cell.Y, cell.Width, cell.Height);
            BeginShaderMode(_straighten);
            Rlgl.DisableColorBlend();
            DrawTexturePro(_scratch.Texture, new Rectangle(0, ScratchSize - cell.Height, cell.Width, -cell.Height),
                new Rectangle(cell.X, cell.Y, cell.Width, cell.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            EndShaderMode();
            EndScissorMode();
            EndTextureMode();
        }
        Atlas.Made();
        current = saved;
    }

    private const string StraightenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main()
        {
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Colour over alpha: what was painted, as a picture that blends the usual way.
    private const string StraightenFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, uv);
            finalColor = t.a > 0.0 ? vec4(min(t.rgb / t.a, vec3(1.0)), t.a) : vec4(0.0);
        }
        """;

    public void Dispose()
    {
        Ready = false;
        Atlas.Clear();
        if (_atlas.Id != 0) UnloadRenderTexture(_atlas);
        if (_scratch.Id != 0) UnloadRenderTexture(_scratch);
        if (_straighten.Id != 0) UnloadShader(_straighten);
        _atlas = _scratch = default;
        _straighten = default;
    }
}
