namespace Curbside.Platform.Hosting;

/// <summary>
/// Storage for the class-level fields that must outlive a scene load. Each host has its own, so two
/// hosts in one process never share them.
/// </summary>
public sealed class AppState
{
    private readonly Dictionary<Type, object> _slots = new();

    public T Get<T>() where T : class, new()
    {
        if (_slots.TryGetValue(typeof(T), out var o)) return (T)o;
        var created = new T();
        _slots[typeof(T)] = created;
        return created;
    }

    public void Reset<T>() where T : class, new() => _slots[typeof(T)] = new T();
}
