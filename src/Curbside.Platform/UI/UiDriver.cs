using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;

namespace Curbside.Platform.UI;

/// <summary>
/// Finds widgets by name path and clicks them the way a mouse does: through the host's pointer
/// input and real frames, so hidden, covered or non-interactable controls refuse the click.
/// Paths start at a canvas: "MainMenu/Play" is the child "Play" of the canvas's child "MainMenu";
/// the canvas's own name may lead the path ("MenuCanvas/MainMenu/Play").
/// </summary>
public sealed class UiDriver
{
    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = new();
    // What each path names on each canvas (same order as _canvases), while the hierarchy stands still:
    // a driver asks for the same few paths every frame, and walking every object each time is slow.
    private readonly Dictionary<string, GameObject?[]> _resolved = new(StringComparer.Ordinal);
    private int _version = -1;
    private Scene.Scene? _scene;

    public UiDriver(GameHost host) => _host = host;

    /// <summary>Seconds per frame that <see cref="Click"/> runs; the headless host's frame time by default.</summary>
    public float FrameTime { get; set; } = 0f;

    public GameObject? Find(string path)
    {
        var hits = Resolve(path);
        // Shown canvases first, so a path that exists on two canvases means the one on screen.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < _canvases.Count; i++)
            {
                if ((pass == 0) != _canvases[i].IsShown) continue;
                if (hits[i] != null) return hits[i];
            }
        return null;
    }

    // Every canvas, shown or not, in object order; by index, so walking a whole city allocates nothing.
    private void GatherCanvases(Scene.Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var list = objects[i].ComponentList;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is Canvas c) _canvases.Add(c);
        }
    }

    private GameObject?[] Resolve(string path)
    {
        var scenes = _host.Scenes;
        if (_version != _host.HierarchyVersion || _scene != scenes.ActiveScene)
        {
            _canvases.Clear();
            GatherCanvases(scenes.ActiveScene);
            GatherCanvases(scenes.PersistentScene);
            _resolved.Clear();
            _version = _host.HierarchyVersion;
            _scene = scenes.ActiveScene;
        }
        if (_resolved.TryGetValue(path, out var hits)) return hits;
        hits = new GameObject?[_canvases.Count];
        for (int i = 0; i < _canvases.Count; i++)
        {
            var go = _canvases[i].GameObject;
            var found = go.Transform.Find(path);
            if (found == null && path.StartsWith(go.Name + "/", StringComparison.Ordinal))
                found = go.Transform.Find(path[(go.Name.Length + 1)..]);
            hits[i] = found?.GameObject;
        }
        _resolved[path] = hits;
        return hits;
    }

    public T? Find<T>(string path) where T : class => Find(path)?.GetComponent<T>();

    /// <summary>Active in the hierarchy on a shown canvas, and not faded out.</summary>
    public bool IsShown(string path)
    {
        var go = Find(path);
        if (go == null || !go.ActiveInHierarchy) return false;
        var canvas = go.GetComponentInParent<Canvas>();
        if (canvas == null || !canvas.IsShown) return false;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && g.Alpha <= 0.01f) return false;
            var s = t.LocalScale;
            if (s.X == 0f || s.Y == 0f) return false;
        }
        return true;
    }

    /// <summary>The text on the object, or on the first text below it; null when there is none.</summary>
    public string? TextOf(string path) => Find(path)?.GetComponentInChildren<Text>(includeInactive: true)?.Value;

    /// <summary>
    /// Whether a click at the control's centre would reach it now: shown, interactable, and on top
    /// (not covered by a popup or a fade).
    /// </summary>
    public bool IsClickable(string path)
    {
        var b = Find<Button>(path);
        return b != null && UiSystem.For(_host).IsClickable(b);
    }

    /// <summary>
    /// Presses and releases the pointer on the control's centre and runs the two frames that deliver
    /// it. False, with no input given, when the control could not be clicked; false also when the
    /// click did not land.
    /// </summary>
    public bool Click(string path)
    {
        if (!TryStartClick(path, out var button)) return false;
        int before = button!.ClickCount;
        Step();
        Step();
        return button.ClickCount > before;
    }

    /// <summary>
    /// For a driver that runs inside the frame loop: gives the press and release as one tap that the
    /// next two frames deliver. False when the control could not be clicked.
    /// </summary>
    public bool TryStartClick(string path) => TryStartClick(path, out _);

    private bool TryStartClick(string path, out Button? button)
    {
        button = Find<Button>(path);
        if (button == null || !UiSystem.For(_host).IsClickable(button)) return false;
        var at = button.GetComponent<RectTransform>()?.WorldCenter ?? Canvas.FullRect.Center;
        _host.Input.MovePointer(at);
        _host.Input.SetPointer(at, true);
        _host.Input.SetPointer(at, false);
        return true;
    }

    /// <summary>Holds the pointer down on a control (a drive pedal) until <see cref="Release"/>.</summary>
    public bool Hold(string path)
    {
        var go = Find(path);
        var rt = go?.GetComponent<RectTransform>();
        if (go == null || rt == null || !go.ActiveInHierarchy) return false;
        var at = rt.WorldCenter;
        _host.Input.MovePointer(at);
        _host.Input.SetPointer(at, true);
        return true;
    }

    public void Release() => _host.Input.SetPointer(_host.Input.PointerPosition, false);

    private void Step()
    {
        float dt = FrameTime > 0f ? FrameTime : _host is HeadlessHost h ? h.CurrentFrameTime : 1f / 60f;
        _host.Frame(dt);
    }
}
