using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Curbside.Platform.Rendering.Color;

namespace Curbside.Platform.Raylib;

/// <summary>
/// Paints the 1024 × 576 canvas into its letterboxed area of the window. Canvas units go through
/// rlgl's matrix stack, so shapes, text and textures scale with the window; clips are turned into
/// window-pixel scissor boxes.
/// </summary>
public sealed class CanvasPainter : ICanvasPainter, IKeptPictures, IGui, IDisposable
{
    private readonly RaylibHost _window;
    /// <summary>
    /// The outer matrices saved by PushTransform, innermost last; _current itself is not in the
    /// list.
    /// </summary>
    private readonly List<Matrix3x2> _transforms = new();
    /// <summary>
    /// Window-pixel boxes, each already cut to the one before it, so the last alone is the clip in
    /// force.
    /// </summary>
    private readonly List<Rectangle> _clips = new();
    private Matrix3x2 _current = Matrix3x2.Identity;
    private Font _regular, _bold;
    /// <summary>
    /// True only for fonts loaded here; raylib's default font belongs to raylib and must not be
    /// unloaded by Dispose.
    /// </summary>
    private bool _ownFonts;
    private int _calls;

    internal CanvasPainter(RaylibHost window)
    {
        _window = window;
        LoadFonts();
        _pictures = new KeptPictureStore(window.Log);
    }

    private readonly KeptPictureStore _pictures;
    private bool _making;

    /// <summary>Makes the pictures asked for last frame; called before the overlay is begun, outside any transform.</summary>
    internal void MakePictures(double now)
    {
        _pictures.Atlas.NextFrame(now);
        if (_pictures.Atlas.Due.Count == 0) return;
        _making = true;
        try { _pictures.MakeDue(this, ref _current); }
        finally { _making = false; }
    }

    /// <summary>
    /// Shows a kept picture of the shape when there is one; otherwise asks for one and leaves the
    /// painting to the caller. Pictures are kept per size in window pixels, so a shape being scaled
    /// (a tween, a pressed button) is painted until it holds still.
    /// </summary>
    public bool TryPaint(in ShapeArt art, in RectF rect, float fade) =>
        !_making && Scale() is float s && Show(new KeptPictureStore.Key(art, s), new Vector2(rect.X, rect.Y), fade);

    public bool TryPaint(in TextArt art, Vector2 topLeft, float fade) =>
        !_making && Scale() is float s && Show(new KeptPictureStore.Key(art, s), topLeft, fade);

    /// <summary>How many window pixels a canvas unit is now; null when pictures are off.</summary>
    private float? Scale()
    {
        if (!_pictures.Ready) return null;
        // Our transforms only ever rotate and scale evenly: the scale is the length of a column.
        float scale = MathF.Sqrt(_current.M11 * _current.M11 + _current.M12 * _current.M12);
        return scale > 0.05f ? scale : null;
    }

