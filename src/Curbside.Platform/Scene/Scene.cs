using Curbside.Platform.Hosting;

namespace Curbside.Platform.Scene;

/// <summary>
/// The objects of one loaded scene. While a scene is being built, activation notifications are held
/// back so that the builder can wire fields first; they run in creation order when the build ends.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();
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

    public IReadOnlyList<GameObject> Objects => _objects;

    public IEnumerable<GameObject> RootObjects
    {
        get
        {
            foreach (var o in _objects)
                if (o.Transform.Parent == null) yield return o;
        }
    }

    public GameObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        string head = slash < 0 ? nameOrPath : nameOrPath[..slash];
        foreach (var o in _objects)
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
        foreach (var o in _objects)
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
        foreach (var o in _objects)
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

    internal void Adopt(GameObject o) => _objects.Add(o);
    // While the whole scene goes, the list is dropped at the end: removing each object from it
    // one by one made unloading a big city quadratic.
    internal void Release(GameObject o)
    {
        if (!_destroyingAll) _objects.Remove(o);
    }

    private bool _destroyingAll;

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
        _destroyingAll = true;
        try
        {
            for (int i = _objects.Count - 1; i >= 0; i--)
            {
                if (i >= _objects.Count) continue;
                var o = _objects[i];
                if (o.Transform.Parent == null && o.Scene == this) GameObject.DestroyImmediate(o);
            }
        }
        finally { _destroyingAll = false; }
        _objects.Clear();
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
