namespace Curbside.Platform.Storage;

/// <summary>
/// The saved-progress key-value store: 32-bit integers and strings under text keys.
/// A key holds one kind at a time; reading it as the other kind returns the caller's default.
/// Writes are visible to later reads at once and, when <see cref="IsPersistent"/>, are on disk
/// before the call returns.
/// </summary>
public interface IProgressStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    /// <summary>True when the key holds a value of either kind.</summary>
    bool HasKey(string key);

    /// <summary>
    /// Writes every value of <paramref name="writes"/> as one transaction: after a kill at any
    /// moment either all of them are in the file or none is. Use it for values that only make
    /// sense together (a claimed reward and the coins it paid).
    /// </summary>
    void Write(ProgressWrites writes);

    /// <summary>
    /// From now on a stored integer under <paramref name="key"/> reads as at least
    /// <paramref name="min"/> and at most <paramref name="max"/>; the stored value itself is kept
    /// until the key is written. An absent key still reads as the caller's default.
    /// </summary>
    void Limit(string key, int min, int max);

    /// <summary>
    /// False when progress lives only in memory and is lost at exit: the save file could not be used
    /// at open, or a later write to it failed.
    /// </summary>
    bool IsPersistent { get; }

    /// <summary>
    /// True when progress was meant to be saved to a file and is not: the file could not be opened
    /// for writing, or a write to it failed. A store that was only ever meant for memory says false.
    /// </summary>
    bool SaveFailed { get; }

    /// <summary>The save file, or null for a store that lives in memory.</summary>
    string? Path { get; }

    /// <summary>
    /// Every problem met with the save this run, oldest first, each kind at most once. It only grows,
    /// so a watcher can remember how many it has seen.
    /// </summary>
    IReadOnlyList<ProgressProblem> Problems { get; }

    /// <summary>The newest problem's line for the player, or null when there is nothing to say.</summary>
    string? Warning { get; }
}
