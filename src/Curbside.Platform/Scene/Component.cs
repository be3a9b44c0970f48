using System.Reflection;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Timing;

namespace Curbside.Platform.Scene;

/// <summary>
/// Behaviour attached to a scene object. Every hook is optional; a component that does not override
/// Update, LateUpdate or FixedUpdate is never put in those per-frame lists.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    internal bool Awoken;
    internal bool EnabledNotified;
    internal bool Started;
    internal bool StartQueued;
    internal readonly int[] HookSlots = { -1, -1, -1, -1 };
    internal readonly HookMask Hooks;

    protected Component() => Hooks = HookMask.Of(GetType());

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    internal GameObject? GameObjectOrNull => _gameObject;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public GameHost Host => GameObject.Host;
    public Time Time => Host.Time;
    public Input.Input Input => Host.Input;
    public Log Log => Host.Log;
    public GameRandom Random => Host.Random;

    /// <summary>Enabled components receive hooks while their object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject == null || !_gameObject.ActiveInHierarchy || _gameObject.Scene.ActivationDeferred) return;
            if (value) NotifyActivated();
            else if (EnabledNotified)
            {
                EnabledNotified = false;
                Host.Hooks.Remove(this);
                Safe.Call(this, static c => c.OnDisable());
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject != null && _gameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    internal void NotifyActivated()
    {
        if (!Awoken)
        {
            Awoken = true;
            Safe.Call(this, static c => c.Awake());
            if (_gameObject == null || !_gameObject.ActiveInHierarchy) return;
        }
        if (_enabled && !EnabledNotified)
        {
            EnabledNotified = true;
            Safe.Call(this, static c => c.OnEnable());
            if (!EnabledNotified) return;
            if (Started) Host.Hooks.Add(this);
            else if (!StartQueued) { StartQueued = true; Host.Hooks.QueueStart(this); }
        }
    }

    internal void NotifyDeactivated()
    {
        Host.Sequencer.StopAll(this);
        if (!EnabledNotified) return;
        EnabledNotified = false;
        Host.Hooks.Remove(this);
        Safe.Call(this, static c => c.OnDisable());
    }

    internal void NotifyDestroyed()
    {
        Host.Sequencer.StopAll(this);
        if (EnabledNotified)
        {
            EnabledNotified = false;
            Host.Hooks.Remove(this);
            Safe.Call(this, static c => c.OnDisable());
        }
        if (Awoken) Safe.Call(this, static c => c.OnDestroy());
    }

    // Hooks -------------------------------------------------------------------------------------

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }
    protected internal virtual void OnGui(IGui gui) { }

    /// <summary>Called on a fresh copy after <see cref="GameObject.Instantiate(GameObject, Transform?)"/> copied its fields.</summary>
    protected internal virtual void OnCloned(Component original) { }

    // Timed sequences ---------------------------------------------------------------------------

    /// <summary>Starts a timed sequence; its first step runs now, up to its first wait.</summary>
    public SequenceHandle StartSequence(string name, IEnumerator<Wait> routine) =>
        Host.Sequencer.Start(this, name, routine);

    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Host.Sequencer.Start(this, "", routine);

    /// <summary>Stops every sequence of that name on this component.</summary>
    public void StopSequence(string name) => Host.Sequencer.Stop(this, name);

    public void StopSequence(SequenceHandle? handle) => handle?.Stop();

    public void StopAllSequences() => Host.Sequencer.StopAll(this);

    /// <summary>Waits <paramref name="seconds"/> of real time, then runs <paramref name="action"/>.</summary>
    public SequenceHandle Delayed(float seconds, Action action, string name = "delayed") =>
        StartSequence(name, DelayedRoutine(seconds, action));

    private static IEnumerator<Wait> DelayedRoutine(float seconds, Action action)
    {
        yield return Wait.Realtime(seconds);
        action();
    }

    // Shortcuts -----------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}

/// <summary>Which per-frame hooks a component type overrides; found once per type.</summary>
internal readonly struct HookMask
{
    public const int Update = 0, LateUpdate = 1, FixedUpdate = 2, Gui = 3;
    private readonly int _bits;
    private HookMask(int bits) => _bits = bits;
    public bool Has(int hook) => (_bits & (1 << hook)) != 0;

    private static readonly Dictionary<Type, HookMask> Cache = new();

    public static HookMask Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var mask)) return mask;
            int bits = 0;
            if (Overrides(type, nameof(Component.Update))) bits |= 1 << Update;
            if (Overrides(type, nameof(Component.LateUpdate))) bits |= 1 << LateUpdate;
            if (Overrides(type, nameof(Component.FixedUpdate))) bits |= 1 << FixedUpdate;
            if (Overrides(type, nameof(Component.OnGui))) bits |= 1 << Gui;
            mask = new HookMask(bits);
            Cache[type] = mask;
            return mask;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>Runs a hook and reports an exception to the log instead of tearing down the frame.</summary>
internal static class Safe
{
    public static void Call(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Report(c, e); }
    }

    public static void Report(Component c, Exception e)
    {
        var host = c.GameObjectOrNull?.Scene.Host;
        if (host == null) throw new InvalidOperationException("exception in a detached component", e);
        host.ReportException(c.ToString(), e);
    }
}
