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
    /// False when progress lives only in memory and is lost at exit: the save file could not be used
    /// at open, or a later write to it failed.
    /// </summary>
    bool IsPersistent { get; }

    /// <summary>The save file, or null for a store that lives in memory.</summary>
    string? Path { get; }

    /// <summary>
    /// One line to show the player once (progress not being saved, or a damaged save that was
    /// reset), or null when there is nothing to say.
    /// </summary>
    string? Warning { get; }
}
