using System.ComponentModel;

namespace Curbside.Platform.Scene;

/// <summary>
/// What a copy of an object tree needs while its components' fields are copied: the template's
/// objects, transforms and components map to their copies; anything else is shared as it is.
/// The generated copy code of each component calls these.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly Func<object?, object?> _remap;

    internal CloneMap() => _remap = Remap;

    internal void Add(object original, object copy) => _map[original] = copy;
    internal object this[object original] => _map[original];

    private object? Remap(object? o) => o != null && _map.TryGetValue(o, out var n) ? n : o;

    /// <summary>A reference to a scene object: its copy when it is in the copied tree.</summary>
    public T? Ref<T>(T? o) where T : class => o != null && _map.TryGetValue(o, out var n) ? (T)n : o;

    /// <summary>Data that must not be shared with the template.</summary>
    public T Deep<T>(T value) where T : IDeepCloneable => (T)value.CloneFor(_remap);

    /// <summary>A field whose declared type says nothing of what it holds: decided by the value.</summary>
    public T? Value<T>(T? value) where T : class => value switch
    {
        null => null,
        GameObject or Transform or Component => Ref(value),
        IDeepCloneable dc => (T)dc.CloneFor(_remap),
        _ => value,
    };

    public T?[]? Array<T>(T?[]? array) where T : class
    {
        if (array == null) return null;
        var copy = new T?[array.Length];
        for (int i = 0; i < array.Length; i++) copy[i] = Ref(array[i]);
        return copy;
    }

    public List<T?>? List<T>(List<T?>? list) where T : class
    {
        if (list == null) return null;
        var copy = new List<T?>(list.Count);
        for (int i = 0; i < list.Count; i++) copy.Add(Ref(list[i]));
        return copy;
    }
}
