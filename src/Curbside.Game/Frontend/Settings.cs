using System.Text.Json;
using System.Text.Json.Nodes;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Input;

namespace Curbside.Game.Frontend;

public enum SpeedUnit { Kmh, Mph }

public enum CameraDistance { Near, Far }

/// <summary>The controls of one action: key names and gamepad control names, in the input layer's own words.</summary>
public sealed class ActionBinding
{
    public List<string> Keys { get; set; } = new();
    public List<string> Pad { get; set; } = new();

    public ActionBinding Clone() => new() { Keys = new List<string>(Keys), Pad = new List<string>(Pad) };
}

/// <summary>
/// Action name → controls. Key names are the keyboard's (W, Up, Space, Enter, F3 …); pad names are
/// buttons (A, B, X, Y, Start, Back, LB, RB, DpadUp …) or stick and trigger directions
/// (LeftX+, LeftX-, LT, RT). A minus sign in front ("-S") makes the control push its axis negative.
/// </summary>
public sealed class ControlBindings : IInputBindingSource
{
    private readonly Dictionary<string, ActionBinding> _actions = new(StringComparer.Ordinal);
    private readonly List<BoundControl> _flat = new();
    private bool _dirty = true;

    public int Version { get; private set; }
    public float DeadZone { get; set; } = 0.15f;

    public IReadOnlyDictionary<string, ActionBinding> Actions => _actions;

    public ActionBinding this[string action]
    {
        get => _actions.TryGetValue(action, out var b) ? b : new ActionBinding();
        set { _actions[action] = value; Touch(); }
    }

    public void Touch()
    {
        _dirty = true;
        Version++;
    }

    public IReadOnlyList<BoundControl> Controls
    {
        get
        {
            if (!_dirty) return _flat;
            _flat.Clear();
            foreach (var (action, b) in _actions)
            {
                foreach (var k in b.Keys) _flat.Add(BoundControl.Parse(action, BoundDevice.Key, k));
                foreach (var p in b.Pad) _flat.Add(BoundControl.Parse(action, BoundDevice.Gamepad, p));
            }
            _dirty = false;
            return _flat;
        }
    }

    public ControlBindings Clone()
    {
        var c = new ControlBindings { DeadZone = DeadZone };
        foreach (var (a, b) in _actions) c._actions[a] = b.Clone();
        return c;
    }

    public static ControlBindings Default()
    {
        var c = new ControlBindings();
        void Set(string action, string[] keys, string[] pad) => c._actions[action] = new ActionBinding { Keys = keys.ToList(), Pad = pad.ToList() };
        Set(InputNames.Vertical, ["W", "Up", "-S", "-Down"], ["RT", "-LT"]);
        Set(InputNames.Horizontal, ["D", "Right", "-A", "-Left"], ["LeftX+", "-LeftX-"]);
        Set(InputNames.Handbrake, ["Space"], ["X"]);
        Set(InputNames.Horn, ["H"], ["LB"]);
        Set(InputNames.Pause, ["Escape", "P"], ["Start"]);
        Set(InputNames.Camera, ["C"], ["Y"]);
        Set(InputNames.Submit, ["Enter", "KpEnter"], ["A"]);
        Set(InputNames.Cancel, ["Backspace", "Escape"], ["B"]);
        Set(InputNames.Up, ["Up"], ["DpadUp"]);
        Set(InputNames.Down, ["Down"], ["DpadDown"]);
        Set(InputNames.Left, ["Left"], ["DpadLeft"]);
        Set(InputNames.Right, ["Right"], ["DpadRight"]);
        Set(InputNames.Next, ["Tab"], ["RB"]);
        Set(InputNames.DebugOverlay, ["F3"], []);
        return c;
    }
}

/// <summary>Everything the player can set; saved as settings.json. Defaults are what a fresh install plays with.</summary>
public sealed partial class GameSettings
{
    public float MusicVolume { get; set; } = 0.7f;
    public float SoundVolume { get; set; } = 1f;
    public bool MuteInBackground { get; set; } = true;
    public bool PauseOnFocusLoss { get; set; } = true;
    public bool FullScreen { get; set; }
    public int WindowWidth { get; set; } = 1024;
    public int WindowHeight { get; set; } = 576;
    /// <summary>Where the window was last (its top-left corner on the desktop); null lets the desktop place it.</summary>
    public (int X, int Y)? WindowPosition { get; set; }
    public bool VSync { get; set; }
    /// <summary>Frames per second at most; 0 leaves each scene's own rate.</summary>
    public int FrameCap { get; set; }
    /// <summary>Size of the driving HUD's corner clusters, stored as "uiScale".</summary>
    public float UiScale { get; set; } = 1f;
    public SpeedUnit SpeedUnit { get; set; } = SpeedUnit.Kmh;
    public CameraDistance CameraDistance { get; set; } = CameraDistance.Near;
    public float SteeringSensitivity { get; set; } = 1f;
    public float SteeringDeadZone { get; set; } = 0.15f;
    public ControlBindings Bindings { get; set; } = ControlBindings.Default();

