/*
 * Defines the key-value contract for progress and a dictionary-backed version whose values last
 * only as long as the instance; the factory returns a new, empty one on each call.
 */
namespace Curbside.Platform.Storage;

public interface IProgressStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    bool IsPersistent { get; }
    string? Path { get; }
}

public sealed class MemoryProgressStore : IProgressStore
{
    /// <summary>
    /// Both kinds share one map, so setting either replaces the other. The getters test the type
    /// and give the default on a mismatch: after SetString("a", "5"), GetInt("a") returns 0.
    /// </summary>
    private readonly Dictionary<string, object> _values = new();
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public bool IsPersistent => false;
    public string? Path => null;
    public void Dispose() { }
}

internal static class StoreFactory
{
    public static IProgressStore Open(string dataDir, Diagnostics.Log log) => new MemoryProgressStore();
}
