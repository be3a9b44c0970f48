using Curbside.Platform.Hosting;

namespace Curbside.Platform.Scene;

/// <summary>
/// Scenes by build index. A load asked for during a frame is carried out at the end of that frame:
/// the old scene's objects are destroyed, then the builder of the new one runs.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _builders = new();
    private int? _pending;

    internal SceneManager(GameHost host)
    {
        _host = host;
        PersistentScene = new Scene(host, -1, "DontDestroyOnLoad");
        ActiveScene = new Scene(host, -2, "Empty");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds objects moved out of their scene; never unloaded while the host lives.</summary>
    public Scene PersistentScene { get; }

    public int LoadCount { get; private set; }

    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Scene> build) => _builders[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => _builders.ContainsKey(buildIndex);

    /// <summary>Asks for a load at the end of this frame; the last request of a frame wins.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        _pending = buildIndex;
    }

    public bool HasPendingLoad => _pending.HasValue;

    internal void CarryOutPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        LoadNow(index);
    }

    /// <summary>Replaces the active scene at once; for hosts and tests between frames.</summary>
    public void LoadNow(int buildIndex)
    {
        var (name, build) = _builders[buildIndex];
        // Timed from here to the end of the new scene's first full frame (the stats' load line).
        _host.Stats.BeginLoad(buildIndex, _host.Time.FrameCount);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var old = ActiveScene;
        old.DestroyAll();
        _host.Sequencer.Prune();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        var scene = new Scene(_host, buildIndex, name);
        ActiveScene = scene;
        LoadCount++;
        using (scene.DeferActivation())
        {
            build(scene);
        }
        _host.Visibility.SceneReady();
        if (_host.CollectAfterLoads)
        {
            _collectAfterFrame = _host.Time.FrameCount;
            _unloaded = new WeakReference<Scene>(old);
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        SceneLoaded?.Invoke(scene);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        _host.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"scene {buildIndex} '{name}' loaded ({scene.Objects.Count} objects): old scene destroyed in {Ms(t0, t1):0} ms, built in {Ms(t1, t2):0} ms, made ready in {Ms(t2, t3):0} ms"));
    }

    private long _collectAfterFrame = -1;
    private WeakReference<Scene>? _unloaded;

    /// <summary>
    /// At the end of the new scene's first full frame (the load's frame draws it before it has
    /// started): its objects have started and made their pools, and what it draws is uploaded. The
    /// old scene and all that the load made and dropped are garbage now. Collected here, they are
    /// gone for good, with the freed memory handed back; collected during the build, what came
    /// after it stayed through the level, since play allocates nothing and never calls for a
    /// collection.
    /// </summary>
    internal void CollectIfDue()
    {
        if (_collectAfterFrame < 0 || _host.Time.FrameCount <= _collectAfterFrame) return;
        _collectAfterFrame = -1;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        // Something that lasts still holding one of the old scene's objects keeps all of it (its
        // city, meshes and pools): say so, or the leak only shows as memory that keeps growing.
        if (_unloaded != null && _unloaded.TryGetTarget(out var held))
            _host.Log.Warning($"scene {held.BuildIndex} '{held.Name}' is still held after it was unloaded: something that lasts keeps one of its objects");
        _unloaded = null;
    }

    private static double Ms(long from, long to) => System.Diagnostics.Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}
