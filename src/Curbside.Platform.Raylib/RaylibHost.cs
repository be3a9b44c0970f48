using System.Diagnostics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Curbside.Platform.Raylib;

public sealed class WindowOptions
{
    public string Title { get; set; } = "Curbside " + GameVersion.Text;
    public int Width { get; set; } = RaylibHost.CanvasWidth;
    public int Height { get; set; } = RaylibHost.CanvasHeight;
    public bool FullScreen { get; set; }
    public bool VSync { get; set; }
    /// <summary>A cap below the game's own target; 0 leaves the game's target.</summary>
    public int FrameCap { get; set; }
    public bool Hidden { get; set; }
    /// <summary>Ignore the game's frame-rate target: draw as fast as the machine allows (measuring).</summary>
    public bool Uncapped { get; set; }
    /// <summary>Open no sound device (tests, screenshots).</summary>
    public bool Silent { get; set; }
}

/// <summary>There is no display to open a window on.</summary>
public sealed class NoDisplayException() : Exception("no display: use --headless, or run under xvfb-run");

/// <summary>
/// The desktop host: a resizable window with the 1024 × 576 canvas letterboxed in it, drawn by
/// <see cref="RaylibRenderer"/>, heard through <see cref="RaylibAudio"/>, fed by keyboard, mouse
/// and gamepad. <see cref="Run"/> loops frames until the window closes or the game quits.
/// </summary>
public sealed class RaylibHost : GameHost
{
    public const int CanvasWidth = 1024;
    public const int CanvasHeight = 576;

    private readonly WindowOptions _window;
    private readonly InputFeeder _input = new();
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudio? _audio;
    private bool _focused = true;
    private bool _fullScreen;
    private readonly FramePacing _pacing = new();
    private double _shotAt = double.NaN;
    private string? _shotPath;

