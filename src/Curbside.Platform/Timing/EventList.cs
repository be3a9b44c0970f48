using Curbside.Platform.Scene;

namespace Curbside.Platform.Timing;

/// <summary>
/// A list of calls set up in scene data and fired as one. Each entry names its target, so a copied
/// object's list calls the copy's targets. Firing allocates nothing.
/// </summary>
public sealed class EventList : IDeepCloneable
{
    private readonly List<Entry> _entries = new();

    public int Count => _entries.Count;

    /// <summary>Adds a call on <paramref name="target"/>; use a static lambda so nothing is captured.</summary>
    public EventList Add<T>(T target, Action<T> call) where T : class
    {
        _entries.Add(new Entry(target, new Invoker<T>(call)));
        return this;
    }

    public EventList Add(Action call)
    {
        _entries.Add(new Entry(null, new Plain(call)));
        return this;
    }

    public void Clear() => _entries.Clear();

    /// <summary>Fires every call in order; a call whose target object was destroyed is skipped.</summary>
    public void Invoke()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Target is Component { GameObjectOrNull.IsDestroyed: true }) continue;
            if (e.Target is GameObject { IsDestroyed: true }) continue;
            e.Call.Invoke(e.Target);
        }
    }

    public object CloneFor(Func<object?, object?> remap)
    {
        var copy = new EventList();
        foreach (var e in _entries) copy._entries.Add(new Entry(remap(e.Target), e.Call));
        return copy;
    }

    private readonly record struct Entry(object? Target, ICall Call);

    private interface ICall { void Invoke(object? target); }

    private sealed class Invoker<T>(Action<T> call) : ICall where T : class
    {
        public void Invoke(object? target) => call((T)target!);
    }

    private sealed class Plain(Action call) : ICall
    {
        public void Invoke(object? target) => call();
    }
}