    /// <summary>The saved settings without applying them, for what must be known before the window opens.</summary>
    public static GameSettings Peek(string path, Log log)
    {
        try
        {
            return File.Exists(path) ? Parse(File.ReadAllText(path), new Log { Echo = null }) : new GameSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings: cannot read {path} ({e.Message}); the window opens with the defaults");
            return new GameSettings();
        }
    }

    public GameSettings Clone()
    {
        var c = (GameSettings)MemberwiseClone();
        c.Bindings = Bindings.Clone();
        return c;
    }

    // Reading and writing ---------------------------------------------------------------------

    /// <summary>
    /// Reads a settings file. Each field that is missing takes its default; each field that is
    /// present but wrong (bad type, out of range, unknown name) takes its default with a log line.
    /// A file that is not JSON at all gives the defaults, also with a log line. A field written
    /// twice takes its last value.
    /// </summary>
    public static GameSettings Parse(string json, Log log)
    {
        var s = new GameSettings();
        JsonObject? root;
        try { root = SettingsJson.Parse(json, log) as JsonObject; }
        catch (JsonException e)
        {
            log.Warning($"settings: the file is not readable JSON ({e.Message}); using the defaults");
            return s;
        }
        if (root == null)
        {
            log.Warning("settings: the file holds no settings object; using the defaults");
            return s;
        }
        var r = new FieldReader(root, log);
        s.MusicVolume = r.Float("musicVolume", s.MusicVolume, 0f, 1f);
        s.SoundVolume = r.Float("soundVolume", s.SoundVolume, 0f, 1f);
        s.MuteInBackground = r.Bool("muteInBackground", s.MuteInBackground);
        s.PauseOnFocusLoss = r.Bool("pauseOnFocusLoss", s.PauseOnFocusLoss);
        s.FullScreen = r.Bool("fullScreen", s.FullScreen);
        s.WindowWidth = r.Int("windowWidth", s.WindowWidth, 640, 7680);
        s.WindowHeight = r.Int("windowHeight", s.WindowHeight, 360, 4320);
        s.WindowPosition = r.Point("windowPosition", -65536, 65536);
        s.VSync = r.Bool("vsync", s.VSync);
        s.FrameCap = r.Int("frameCap", s.FrameCap, 0, 1000);
        if (s.FrameCap is > 0 and < 20) s.FrameCap = r.Bad("frameCap", "below 20 frames per second", 0);
        s.UiScale = r.Float("uiScale", s.UiScale, Session.HudScale.Min, Session.HudScale.Max);
        s.SpeedUnit = r.Enum("speedUnit", s.SpeedUnit);
        s.CameraDistance = r.Enum("cameraDistance", s.CameraDistance);
        s.SteeringSensitivity = r.Float("steeringSensitivity", s.SteeringSensitivity, 0.25f, 3f);
        s.SteeringDeadZone = r.Float("steeringDeadZone", s.SteeringDeadZone, 0f, 0.9f);
        s.Bindings = r.Bindings("bindings", s.Bindings);
        ReadAids(s, r);
        r.ReportUnknown();
        return s;
    }

