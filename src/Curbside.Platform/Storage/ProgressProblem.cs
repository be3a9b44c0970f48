namespace Curbside.Platform.Storage;

/// <summary>What went wrong with the save; each kind is told to the player once.</summary>
public enum ProgressProblemKind
{
    /// <summary>The save folder or file cannot be written; whatever it held was read.</summary>
    ReadOnly,

    /// <summary>The folder or file cannot be used at all; play starts from defaults.</summary>
    Unusable,

    /// <summary>The file was damaged and moved aside; a fresh one is saving.</summary>
    Damaged,

    /// <summary>A write failed because the disk is full.</summary>
    DiskFull,

    /// <summary>A write failed for another reason (the file locked, gone or turned read-only).</summary>
    WriteFailed,
}

/// <param name="Message">One short line for the player.</param>
public sealed record ProgressProblem(ProgressProblemKind Kind, string Message)
{
    /// <summary>After this problem nothing more reaches the file this run.</summary>
    public bool StopsSaving => Kind != ProgressProblemKind.Damaged;
}

/// <summary>
/// Values to be written together by <see cref="IProgressStore.Write"/>. Later entries for the same
/// key win, as they would written one by one.
/// </summary>
public sealed class ProgressWrites
{
    internal readonly List<(string Key, int Int, string? Text)> Entries = new();

    public ProgressWrites Int(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Entries.Add((key, value, null));
        return this;
    }

    public ProgressWrites Text(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Entries.Add((key, 0, value));
        return this;
    }

    public int Count => Entries.Count;

    /// <summary>The keys in the order they were added; text is null for an integer.</summary>
    public IReadOnlyList<(string Key, int Int, string? Text)> Values => Entries;
}

/// <summary>The problems a store has met; not thread-safe, the owning store locks.</summary>
internal sealed class ProblemList
{
    private readonly List<ProgressProblem> _list = new();
    private ProgressProblem[] _snapshot = [];

    public IReadOnlyList<ProgressProblem> Snapshot => _snapshot;

    public string? Latest => _snapshot.Length == 0 ? null : _snapshot[^1].Message;

    public bool StopsSaving
    {
        get
        {
            foreach (var p in _snapshot) if (p.StopsSaving) return true;
            return false;
        }
    }

    /// <summary>Adds the problem unless one of its kind is already known.</summary>
    public void Add(ProgressProblem problem)
    {
        foreach (var p in _list) if (p.Kind == problem.Kind) return;
        _list.Add(problem);
        _snapshot = _list.ToArray();
    }
}