    private bool Show(in KeptPictureStore.Key key, Vector2 topLeft, float fade)
    {
        if (!_pictures.Atlas.TryGet(key, out var cell))
        {
            if (KeptPictureStore.Fits(key)) _pictures.Atlas.Ask(key, key.TexelsWide, key.TexelsHigh);
            return false;
        }
        _calls++;
        float m = key.Margin, s = key.Scale;
        var dest = new Rectangle(topLeft.X - m, topLeft.Y - m, cell.Width / s, cell.Height / s);
        if (MathF.Abs(_current.M12) < 1e-5f && MathF.Abs(_current.M21) < 1e-5f)
        {
            // Unturned: put the picture's texels on whole window pixels, so it shows as it was made.
            float px = dest.X * _current.M11 + _current.M31, py = dest.Y * _current.M22 + _current.M32;
            dest.X += (MathF.Round(px) - px) / _current.M11;
            dest.Y += (MathF.Round(py) - py) / _current.M22;
        }
        var tint = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)MathF.Round(fade * 255f), 0, 255));
        DrawTexturePro(_pictures.Texture, _pictures.Source(cell), dest, Vector2.Zero, 0f, tint);
        return true;
    }

    /// <summary>The font file in use, or null for raylib's built-in one.</summary>
    public string? FontPath { get; private set; }

    private unsafe void LoadFonts()
    {
        var regular = FontLocator.Find("DejaVuSans.ttf");
        var bold = FontLocator.Find("DejaVuSans-Bold.ttf") ?? regular;
        if (regular == null)
        {
            _regular = _bold = GetFontDefault();
            _window.Log.Warning("no TrueType font found; using the built-in font (ASCII only)");
            return;
        }
        // Latin-1, and the few typographic marks the game's texts use: the dash, the ellipsis, the minus.
        int[] marks = [0x2014, 0x2026, 0x2212];
        var codepoints = new int[224 + marks.Length];
        for (int i = 0; i < 224; i++) codepoints[i] = 32 + i;
        marks.CopyTo(codepoints, 224);
        _regular = LoadFontEx(regular, 40, codepoints, codepoints.Length);
        _bold = LoadFontEx(bold!, 64, codepoints, codepoints.Length);
        GenTextureMipmaps(ref _regular.Texture);
        GenTextureMipmaps(ref _bold.Texture);
        SetTextureFilter(_regular.Texture, TextureFilter.Trilinear);
        SetTextureFilter(_bold.Texture, TextureFilter.Trilinear);
        _ownFonts = true;
        FontPath = regular;
        _window.Log.Info($"font: {regular}");
    }

    internal void Begin()
    {
        _calls = 0;
        var a = _window.CanvasArea;
        float s = a.Width / RaylibHost.CanvasWidth;
        _transforms.Clear();
        _clips.Clear();
        // Must describe the same mapping as the rlgl calls below. Matrix3x2 products apply from
        // left to right, whereas rlgl applies the last call first, hence the opposite order. At
        // scale 1.5 with the area at (0, 48), canvas point (100, 40) lands on (150, 108).
        _current = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(a.X, a.Y);
        Rlgl.PushMatrix();
        Rlgl.Translatef(a.X, a.Y, 0);
        Rlgl.Scalef(s, s, 1);
    }

    /// <summary>
    /// Clips and transforms left open by a caller are closed here, so they cannot leak into the
    /// next frame; Begin's own matrix goes last. The result is an estimate of at least 1: 200 calls
    /// give 3.
    /// </summary>
    internal int End()
    {
        while (_clips.Count > 0) PopClip();
        while (_transforms.Count > 0) PopTransform();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        // Batched shapes flush together; count one call per texture switch we caused, roughly.
        return Math.Max(1, _calls / 64);
    }

    private static Raylib_cs.Color C(Color c) => Conversion.ToRaylib(c);

    private static Rectangle R(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    public void FillRect(RectF rect, Color color) { _calls++; DrawRectangleRec(R(rect), C(color)); }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        _calls++;
        float min = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0 || min <= 0) { DrawRectangleRec(R(rect), C(color)); return; }
        // raylib takes roundness as a share of half the shorter side. A 100 × 40 box with radius
        // 10 gives 0.5; radius 30 would give 1.5 and is held at 1, a radius of 20.
        DrawRectangleRounded(R(rect), Math.Clamp(radius * 2 / min, 0f, 1f), CornerSegments(MathF.Min(radius, min / 2)), C(color));
    }

    /// <summary>
    /// Segments for an arc of <paramref name="radians"/> at <paramref name="radius"/> canvas units
    /// so that no chord strays more than half a window pixel from the curve: every vertex of the
    /// overlay costs the software rasteriser's main thread as much as a vertex of the city does.
    /// </summary>
    private int ArcSegments(float radius, float radians, int min, int max)
    {
        // The root of the determinant is the scale from canvas units to window pixels, whatever
        // the rotation.
        float px = radius * MathF.Sqrt(MathF.Abs(_current.M11 * _current.M22 - _current.M12 * _current.M21));
        if (px <= 0.5f) return min;
        // A chord over angle s strays px × (1 − cos(s / 2)) from its arc; setting that to half a
        // pixel and using the double-angle formula gives this step. For 100 pixels it is about 0.2
        // radians, so a full circle takes 32 segments. Radii up to half a pixel return early, as
        // the formula has no use there.
        float step = MathF.Acos(Math.Clamp(2f * (1f - 0.5f / px) * (1f - 0.5f / px) - 1f, -1f, 1f));
        return Math.Clamp((int)MathF.Ceiling(radians / MathF.Max(step, 1e-3f)), min, max);
    }

    // raylib works corners out itself below four segments, from the canvas radius rather than the window's.
    private int CornerSegments(float radius) => ArcSegments(radius, MathF.PI / 2, 4, 8);

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        _calls++;
        float min = MathF.Min(rect.Width, rect.Height);
        if (min <= 0) return;
        // The stroke lies outside the rect, so its outer edge has the larger radius; the thickness
        // is added for the segment count to suit that edge.
        DrawRectangleRoundedLinesEx(R(rect), Math.Clamp(radius * 2 / min, 0f, 1f), CornerSegments(MathF.Min(radius, min / 2) + thickness), thickness, C(color));
    }

    public void FillRoundedRim(RectF rect, float radius, float width, Color color)
    {
        float min = MathF.Min(rect.Width, rect.Height);
        radius = MathF.Min(radius, min / 2);
        width = MathF.Min(width, radius);
        // A rim that would leave no real hole, or whose width comes to zero or less, is painted as
        // a full rounded rect. Past this line the inner rect is more than one unit across, so the
        // division below is sound.
        if (width <= 0f || width >= min / 2 - 0.5f) { FillRoundedRect(rect, radius, color); return; }
        _calls++;
        // raylib strokes round the outside of a rounded rect: the stroke's inner edge is this rect
        // inset by the width, with what is left of the radius (almost nothing) at its corners.
        var inner = new RectF(rect.X + width, rect.Y + width, rect.Width - 2 * width, rect.Height - 2 * width);
        float innerRadius = MathF.Max(radius - width, 0.01f);
        // For a 100 × 40 rect with radius 12 and width 3, the inner rect is 94 × 34 with radius 9,
        // a roundness of about 0.53. The lower bound stays above zero because raylib draws a
        // square-cornered outline at zero.
        float roundness = Math.Clamp(innerRadius * 2 / MathF.Min(inner.Width, inner.Height), 0.0001f, 1f);
        DrawRectangleRoundedLinesEx(R(inner), roundness, CornerSegments(radius), width, C(color));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        _calls++;
        int segments = ArcSegments(radius, MathF.Tau, 12, 64);
        float half = HalfPixel();
        DrawCircleSector(center, MathF.Max(radius - half, 0f), 0f, 360f, segments, C(color));
        Feather(center, radius, half, 0f, 360f, segments, color);
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color)
    {
        _calls++;
        // Our angles run clockwise from 12 o'clock; raylib's from 3 o'clock, clockwise on screen.
        int segments = ArcSegments(outerRadius, MathF.Abs(endDegrees - startDegrees) * MathF.PI / 180f, 4, 90);
        float half = HalfPixel();
        float a0 = startDegrees - 90f, a1 = endDegrees - 90f;
        if (outerRadius - innerRadius <= half * 4f)
        {
            DrawRing(center, innerRadius, outerRadius, a0, a1, segments, C(color));
            return;
        }
        DrawRing(center, innerRadius + half, outerRadius - half, a0, a1, segments, C(color));
        Feather(center, outerRadius, half, a0, a1, segments, color);
        if (innerRadius > half) Feather(center, innerRadius, -half, a0, a1, segments, color);
    }

    /// <summary>Half a window pixel in canvas units, under the current transform.</summary>
    private float HalfPixel()
    {
        float scale = MathF.Sqrt(MathF.Abs(_current.M11 * _current.M22 - _current.M12 * _current.M21));
        return scale > 1e-4f ? 0.5f / scale : 0.5f;
    }

    /// <summary>
    /// A round edge's last pixel: a band from <paramref name="radius"/> − <paramref name="half"/>,
    /// full colour, to <paramref name="radius"/> + <paramref name="half"/>, clear (a negative half
    /// feathers inwards, for a ring's inner edge). Round shapes then end in a smooth edge instead of
    /// a stair of whole pixels; a few vertices more, no pass over the picture.
    /// </summary>
    private static void Feather(Vector2 center, float radius, float half, float startDegrees, float endDegrees, int segments, Color color)
    {
        var solid = C(color);
        var clear = solid with { A = 0 };
        float from = startDegrees * MathF.PI / 180f, step = (endDegrees - startDegrees) * MathF.PI / 180f / segments;
        float rIn = radius - half, rOut = radius + half;
        // Wound as raylib winds its own shapes, which the overlay's face culling keeps; an inward band turns the other way.
        bool flip = half < 0f;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < segments; i++)
        {
            float t0 = from + step * i, t1 = t0 + step;
            var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            Vector2 i0 = center + d0 * rIn, i1 = center + d1 * rIn, o0 = center + d0 * rOut, o1 = center + d1 * rOut;
            Corner(i0, solid);
            if (flip) { Corner(o0, clear); Corner(o1, clear); } else { Corner(o1, clear); Corner(o0, clear); }
            Corner(i0, solid);
            if (flip) { Corner(o1, clear); Corner(i1, solid); } else { Corner(i1, solid); Corner(o1, clear); }
        }
        Rlgl.End();

        static void Corner(Vector2 p, Raylib_cs.Color c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        _calls++;
        // raylib wants counter-clockwise order on screen.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y growing downwards a positive cross product means clockwise, so two corners are
        // swapped. For (0,0), (10,0), (0,10) it is 100, and the order drawn is a, c, b.
        if (cross > 0) DrawTriangle(a, c, b, C(color));
        else DrawTriangle(a, b, c, C(color));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) { _calls++; DrawLineEx(from, to, thickness, C(color)); }

    /// <summary>
    /// The x of position is the left edge, middle or right edge of the text, depending on align.
    /// Font choice and spacing must match MeasureText, or layouts built on its sizes will not fit
    /// what is drawn.
    /// </summary>
    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        if (string.IsNullOrEmpty(text)) return;
        _calls++;
        var font = size >= 26 ? _bold : _regular;
        float spacing = size * 0.02f;
        if (align != TextAlign.Left)
        {
            float w = MeasureTextEx(font, text, size, spacing).X;
            position.X -= align == TextAlign.Center ? w / 2 : w;
        }
        DrawTextEx(font, text, position, size, spacing, C(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        // Empty text still has a line's height, so a layout does not collapse.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var font = size >= 26 ? _bold : _regular;
        return MeasureTextEx(font, text, size, size * 0.02f);
    }

    public void Texture(RenderTexture texture, RectF destination, Color tint)
    {
        _calls++;
        var t = _window.Backend.Shown(texture);
        // Render textures come out upside down: a negative source height turns them back.
        var src = new Rectangle(0, 0, t.Width, -t.Height);
        DrawTexturePro(t, src, R(destination), Vector2.Zero, 0, C(tint));
    }

    public void Image(ImageTexture texture, RectF destination, Color tint)
    {
        _calls++;
        var t = _window.Backend.Texture(texture);
        DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), R(destination), Vector2.Zero, 0, C(tint));
    }

    public void DrawTexture(float x, float y, float width, float height, RenderTexture texture) =>
        Texture(texture, new RectF(x, y, width, height), Color.White);

    /// <summary>
    /// Scales and turns about the pivot, which stays in place: with pivot (100, 100) and scale 2,
    /// (110, 100) goes to (120, 100). Transforms nest, and each push needs its PopTransform.
    /// </summary>
    public void PushTransform(Vector2 pivot, float rotationDegrees, float scale)
    {
        _transforms.Add(_current);
        var local = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(scale) *
                    Matrix3x2.CreateRotation(rotationDegrees * Scene.MathUtil.Deg2Rad) * Matrix3x2.CreateTranslation(pivot);
        _current = local * _current;
        // Draws what is batched so far before the matrix changes. The calls after it repeat local
        // in reverse order, as in Begin.
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(pivot.X, pivot.Y, 0);
        Rlgl.Rotatef(rotationDegrees, 0, 0, 1);
        Rlgl.Scalef(scale, scale, 1);
        Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
    }

    public void PopTransform()
    {
        // An extra pop does nothing, which leaves Begin's matrix on rlgl's stack for End to take
        // off.
        if (_transforms.Count == 0) return;
        _current = _transforms[^1];
        _transforms.RemoveAt(_transforms.Count - 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// The box is fixed with the transform in force now; transforms pushed later do not move it.
    /// </summary>
    public void PushClip(RectF rect)
    {
        // The clip is the window-pixel box around the transformed rectangle, inside any outer clip.
        var a = Vector2.Transform(new Vector2(rect.Left, rect.Top), _current);
        var b = Vector2.Transform(new Vector2(rect.Right, rect.Bottom), _current);
        var c = Vector2.Transform(new Vector2(rect.Right, rect.Top), _current);
        var d = Vector2.Transform(new Vector2(rect.Left, rect.Bottom), _current);
        // All four corners count, because under rotation any of them can be the outermost. A
        // scissor box cannot turn, so a rotated clip lets through more than the rectangle itself.
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var box = new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        if (_clips.Count > 0) box = Intersect(box, _clips[^1]);
        _clips.Add(box);
        ApplyClip(box);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        // raylib holds a single scissor box, not a stack, so the outer clip has to be set again.
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
        else EndScissorMode();
    }

    private static void ApplyClip(Rectangle r)
    {
        // BeginScissorMode flushes the batch first.
        BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
    }

    /// <summary>
    /// Boxes that do not meet give zero size instead of a negative one: spans 0 to 50 and 80 to 100
    /// yield x 80 and width 0, and nothing is drawn inside.
    /// </summary>
    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        _pictures.Dispose();
        if (!_ownFonts) return;
        UnloadFont(_regular);
        if (_bold.Texture.Id != _regular.Texture.Id) UnloadFont(_bold);
        _ownFonts = false;
    }
}

/// <summary>Finds a font file: the copy shipped beside the game first, then known DejaVu folders, then fontconfig's answer.</summary>
internal static class FontLocator
{
    /// <summary>Where the build puts the fonts it ships.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>
    /// Searched in this order, and the first folder holding the file wins; folders of other systems
    /// simply do not match.
    /// </summary>
    private static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF",
        "/usr/local/share/fonts", "/Library/Fonts", @"C:\Windows\Fonts",
    ];

    public static string? Find(string fileName)
    {
        var shipped = Path.Combine(ShippedFolder, fileName);
        if (File.Exists(shipped)) return shipped;
        foreach (var f in Folders)
        {
            var p = Path.Combine(f, fileName);
            if (File.Exists(p)) return p;
        }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-match", ["-f", "%{file}", Path.GetFileNameWithoutExtension(fileName)])
            { RedirectStandardOutput = true, UseShellExecute = false };
            using var proc = System.Diagnostics.Process.Start(psi);
            if (proc == null) return null;
            string path = proc.StandardOutput.ReadToEnd().Trim();
            proc.WaitForExit(2000);
            return path.Length > 0 && File.Exists(path) && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (Exception) { return null; }
    }
}