    public string ToJson()
    {
        var o = new JsonObject
        {
            ["musicVolume"] = MusicVolume,
            ["soundVolume"] = SoundVolume,
            ["muteInBackground"] = MuteInBackground,
            ["pauseOnFocusLoss"] = PauseOnFocusLoss,
            ["fullScreen"] = FullScreen,
            ["windowWidth"] = WindowWidth,
            ["windowHeight"] = WindowHeight,
            ["windowPosition"] = WindowPosition is { } p ? new JsonArray(p.X, p.Y) : null,
            ["vsync"] = VSync,
            ["frameCap"] = FrameCap,
            ["uiScale"] = UiScale,
            ["speedUnit"] = SpeedUnit.ToString(),
            ["cameraDistance"] = CameraDistance.ToString(),
            ["steeringSensitivity"] = SteeringSensitivity,
            ["steeringDeadZone"] = SteeringDeadZone,
        };
        var b = new JsonObject();
        foreach (var (action, binding) in Bindings.Actions)
            b[action] = new JsonObject
            {
                ["keys"] = new JsonArray(binding.Keys.Select(k => (JsonNode?)JsonValue.Create(k)).ToArray()),
                ["pad"] = new JsonArray(binding.Pad.Select(k => (JsonNode?)JsonValue.Create(k)).ToArray()),
            };
        o["bindings"] = b;
        WriteAids(o);
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    internal static readonly string[] FieldNames =
    [
        "musicVolume", "soundVolume", "muteInBackground", "pauseOnFocusLoss", "fullScreen", "windowWidth", "windowHeight", "windowPosition",
        "vsync", "frameCap", "uiScale", "speedUnit", "cameraDistance", "steeringSensitivity", "steeringDeadZone", "bindings",
        .. AidFieldNames,
    ];

    private sealed class FieldReader(JsonObject root, Log log)
    {
        public T Bad<T>(string field, string why, T fallback)
        {
            log.Warning($"settings: {field} {why}; using the default {fallback}");
            return fallback;
        }

        private bool TryGet(string field, out JsonNode? node) => root.TryGetPropertyValue(field, out node);

        public float Float(string field, float fallback, float min, float max)
        {
            if (!TryGet(field, out var n)) return fallback;
            if (n is JsonValue v && v.TryGetValue<double>(out var d) && !double.IsNaN(d))
                return d >= min && d <= max ? (float)d : Bad(field, $"is {d}, outside {min} … {max}", fallback);
            return Bad(field, $"is {Show(n)}, not a number", fallback);
        }

        public int Int(string field, int fallback, int min, int max)
        {
            if (!TryGet(field, out var n)) return fallback;
            if (n is JsonValue v && v.TryGetValue<double>(out var d) && d == Math.Floor(d))
                return d >= min && d <= max ? (int)d : Bad(field, $"is {d}, outside {min} … {max}", fallback);
            return Bad(field, $"is {Show(n)}, not a whole number", fallback);
        }

        /// <summary>[x, y] in whole numbers, or null (absent, null, or wrong: the last with a log line).</summary>
        public (int X, int Y)? Point(string field, int min, int max)
        {
            if (!TryGet(field, out var n) || n == null) return null;
            if (n is JsonArray { Count: 2 } a && a[0] is JsonValue vx && a[1] is JsonValue vy &&
                vx.TryGetValue<double>(out var x) && vy.TryGetValue<double>(out var y) &&
                x == Math.Floor(x) && y == Math.Floor(y) && x >= min && x <= max && y >= min && y <= max)
                return ((int)x, (int)y);
            log.Warning($"settings: {field} is {Show(n)}, not [x, y] within {min} … {max}; the desktop places the window");
            return null;
        }

        public bool Bool(string field, bool fallback)
        {
            if (!TryGet(field, out var n)) return fallback;
            if (n is JsonValue v && v.TryGetValue<bool>(out var b)) return b;
            return Bad(field, $"is {Show(n)}, not true or false", fallback);
        }

        public TEnum Enum<TEnum>(string field, TEnum fallback) where TEnum : struct, System.Enum
        {
            if (!TryGet(field, out var n)) return fallback;
            if (n is JsonValue v && v.TryGetValue<string>(out var s) && System.Enum.TryParse<TEnum>(s, true, out var e) && System.Enum.IsDefined(e))
                return e;
            return Bad(field, $"is {Show(n)}, not one of {string.Join(", ", System.Enum.GetNames<TEnum>())}", fallback);
        }

        /// <summary>Each action on its own: a bad action keeps its default controls, the others keep the file's.</summary>
        public ControlBindings Bindings(string field, ControlBindings fallback)
        {
            if (!TryGet(field, out var n)) return fallback;
            if (n is not JsonObject o) return Bad(field, $"is {Show(n)}, not an object", fallback);
            var result = fallback.Clone();
            foreach (var (action, node) in o)
            {
                if (!fallback.Actions.ContainsKey(action))
                {
                    log.Warning($"settings: bindings.{action} is not an action of the game; ignored");
                    continue;
                }
                if (node is JsonObject a && Names(a["keys"], out var keys) && Names(a["pad"], out var pad))
                    result[action] = new ActionBinding { Keys = keys, Pad = pad };
                else log.Warning($"settings: bindings.{action} is {Show(node)}, not {{\"keys\": [...], \"pad\": [...]}}; using the default controls");
            }
            return result;
        }

        private static bool Names(JsonNode? node, out List<string> names)
        {
            names = new List<string>();
            if (node == null) return true;
            if (node is not JsonArray arr) return false;
            foreach (var e in arr)
            {
                if (e is not JsonValue v || !v.TryGetValue<string>(out var s) || string.IsNullOrWhiteSpace(s)) return false;
                names.Add(s.Trim());
            }
            return true;
        }

        public void ReportUnknown()
        {
            foreach (var (name, _) in root)
                if (Array.IndexOf(FieldNames, name) < 0) log.Warning($"settings: {name} is not a setting; ignored");
        }

        private static string Show(JsonNode? n) => n == null ? "null" : n.ToJsonString();
    }
}

/// <summary>
/// The player's settings for one host: read once from settings.json, applied at once when changed,
/// and written only when the player changes something, so a damaged file stays as it was until then.
/// </summary>
public sealed class SettingsService
{
    private GameHost _host = null!;

