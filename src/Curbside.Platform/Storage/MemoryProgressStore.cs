/*
 * Answers progress reads and writes from a ProgressValues object in memory, so nothing written
 * here reaches the disk. ProgressStore.Open falls back to it when the save cannot be written,
 * handing over the values it could still read and the problem to report. Reads and writes check
 * their arguments for null first, then hold one lock while they use the shared values.
 */
namespace Curbside.Platform.Storage;

/// <summary>
/// Progress kept only for this run: for tests, and for when the save file cannot be used.
/// </summary>
public sealed class MemoryProgressStore : IProgressStore
{
    private readonly ProgressValues _values;
    private readonly ProblemList _problems = new();
    private readonly object _gate = new();

    public MemoryProgressStore() : this(new ProgressValues(), null) { }

    /// <param name="problem">Why progress is not being saved, when it was meant to be.</param>
    public MemoryProgressStore(ProgressProblem? problem) : this(new ProgressValues(), problem) { }

    /// <summary>
    /// Keeps the given values object itself, not a copy, so the caller must not go on using it
    /// outside this store's lock.
    /// </summary>
    internal MemoryProgressStore(ProgressValues values, ProgressProblem? problem)
    {
        _values = values;
        if (problem != null) _problems.Add(problem);
    }

    public bool IsPersistent => false;

    /// <summary>
    /// False without a problem, as with the parameterless constructor; a ReadOnly or Unusable
    /// problem makes it true.
    /// </summary>
    public bool SaveFailed
    {
        get { lock (_gate) return _problems.StopsSaving; }
    }

    public string? Path => null;

    /// <summary>
    /// Needs no lock: problems are added only in the constructor, and the snapshot is an array that
    /// is replaced, not changed.
    /// </summary>
    public IReadOnlyList<ProgressProblem> Problems => _problems.Snapshot;

    public string? Warning
    {
        get { lock (_gate) return _problems.Latest; }
    }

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

    public void Write(ProgressWrites writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        // One hold of the lock covers the whole batch, so a read on another thread cannot land
        // between two of its entries.
        lock (_gate)
        {
            _values.Apply(writes);
        }
    }

    public void Limit(string key, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values.Limit(key, min, max);
    }

    /// <summary>Nothing to release; the values stay readable.</summary>
    public void Dispose() { }
}
