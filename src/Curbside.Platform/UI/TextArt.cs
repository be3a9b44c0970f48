using System.Numerics;
using Curbside.Platform.Rendering;

namespace Curbside.Platform.UI;

/// <summary>
/// One line of a <see cref="Text"/> as it is painted: its shadow, the glyphs, and the second pass
/// a hair to the right that reads as bold. The same values always give the same pixels.
/// </summary>
public readonly struct TextArt : IEquatable<TextArt>
{
    public readonly string Line;
    public readonly float Size, Width;
    public readonly Color Color;
    public readonly bool Shadow, Bold;

    /// <param name="width">The line's measured width at <paramref name="size"/>.</param>
    public TextArt(string line, float size, float width, Color color, bool shadow, bool bold)
    {
        Line = line;
        Size = size;
        Width = width;
        Color = color;
        Shadow = shadow;
        Bold = bold;
    }

    /// <summary>How far the shadow and the bold pass reach to the right and below.</summary>
    public float Offset => MathF.Max(1f, Size / 28f);

    /// <summary>Room left round the measured line for the shadow, the bold pass and glyphs that reach past their advance.</summary>
    public float Margin => 2f + Size * 0.1f;

    /// <summary>Paints the line with its left end at <paramref name="topLeft"/>, aligned as <paramref name="align"/> says about that point.</summary>
    public void Paint(ICanvasPainter painter, Vector2 topLeft, TextAlign align = TextAlign.Left)
    {
        float o = Offset;
        if (Shadow) painter.Text(Line, topLeft + new Vector2(o, o * 1.5f), Size, UiTheme.TextShadow.WithAlpha(UiTheme.TextShadow.A * Color.A), align);
        painter.Text(Line, topLeft, Size, Color, align);
        // No bold face in the painter: a second pass a hair to the right reads as bold.
        if (Bold) painter.Text(Line, topLeft + new Vector2(o, 0f), Size, Color, align);
    }

    // The width follows from the line and the size.
    public bool Equals(TextArt o) =>
        Size == o.Size && Color == o.Color && Shadow == o.Shadow && Bold == o.Bold && string.Equals(Line, o.Line, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is TextArt o && Equals(o);

    public override int GetHashCode() => HashCode.Combine(string.GetHashCode(Line, StringComparison.Ordinal), Size, Color, Shadow, Bold);
}
