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
    internal bool HookAwoken;
    internal bool HookEnabled;
    internal bool HookStarted;
    internal bool HookStartQueued;
    internal readonly int[] HookSlots = { -1, -1, -1, -1 };
    internal readonly HookMask Hooks;
    /// <summary>Next in its transform's list of components told when the transform moves.</summary>
    internal Component? NextTransformWatcher;

    protected Component() => Hooks = new HookMask(OverriddenHooks);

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
            else if (HookEnabled)
            {
                HookEnabled = false;
                Host.Hooks.Remove(this);
                Safe.Call(this, static c => c.CallOnDisable());
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject != null && _gameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    internal void NotifyActivated()
    {
        if (!HookAwoken)
        {
            HookAwoken = true;
            Safe.Call(this, static c => c.CallAwake());
            if (_gameObject == null || !_gameObject.ActiveInHierarchy) return;
        }
        if (_enabled && !HookEnabled)
        {
            HookEnabled = true;
            Safe.Call(this, static c => c.CallOnEnable());
            if (!HookEnabled) return;
            if (HookStarted) Host.Hooks.Add(this);
            else if (!HookStartQueued) { HookStartQueued = true; Host.Hooks.QueueStart(this); }
        }
    }

    internal void NotifyDeactivated()
    {
        Host.Sequencer.StopAll(this);
        if (!HookEnabled) return;
        HookEnabled = false;
        Host.Hooks.Remove(this);
        Safe.Call(this, static c => c.CallOnDisable());
    }

    internal void NotifyDestroyed()
    {
        Host.Sequencer.StopAll(this);
        if (HookEnabled)
        {
            HookEnabled = false;
            Host.Hooks.Remove(this);
            Safe.Call(this, static c => c.CallOnDisable());
        }
        if (HookAwoken) Safe.Call(this, static c => c.CallOnDestroy());
        Released();
    }

    /// <summary>The component is gone for good, whether or not it ever woke: engine state kept for it goes too.</summary>
    internal virtual void Released() { }

    // Hooks -------------------------------------------------------------------------------------

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnBecameVisible() { }
    protected virtual void OnBecameInvisible() { }
    protected virtual void OnGui(IGui gui) { }

    // Written for each component class at compile time (see Curbside.Generators) ------------------

    /// <summary>Bits of <see cref="HookMask"/>: which per-frame hooks this class overrides. Read in the constructor, so constant.</summary>
    protected virtual int OverriddenHooks => 0;

    /// <summary>An empty component of this exact class, for a copy.</summary>
    protected virtual Component NewOfSameType() =>
        throw new InvalidOperationException($"{GetType().Name} cannot be copied: it is abstract or its copy code was not generated");

    /// <summary>Copies every writable field declared below <see cref="Component"/> from the template.</summary>
    protected virtual void CopyStateFrom(Component template, CloneMap map) { }

    internal Component CallNewOfSameType() => NewOfSameType();
    internal void CallCopyStateFrom(Component template, CloneMap map) => CopyStateFrom(template, map);

    /// <summary>Called on a fresh copy after <see cref="GameObject.Instantiate(GameObject, Transform?)"/> copied its fields.</summary>
    protected virtual void OnCloned(Component original) { }

    // The engine calls hooks through these, so subclasses can keep them protected.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void CallOnBecameVisible() => OnBecameVisible();
    internal void CallOnBecameInvisible() => OnBecameInvisible();
    internal void CallOnGui(IGui gui) => OnGui(gui);
    internal void CallOnCloned(Component original) => OnCloned(original);

    /// <summary>The transform this component watches moved after its pose was last read.</summary>
    internal virtual void TransformMoved() { }

    /// <summary>Makes now what switching the component on will need (see <see cref="GameObject.Prewarm"/>).</summary>
    internal virtual void Prewarm() { }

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

/// <summary>Which per-frame hooks a component type overrides (written at compile time).</summary>
internal readonly struct HookMask
{
    public const int Update = 0, LateUpdate = 1, FixedUpdate = 2, Gui = 3;
    private readonly int _bits;
    internal HookMask(int bits) => _bits = bits;
    public bool Has(int hook) => (_bits & (1 << hook)) != 0;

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
