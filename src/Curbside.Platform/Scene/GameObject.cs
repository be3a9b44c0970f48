/*
 * Keeps two activity flags in step: the object's own switch, and a cached result that also covers
 * its parents. A change is recomputed from the parent's cached flag and pushed down by Propagate,
 * so a parent is settled before its children. While the scene defers activation, objects that turn
 * active are only noted, and FlushActivation notifies their components later. Destruction is
 * either queued with the host or immediate, and the immediate path disables the subtree from the
 * top before destroying it from the bottom.
 */
using Curbside.Platform.Hosting;

namespace Curbside.Platform.Scene;

/// <summary>
/// A node of a scene: name, tag, layer, a transform in the parent chain, and components.
/// Activation notifies components in hierarchy order (Awake once, then OnEnable); deactivation
/// calls OnDisable and ends every timed sequence its components run.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    /// <summary>
    /// The object's own switch, kept even while a parent is inactive; _activeInHierarchy caches the
    /// combined result.
    /// </summary>
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Scene _scene;

    /// <summary>
    /// With no parent given, the object goes to the current host's active scene.
    /// </summary>
    public GameObject(string name, Transform? parent = null)
        : this(name, parent?.GameObject.Scene ?? GameHost.Current.Scenes.ActiveScene, parent)
    {
    }

    public GameObject(string name, Scene scene, Transform? parent = null)
    {
        // Set through the field, because the Name setter reaches the host through _scene, which is
        // still unset here.
        _name = name;
        _scene = scene;
        scene.Host.NoteHierarchyChanged();
        Transform = new Transform(this);
        scene.Adopt(this);
        // No parent is linked yet, so a new object starts out active; the parent is joined last.
        _activeInHierarchy = ComputeActiveInHierarchy();
        if (scene.ActivationDeferred) scene.NoteDeferred(this);
        if (parent != null) Transform.SetParent(parent);
    }

    private string _name;

    public string Name
    {
        get => _name;
        set
        {
            // Setting the same name again does not count as a hierarchy change.
            if (string.Equals(_name, value, StringComparison.Ordinal)) return;
            _name = value;
            Host.NoteHierarchyChanged();
        }
    }
    public string Tag { get; set; } = "Untagged";
    private int _layer;

    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // Trigger overlaps are remembered per layer pair, cameras cull by layer: both look again.
            Host.Physics.NoteLayersChanged();
            Host.Visibility.NoteLayerChanged(this);
        }
    }
    public Transform Transform { get; }
    public Scene Scene => _scene;
    public GameHost Host => _scene.Host;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; private set; }
    /// <summary>
    /// Set once the object is queued, so that a second Destroy in the same frame does not queue it
    /// twice.
    /// </summary>
    internal bool DestroyQueued { get; set; }
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// On an active object outside deferral, Awake and OnEnable run before this returns. A caller
    /// that must set fields before Awake can pass in an instance it has already filled.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component.GameObjectOrNull != null) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        // Listed before it is notified, so its own Awake can already find it through GetComponent.
        _components.Add(component);
        Host.NoteHierarchyChanged();
        if (_activeInHierarchy)
        {
            if (_scene.ActivationDeferred) _scene.NoteDeferred(this);
            else component.NotifyActivated();
        }
        return component;
    }

    /// <summary>
    /// Returns the first match in the order of attachment, enabled or not; T may be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Searches depth first, starting with this object. Unless includeInactive is set, an inactive
    /// object ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Starts at this object itself and ignores activity on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it. Inactive objects are included by default,
    /// unlike in GetComponentInChildren.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return results;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) results.Add(t);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
            tr.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public GameObject? FindChild(string path) => Transform.Find(path)?.GameObject;

    /// <summary>
    /// For an object kept inactive in a pool: makes now, at scene start, what its components will
    /// need once it is switched on (engine bodies and shapes, animation bindings, room in the
    /// visibility pass and the physics lists), so that placing it in play allocates nothing.
    /// </summary>
    public void Prewarm()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].Prewarm();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.Prewarm();
    }

    public GameObject GetChild(int index) => Transform.GetChild(index).GameObject;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Under an inactive parent the result is false before and after, so only the switch is
        // stored and no component is notified; it takes effect when the parent turns active.
        bool was = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActivityMaybeChanged(was);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || IsDestroyed) return false;
        // Reads only the direct parent's cached flag, so that flag must already be up to date.
        var parent = Transform.Parent;
        return parent == null || parent.GameObject._activeInHierarchy;
    }

    /// <summary>Recomputes activity below this object and notifies the components whose state flipped.</summary>
    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        bool now = ComputeActiveInHierarchy();
        if (now == wasActive && now == _activeInHierarchy) return;
        Propagate(now);
    }

    private void Propagate(bool parentChainActive)
    {
        bool now = parentChainActive && _activeSelf && !IsDestroyed;
        // A child's state depends only on this flag and its own switch, so an unchanged flag means
        // nothing below can change. A child switched off by itself therefore stays off,
        // unnotified, when its parent is switched on.
        if (now == _activeInHierarchy)
        {
            return;
        }
        // Stored before the notifications, because NotifyActivated and the hooks read it.
        _activeInHierarchy = now;
        bool deferred = _scene.ActivationDeferred;
        if (now)
        {
            // Only activation is held back during deferral; deactivation below is delivered at
            // once.
            if (deferred) _scene.NoteDeferred(this);
            else
                for (int i = 0; i < _components.Count; i++) _components[i].NotifyActivated();
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) _components[i].NotifyDeactivated();
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.Propagate(now);
    }

    /// <summary>Runs the notifications that were held back while the scene was being built.</summary>
    internal void FlushActivation()
    {
        if (!_activeInHierarchy) return;
        // Repeated visits do no harm: NotifyActivated checks its hook flags, so a component
        // already awake and enabled is passed over. The index loop also tolerates components that
        // an Awake adds to this list.
        for (int i = 0; i < _components.Count; i++) _components[i].NotifyActivated();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.FlushActivation();
    }

    /// <summary>
    /// Takes the whole subtree along, leaving the old scene before joining the new one.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        if (scene == _scene) return;
        Host.NoteHierarchyChanged();
        _scene.Release(this);
        _scene = scene;
        scene.Adopt(this);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.MoveToScene(scene);
    }

    /// <summary>Destroys the object at the end of the frame, as the engine does.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        obj.Host.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now: OnDisable, then OnDestroy, for the whole subtree.</summary>
    public static void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // Runs OnDisable across the subtree first, so each active component is disabled before the
        // first OnDestroy runs.
        if (obj._activeInHierarchy) obj.Propagate(false);
        obj.DestroySubtree();
        // Only the top object is unlinked; its descendants stay linked to one another.
        obj.Transform.SetParentRaw(null);
    }

    private void DestroySubtree()
    {
        var t = Transform;
        // Children go first, so a parent's OnDestroy runs after those of its descendants.
        for (int i = t.ChildCount - 1; i >= 0; i--) t.GetChild(i).GameObject.DestroySubtree();
        for (int i = 0; i < _components.Count; i++) _components[i].NotifyDestroyed();
        // Set after the components are notified, so their OnDestroy hooks still see this object as
        // not destroyed.
        IsDestroyed = true;
        _activeInHierarchy = false;
        _scene.Release(this);
        Host.NoteHierarchyChanged();
    }

    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Climbs to the topmost ancestor, so calling this on a child keeps its entire tree,
        // siblings included.
        var root = obj;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        root.MoveToScene(root.Host.Scenes.PersistentScene);
    }

    /// <summary>Copies <paramref name="template"/> with its children and components under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        Cloner.Clone(template, parent);

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        // Copies the component's whole object with its children, then picks the copy at the same
        // list index.
        var clone = Cloner.Clone(template.GameObject, parent);
        return (T)Cloner.Counterpart(template.GameObject, clone, template);
    }

    /// <summary>
    /// The raw setters skip propagation and notification; the caller must follow up with
    /// OnHierarchyActivityMaybeChanged, as Cloner does.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;
    internal void SetActiveInHierarchyRaw(bool value) => _activeInHierarchy = value;
    internal List<Component> ComponentList => _components;

    public override string ToString() => Name;
}