    /// <summary>The settings file; null keeps them in memory (tests, headless runs without a data folder).</summary>
    public string? FilePath { get; private set; }

    public GameSettings Current { get; private set; } = new();

    /// <summary>Times the file was written; a test reads it to see that loading never writes.</summary>
    public int Saves { get; private set; }

    public event Action<GameSettings>? Changed;

    public static SettingsService For(GameHost host)
    {
        var s = host.State.Get<SettingsService>();
        s._host ??= host;
        return s;
    }

    /// <summary>Reads <paramref name="path"/> (defaults when absent) and applies it; the program calls this once at start.</summary>
    public static SettingsService Load(GameHost host, string? path)
    {
        var s = For(host);
        s.FilePath = path;
        s.Current = new GameSettings();
        if (path != null && Directory.Exists(path))
            host.Log.Warning($"settings: {path} is a folder, not a settings file; using the defaults, and changes hold for this run only");
        else if (path != null && File.Exists(path))
        {
            try { s.Current = GameSettings.Parse(File.ReadAllText(path), host.Log); }
            catch (IOException e) { host.Log.Warning($"settings: cannot read {path} ({e.Message}); using the defaults"); }
            catch (UnauthorizedAccessException e) { host.Log.Warning($"settings: cannot read {path} ({e.Message}); using the defaults"); }
        }
        s.Apply();
        return s;
    }

    /// <summary>Changes settings, applies them at once and saves the file.</summary>
    public void Change(Action<GameSettings> edit)
    {
        edit(Current);
        Current.Bindings.Touch();
        Apply();
        Save();
        Changed?.Invoke(Current);
    }

    /// <summary>Frames per second for a scene that asks for <paramref name="sceneRate"/>, after the player's cap.</summary>
    public int EffectiveFrameRate(int sceneRate)
    {
        int cap = Current.FrameCap;
        return cap > 0 && cap < sceneRate ? cap : sceneRate;
    }

    private (int Width, int Height)? _windowApplied;

    /// <summary>Pushes the settings to the host's systems.</summary>
    public void Apply()
    {
        var s = Current;
        var audio = _host.Audio;
        audio.MusicVolume = s.MusicVolume;
        audio.SoundVolume = s.SoundVolume;
        _host.FullScreen = s.FullScreen;
        ApplyWindowSize(s);
        if (s.FrameCap > 0 && (_host.Time.TargetFrameRate <= 0 || _host.Time.TargetFrameRate > s.FrameCap))
            _host.Time.TargetFrameRate = s.FrameCap;
        _host.Input.Bindings = s.Bindings;
        GraphicsQuality.FollowSmoothing(_host, s);
        foreach (var src in _host.Scenes.ActiveScene.FindComponents<Curbside.Platform.Audio.AudioSource>()) src.RefreshVolume();
    }

    /// <summary>
    /// Resizes the window when the chosen size changed (a window the player dragged to another size is
    /// left alone otherwise). A size that does not fit the desktop falls back to the largest usual one
    /// that does; the file keeps the player's wish until they choose again.
    /// </summary>
    private void ApplyWindowSize(GameSettings s)
    {
        var wanted = (s.WindowWidth, s.WindowHeight);
        if (_windowApplied == wanted) return;
        var sizes = WindowSizes.Of(_host);
        var used = sizes.Apply(s.WindowWidth, s.WindowHeight);
        if (used != wanted)
        {
            _host.Log.Warning($"settings: a {s.WindowWidth}x{s.WindowHeight} window does not fit the {sizes.Desktop.Width}x{sizes.Desktop.Height} desktop; using {used.Width}x{used.Height}");
            s.WindowWidth = used.Width;
            s.WindowHeight = used.Height;
        }
        _windowApplied = used;
    }

    /// <summary>The window gained or lost focus: mute while in the background when the player asked for it.</summary>
    public void OnFocusChanged(bool focused) => _host.Audio.Muted = !focused && Current.MuteInBackground;

    private void Save()
    {
        Saves++;
        if (FilePath == null) return;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, Current.ToJson());
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Error($"settings: cannot write {FilePath} ({e.Message}); the change holds for this run");
        }
    }
}
