using Curbside.Platform.Hosting;

namespace Curbside.Platform.Scene;

/// <summary>
/// The objects of one loaded scene. While a scene is being built, activation notifications are held
/// back so that the builder can wire fields first; they run in creation order when the build ends.
/// </summary>
public sealed class Scene
{
    // Creation order, with holes where objects were released; the holes are closed before anyone
    // reads the list, so releasing thousands of objects at a load costs no scan per object.
    private readonly List<GameObject> _objects = new();
    private readonly Dictionary<GameObject, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _holes;
    private int _deferDepth;
    private readonly List<GameObject> _deferred = new();

    internal Scene(GameHost host, int buildIndex, string name)
    {
        Host = host;
        BuildIndex = buildIndex;
        Name = name;
    }

    public GameHost Host { get; }
    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    internal bool ActivationDeferred => _deferDepth > 0;

    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            Compact();
            return _objects;
        }
    }

    public IEnumerable<GameObject> RootObjects
    {
        get
        {
            foreach (var o in Objects)
                if (o.Transform.Parent == null) yield return o;
        }
    }

    public GameObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        string head = slash < 0 ? nameOrPath : nameOrPath[..slash];
        foreach (var o in Objects)
        {
            if (o.Transform.Parent != null || o.Name != head) continue;
            if (slash < 0) return o;
            var found = o.Transform.Find(nameOrPath[(slash + 1)..]);
            if (found != null) return found.GameObject;
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = true) where T : class
    {
        foreach (var o in Objects)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(List<T>? into = null, bool includeInactive = true) where T : class
    {
        into ??= new List<T>();
        foreach (var o in Objects)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t) into.Add(t);
        }
        return into;
    }

    public GameObject Create(string name, Transform? parent = null) => new(name, this, parent);

    /// <summary>Holds back activation notifications until the returned scope ends.</summary>
    public DeferScope DeferActivation() => new(this);

    internal void Adopt(GameObject o)
    {
        _slots[o] = _objects.Count;
        _objects.Add(o);
    }

    internal void Release(GameObject o)
    {
        if (!_slots.Remove(o, out int slot)) return;
        _objects[slot] = null!;
        _holes++;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null) continue;
            _slots[o] = w;
            _objects[w++] = o;
        }
        _objects.RemoveRange(w, _objects.Count - w);
        _holes = 0;
    }

    internal void NoteDeferred(GameObject o) => _deferred.Add(o);

    internal void EndDefer()
    {
        if (--_deferDepth > 0) return;
        // Objects that activation itself creates notify on their own, since deferral is over.
        var work = _deferred.ToArray();
        _deferred.Clear();
        foreach (var o in work)
            if (!o.IsDestroyed) o.FlushActivation();
    }

    internal void DestroyAll()
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            if (i >= _objects.Count) continue;
            var o = _objects[i];
            if (o != null && o.Transform.Parent == null && o.Scene == this) GameObject.DestroyImmediate(o);
        }
        _objects.Clear();
        _slots.Clear();
        _holes = 0;
        IsLoaded = false;
    }

    public readonly struct DeferScope : IDisposable
    {
        private readonly Scene _scene;
        internal DeferScope(Scene scene) { _scene = scene; scene._deferDepth++; }
        public void Dispose() => _scene.EndDefer();
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
