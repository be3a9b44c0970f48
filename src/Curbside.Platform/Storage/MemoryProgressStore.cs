namespace Curbside.Platform.Storage;

/// <summary>
/// Progress kept only for this run: for tests, and for when the save file cannot be used.
/// </summary>
public sealed class MemoryProgressStore : IProgressStore
{
    private readonly ProgressValues _values;
    private readonly object _gate = new();

    public MemoryProgressStore() : this(new ProgressValues(), null) { }

    /// <param name="warning">What to tell the player about why progress is not being saved.</param>
    public MemoryProgressStore(string? warning) : this(new ProgressValues(), warning) { }

    internal MemoryProgressStore(ProgressValues values, string? warning)
    {
        _values = values;
        Warning = warning;
    }

    public bool IsPersistent => false;

    public string? Path => null;

    public string? Warning { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.GetInt(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.GetString(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.HasKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values.SetInt(key, value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) _values.SetString(key, value);
    }

    /// <summary>Nothing to release; the values stay readable.</summary>
    public void Dispose() { }
}