    /// <summary>True when a window can be opened here; raylib would crash without a display.</summary>
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        // The window library speaks X11 only (XWayland included); Wayland alone would crash it.
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    }

    /// <exception cref="NoDisplayException">No X display is set.</exception>
    public RaylibHost(GameHostOptions options, WindowOptions? window = null) : base(options)
    {
        CalmAfterLoads = true;
        CollectAfterLoads = true;
        _window = window ?? new WindowOptions();
        if (!HasDisplay()) throw new NoDisplayException();
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (Render.Quality.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_window.VSync) flags |= ConfigFlags.VSyncHint;
        if (_window.Hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        int? drawThreads = RasteriserThreads.ApplyToProcess();
        InitWindow(_window.Width, _window.Height, _window.Title);
        if (!IsWindowReady()) throw new NoDisplayException();
        // The menus and the HUD are laid out for at least this much; smaller, text overlaps.
        SetWindowMinSize(640, 360);
        WindowIcon.Apply();
        // Esc is the game's pause and back key, never "close the window".
        SetExitKey(KeyboardKey.Null);
        Log.Info($"window {GetScreenWidth()}x{GetScreenHeight()}, GL renderer ready");
        if (drawThreads is { } n) Log.Info($"graphics: {RasteriserThreads.Variable}={n} ({Environment.ProcessorCount} cores), for a software rasteriser");
        _renderer = new RaylibRenderer(this);
        base.Renderer = _renderer;
        if (!_window.Silent)
        {
            _audio = new RaylibAudio(Log);
            Audio.Output = _audio;
        }
        if (_window.FullScreen) SetFullScreen(true);
        Scenes.SceneLoaded += _ => _renderer.SceneLoaded(this);
        Render.WarmUpRequested = () => _renderer.WarmUp(this);
    }

    public override bool IsHeadless => false;

    /// <summary>The window's options; frame cap changes take effect on the next frame.</summary>
    public WindowOptions Window => _window;

    public RaylibRenderer Backend => _renderer;

    public InputBindings Bindings
    {
        get => _input.Bindings;
        set => _input.Bindings = value;
    }

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Keyboard, mouse and gamepad feed the input; off while a built-in driver plays.</summary>
    public bool DeviceInput { get; set; } = true;

    /// <summary>The canvas's letterboxed rectangle in window pixels.</summary>
    public RectF CanvasArea
    {
        get
        {
            float w = GetRenderWidth(), h = GetRenderHeight();
            float s = MathF.Min(w / CanvasWidth, h / CanvasHeight);
            float cw = CanvasWidth * s, ch = CanvasHeight * s;
            return new RectF(MathF.Floor((w - cw) / 2), MathF.Floor((h - ch) / 2), cw, ch);
        }
    }

    public void SetFullScreen(bool on)
    {
        if (on == _fullScreen) return;
        _fullScreen = on;
        ToggleBorderlessWindowed();
        FullScreen = on;
    }

    /// <summary>Saves a PNG of the window once <paramref name="seconds"/> of the unscaled clock have passed.</summary>
    public void TakeScreenshotAt(double seconds, string path)
    {
        _shotAt = seconds;
        _shotPath = Path.GetFullPath(path);
    }

    /// <summary>Set once the screenshot asked for was written.</summary>
    public bool ScreenshotTaken { get; private set; }

    /// <summary>Why the screenshot asked for could not be written, once that happened.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Runs frames until the window is closed or the game quits; returns the exit code.</summary>
    public int Run(Func<bool>? stop = null)
    {
        _renderer.AfterDraw = SaveScreenshotIfDue;
        var clock = Stopwatch.StartNew();
        double last = 0;
        PollInputEvents();
        while (!WindowShouldClose() && !QuitRequested && !(stop?.Invoke() ?? false))
        {
            int fps = FrameRateCap();
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            PollFocus();
            var area = CanvasArea;
            _input.FeedPad(Input);
            if (_focused && DeviceInput) _input.Feed(Input, area, area.Width / CanvasWidth);
            if (FullScreen != _fullScreen) SetFullScreen(FullScreen);
            Frame(Time.FrameCount == 0 ? 0f : dt);
            double end = clock.Elapsed.TotalSeconds;
            _renderer.ShowLater = FramePacing.ShowLater(fps, end - now);
            // What is left of the frame's time is waited out before the input is read, so the
            // next update sees the freshest input.
            double rest = _pacing.Rest(now, end, fps);
            if (rest > 0) WaitTime(rest);
            PollInputEvents();
        }
        return 0;
    }

    /// <summary>The frame rate the loop holds to: the game's target, lowered by the player's cap; 0 for none.</summary>
    private int FrameRateCap()
    {
        int fps = Time.TargetFrameRate;
        if (_window.FrameCap > 0 && (fps <= 0 || _window.FrameCap < fps)) fps = _window.FrameCap;
        if (_window.VSync || _window.Uncapped) fps = 0;
        return Math.Max(0, fps);
    }

    private void PollFocus()
    {
        // While a built-in driver plays nobody is at the window: losing focus must not pause the
        // game or drop its input (it would wait forever for someone to resume it).
        bool f = IsWindowFocused() || _window.Hidden || !DeviceInput;
        if (f == _focused) return;
        _focused = f;
        Input.HasFocus = f;
        if (!f) Input.ReleaseAll();
        FocusChanged?.Invoke(f);
    }

    private void SaveScreenshotIfDue()
    {
        if (_shotPath == null || Time.UnscaledTimeSinceStart + 1e-9 < _shotAt) return;
        var img = LoadImageFromScreen();
        string? problem = WritePng(img, _shotPath);
        UnloadImage(img);
        if (problem == null)
        {
            Log.Info($"screenshot saved: {_shotPath}");
            ScreenshotTaken = true;
        }
        else ScreenshotError = $"the screenshot could not be written to {_shotPath} ({problem})";
        _shotPath = null;
    }

    /// <summary>
    /// Encodes in memory and writes through <see cref="PictureFile"/>: raylib's own export reports
    /// success for a PNG that a full disk cut short.
    /// </summary>
    private static unsafe string? WritePng(Image img, string path)
    {
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = ExportImageToMemory(img, (sbyte*)type, &size);
        if (png == null) return "the picture could not be encoded";
        try { return PictureFile.Write(path, new ReadOnlySpan<byte>(png, size)); }
        finally { MemFree(png); }
    }

    public override void Dispose()
    {
        base.Dispose();
        _renderer.Dispose();
        _audio?.Dispose();
        CloseWindow();
    }
}
