/*
 * Holds each key's value as either an integer or a string; setting one kind replaces the other.
 * Limits sit in a separate map and act only when an integer is read, so the stored number stays as
 * written.
 */
namespace Curbside.Platform.Storage;

/// <summary>
/// The in-memory map behind both stores. A null <c>Text</c> marks an integer entry. Not thread-safe:
/// the owning store locks.
/// </summary>
internal sealed class ProgressValues
{
    private readonly Dictionary<string, (int Int, string? Text)> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Min, int Max)> _limits = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    /// <summary>
    /// With 12 stored and limits 0 to 10 this returns 10, while HoldsInt still matches 12. The
    /// default comes back unclamped.
    /// </summary>
    public int GetInt(string key, int defaultValue)
    {
        if (!_values.TryGetValue(key, out var v) || v.Text is not null) return defaultValue;
        return _limits.TryGetValue(key, out var l) ? Math.Clamp(v.Int, l.Min, l.Max) : v.Int;
    }

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Text is not null ? v.Text : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool HoldsInt(string key, int value) =>
        _values.TryGetValue(key, out var v) && v.Text is null && v.Int == value;

    /// <summary>
    /// An integer entry has a null Text, so it never equals a non-null value.
    /// </summary>
    public bool HoldsString(string key, string value) =>
        _values.TryGetValue(key, out var v) && string.Equals(v.Text, value, StringComparison.Ordinal);

    public void SetInt(string key, int value) => _values[key] = (value, null);

    public void SetString(string key, string value) => _values[key] = (0, value);

    public void Apply(ProgressWrites writes)
    {
        foreach (var (key, number, text) in writes.Entries)
        {
            if (text is null) SetInt(key, number);
            else SetString(key, text);
        }
    }

    /// <summary>
    /// The key need not exist yet, and a second call replaces the range. Math.Clamp throws when min
    /// exceeds max, so such a range is refused here.
    /// </summary>
    public void Limit(string key, int min, int max)
    {
        if (min > max) throw new ArgumentException($"the lowest value {min} is above the highest {max}", nameof(min));
        _limits[key] = (min, max);
    }
}
