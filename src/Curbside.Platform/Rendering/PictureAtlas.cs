namespace Curbside.Platform.Rendering;

/// <summary>A picture's place in a <see cref="PictureAtlas{TKey}"/>, in texels from its top-left corner.</summary>
public readonly record struct AtlasCell(int X, int Y, int Width, int Height);

/// <summary>
/// Where kept pictures sit in one texture, and which ones to make: a painter asks for a picture
/// each frame it shows one, and a picture is made only once it has been asked for on every frame
/// for <see cref="SteadyFor"/> seconds (a size or colour that changes every frame, as in a tween,
/// or a read-out that changes several times a second is not worth making), a few a frame. Cells
/// are packed on shelves; when the texture is full every picture is dropped and the ones still
/// asked for are made again.
/// </summary>
public sealed class PictureAtlas<TKey> where TKey : struct, IEquatable<TKey>
{
    // Sized up front: a table growing while the overlay is drawn would allocate in the middle of play.
    private readonly Dictionary<TKey, AtlasCell> _cells = new(MaxPictures);
    private readonly Dictionary<TKey, (int Frame, double Since)> _asked = new(MaxAsked + 1);
    private readonly List<(TKey Key, AtlasCell Cell)> _due;
    private const int MaxAsked = 512;

    /// <summary>Pictures kept at most: past that the atlas counts as full.</summary>
    public const int MaxPictures = 1024;
    private int _frame, _shelfY, _shelfHeight, _shelfX;
    private double _now;

    public PictureAtlas(int width, int height, int makesPerFrame = 6, double steadyFor = 0.1)
    {
        SteadyFor = Math.Max(0, steadyFor);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an atlas needs a size");
        Width = width;
        Height = height;
        MakesPerFrame = Math.Max(1, makesPerFrame);
        _due = new List<(TKey, AtlasCell)>(MakesPerFrame);
    }

    public int Width { get; }
    public int Height { get; }
    public int MakesPerFrame { get; }

    /// <summary>How long a picture must be asked for without a break before it is made.</summary>
    public double SteadyFor { get; }

    /// <summary>Texels left empty round every cell, so a filtered lookup at its edge never reads a neighbour.</summary>
    public const int Padding = 1;

    /// <summary>Pictures kept now (made or waiting to be made).</summary>
    public int Count => _cells.Count;

    /// <summary>Times the atlas filled up and was emptied.</summary>
    public int Resets { get; private set; }

    /// <summary>Starts a frame at <paramref name="now"/> seconds: what is asked for from now on counts for this frame.</summary>
    public void NextFrame(double now)
    {
        _frame++;
        _now = now;
        // Keys asked for once and never again (tweens) must not pile up.
        if (_asked.Count > MaxAsked) _asked.Clear();
    }

    /// <summary>Whether a picture for <paramref name="key"/> is made and where; only made pictures are found.</summary>
    public bool TryGet(in TKey key, out AtlasCell cell)
    {
        if (!_cells.TryGetValue(key, out cell)) return false;
        for (int i = 0; i < _due.Count; i++)
            if (_due[i].Key.Equals(key)) return false;
        return true;
    }

    /// <summary>
    /// Asks for a picture of <paramref name="width"/> × <paramref name="height"/> texels for
    /// <paramref name="key"/>, which has none. Returns whether it is now due to be made.
    /// </summary>
    public bool Ask(in TKey key, int width, int height)
    {
        if (width <= 0 || height <= 0 || width + 2 * Padding > Width || height + 2 * Padding > Height) return false;
        if (_cells.ContainsKey(key)) return false;
        bool known = _asked.TryGetValue(key, out var last);
        double since = known && last.Frame >= _frame - 1 ? last.Since : _now;
        _asked[key] = (_frame, since);
        // Two frames in a row at the least, however fast they come.
        if (!known || last.Frame != _frame - 1 || _now - since < SteadyFor || _due.Count >= MakesPerFrame) return false;
        if (_cells.Count >= MaxPictures || !Place(width, height, out var cell))
        {
            // Full: start again with only what is still asked for.
            Clear();
            Resets++;
            if (!Place(width, height, out cell)) return false;
        }
        _cells[key] = cell;
        _due.Add((key, cell));
        _asked.Remove(key);
        return true;
    }

    /// <summary>Pictures to make before the next one is shown; the painter makes them all, then calls <see cref="Made"/>.</summary>
    public IReadOnlyList<(TKey Key, AtlasCell Cell)> Due => _due;

    public void Made() => _due.Clear();

    /// <summary>Drops every picture (the texture was lost or emptied).</summary>
    public void Clear()
    {
        _cells.Clear();
        _due.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    private bool Place(int width, int height, out AtlasCell cell)
    {
        int w = width + 2 * Padding, h = height + 2 * Padding;
        if (_shelfX + w > Width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > Height)
        {
            cell = default;
            return false;
        }
        cell = new AtlasCell(_shelfX + Padding, _shelfY + Padding, width, height);
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }
}
