using System.Globalization;
using System.Numerics;
using Curbside.Platform.Rendering;

namespace Curbside.Platform.UI;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A label. Lines are wrapped to the element's width and measured only when the text, size or
/// width changes, so an unchanged label costs nothing but its draw calls.
/// </summary>
public sealed partial class Text : Graphic
{
    private string _value = "";
    private float _fontSize = UiTheme.BodySize;
    private readonly List<string> _lines = new();
    private string? _laidOutValue;
    private float _laidOutSize = -1f, _laidOutWidth = -1f;
    private bool _laidOutWrap;
    private int _lastNumber;
    private bool _hasNumber;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value;
        set { _value = value ?? ""; _hasNumber = false; }
    }

    public float FontSize { get => _fontSize; set => _fontSize = MathF.Max(1f, value); }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Bold { get; set; }
    public bool Wrap { get; set; } = true;
    /// <summary>A dark copy one step down-right, for text over busy 3-D pictures.</summary>
    public bool Shadow { get; set; }
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Writes a whole number; allocates only when the number changes (counters, timers).</summary>
    // Read-outs that change every frame (speed, counters) reuse these instead of allocating.
    private static readonly string[] SmallNumbers = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public void SetNumber(int value)
    {
        if (_hasNumber && value == _lastNumber) return;
        _value = (uint)value < (uint)SmallNumbers.Length ? SmallNumbers[value] : value.ToString(CultureInfo.InvariantCulture);
        _lastNumber = value;
        _hasNumber = true;
    }

    /// <summary>The wrapped lines of the last layout; valid after the text was painted or <see cref="Layout"/> ran.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Wraps the text to <paramref name="width"/>; does nothing when neither text, size nor width changed.</summary>
    public void Layout(ICanvasPainter measure, float width) => Layout(measure, width, _fontSize);

    /// <summary>
    /// Multiplies the font size (the player's text size). Growing, the text never outgrows its box:
    /// it takes the largest size up to <see cref="FontSize"/> × this that fits, and for want of room
    /// no less than <see cref="FontSize"/>. A scale below one is taken as it is.
    /// </summary>
    public float SizeScale { get; set; } = 1f;

    private float _fitSize = -1f, _fitScale, _fitWidth, _fitHeight, _fitBase;
    private string? _fitValue;

    /// <summary>The size the text is drawn at in a box of this size; laid out at that size afterwards.</summary>
    public float SizeFor(ICanvasPainter measure, float width, float height)
    {
        if (SizeScale == 1f) return _fontSize;
        if (ReferenceEquals(_fitValue, _value) && _fitScale == SizeScale && _fitWidth == width && _fitHeight == height && _fitBase == _fontSize) return _fitSize;
        _fitValue = _value;
        _fitScale = SizeScale;
        _fitWidth = width;
        _fitHeight = height;
        _fitBase = _fontSize;
        float size = _fontSize * SizeScale;
        while (size > _fontSize && !Fits(measure, width, height, size)) size = MathF.Max(_fontSize, size * 0.94f);
        _fitSize = size;
        return size;
    }

    private bool Fits(ICanvasPainter measure, float width, float height, float size)
    {
        Layout(measure, width, size);
        float total = size + size * LineSpacing * (_lines.Count - 1);
        if (total > height + 0.5f) return false;
        for (int i = 0; i < _lines.Count; i++)
            if (measure.MeasureText(_lines[i], size).X > width + 0.5f) return false;
        return true;
    }

    private void Layout(ICanvasPainter measure, float width, float size)
    {
        if (ReferenceEquals(_laidOutValue, _value) && _laidOutSize == size && _laidOutWidth == width && _laidOutWrap == Wrap) return;
        _laidOutValue = _value;
        _laidOutSize = size;
        _laidOutWidth = width;
        _laidOutWrap = Wrap;
        _lines.Clear();
        if (_value.Length == 0) return;
        // One line that fits (a read-out that changes every frame): no splitting, nothing allocated.
        if (_value.IndexOf('\n') < 0 && (!Wrap || measure.MeasureText(_value, size).X <= width))
        {
            _lines.Add(_value);
            return;
        }
        foreach (var paragraph in _value.Split('\n'))
        {
            if (!Wrap || measure.MeasureText(paragraph, size).X <= width) { _lines.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure.MeasureText(candidate, size).X > width)
                {
                    _lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            _lines.Add(line);
        }
    }

    protected internal override void Paint(ICanvasPainter painter, in RectF rect, Color color)
    {
        if (color.A <= 0f || _value.Length == 0) return;
        float size = SizeFor(painter, rect.Width, rect.Height);
        Layout(painter, rect.Width, size);
        float lineHeight = size * LineSpacing;
        float total = size + lineHeight * (_lines.Count - 1);
        float y = VerticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.Height - total) / 2f,
        };
        float x = Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.Right,
            _ => rect.X + rect.Width / 2f,
        };
        var pictures = painter as IKeptPictures;
        // A fade (a group's alpha, a greyed button) is left out of a kept picture and applied when it is shown.
        float own = Color.A;
        float fade = pictures != null && own > 0f && color.A < own ? color.A / own : 1f;
        var unfaded = fade < 1f ? color.WithAlpha(own) : color;
        for (int i = 0; i < _lines.Count; i++)
        {
            var pos = new Vector2(x, y + i * lineHeight);
            var line = _lines[i];
            if (pictures != null && line.Length > 0)
            {
                float w = painter.MeasureText(line, size).X;
                var left = new Vector2(Align switch { TextAlign.Center => pos.X - w / 2f, TextAlign.Right => pos.X - w, _ => pos.X }, pos.Y);
                if (pictures.TryPaint(new TextArt(line, size, w, unfaded, Shadow, Bold), left, fade)) continue;
            }
            new TextArt(line, size, 0f, color, Shadow, Bold).Paint(painter, pos, Align);
        }
    }
}
