using System.Numerics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.Storage;
using Curbside.Platform.Timing;
using Curbside.Platform.UI;

namespace Curbside.Platform.Services;

/// <summary>
/// Short lines for the player, drawn over whatever scene is up (menu or play) near the top of the
/// canvas, under the banner and the objective bar, one at a time, each for a few seconds of real time. Each cause is told once per run. It
/// watches the host's progress store itself, so a save that cannot be written (read-only, disk full,
/// damaged and moved aside) reaches the player, not just the log, and so does a gamepad coming or going. Headless it draws nothing but still
/// keeps what it told, for tests.
/// </summary>
public sealed class Notices : ICanvasLayer, IFrameSystem
{
    /// <summary>Above the scenes' canvases and the ads: a notice is small and must not be hidden.</summary>
    public const int Order = 2000;

    /// <summary>How long each notice stays, in real seconds.</summary>
    public const float ShowSeconds = 8f;

    private const float FadeSeconds = 0.35f;
    private const float TextSize = 20f;
    private const float MaxWidth = 900f;

    private readonly GameHost _host;
    private readonly Queue<string> _waiting = new();
    private readonly HashSet<string> _causes = new(StringComparer.Ordinal);
    private readonly List<string> _told = new();
    private IProgressStore? _watched;
    private int _problemsSeen;
    private float _shownFor;

    private Notices(GameHost host)
    {
        _host = host;
        host.AddSystem(this);
        host.CanvasLayers.Add(this);
    }

    /// <summary>The host's notices, created (and watching the store) on first use.</summary>
    public static Notices For(GameHost host)
    {
        var slot = host.State.Get<Slot>();
        return slot.Notices ??= new Notices(host);
    }

    /// <summary>The line on screen now, or null.</summary>
    public string? Current { get; private set; }

    /// <summary>Every line shown or waiting to be, oldest first.</summary>
    public IReadOnlyList<string> Told => _told;

    public int SortOrder => Order;

    public bool IsShown => Current != null;

    /// <summary>Queues <paramref name="text"/> unless <paramref name="cause"/> was already told this run.</summary>
    public bool Post(string cause, string text)
    {
        ArgumentNullException.ThrowIfNull(cause);
        ArgumentNullException.ThrowIfNull(text);
        if (!_causes.Add(cause)) return false;
        _told.Add(text);
        _host.Log.Info("notice: " + text);
        if (Current == null) Show(text);
        else _waiting.Enqueue(text);
        return true;
    }

    /// <summary>Shows <paramref name="text"/> now, whatever was told before: an answer to something the player just did.</summary>
    public void Say(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _told.Add(text);
        _host.Log.Info("notice: " + text);
        Show(text);
    }

    public void Tick(Time time)
    {
        WatchStore();
        WatchPad();
        if (Current == null) return;
        // Drawn over a full-screen ad too, but its time only runs once the ad is gone.
        if (!AdOverlays.IsBlockingInput(_host)) _shownFor += time.UnscaledDeltaTime;
        if (_shownFor < ShowSeconds) return;
        if (_waiting.Count > 0) Show(_waiting.Dequeue());
        else Current = null;
    }

    private void WatchStore()
    {
        var store = _host.Store;
        if (!ReferenceEquals(store, _watched))
        {
            _watched = store;
            _problemsSeen = 0;
        }
        var problems = store.Problems;
        while (_problemsSeen < problems.Count)
        {
            var p = problems[_problemsSeen++];
            Post("progress:" + p.Kind, p.Message);
        }
    }

    /// <summary>A gamepad coming or going is told at once, in the menus and in play.</summary>
    private void WatchPad()
    {
        var input = _host.Input;
        if (input.PadConnectedThisFrame)
            Say(string.IsNullOrWhiteSpace(input.PadName) ? "Gamepad connected" : $"Gamepad connected: {input.PadName}");
        else if (input.PadDisconnectedThisFrame) Say("Gamepad disconnected");
    }

    private void Show(string text)
    {
        Current = text;
        _shownFor = 0f;
    }

    public void Paint(ICanvasPainter painter)
    {
        string? text = Current;
        if (text == null) return;
        float alpha = Math.Clamp(Math.Min(_shownFor, ShowSeconds - _shownFor) / FadeSeconds, 0f, 1f);
        float size = TextSize;
        var measured = painter.MeasureText(text, size);
        // A long line (a file name in it) shrinks to fit rather than running off the canvas.
        if (measured.X > MaxWidth)
        {
            size *= MaxWidth / measured.X;
            measured = painter.MeasureText(text, size);
        }
        const float padX = 18f, padY = 10f, top = 64f;
        float w = measured.X + 2 * padX, h = measured.Y + 2 * padY;
        var box = new RectF((Canvas.ReferenceWidth - w) / 2f, top, w, h);
        painter.FillRoundedRect(new RectF(box.X + 3f, box.Y + 4f, box.Width, box.Height), UiTheme.ButtonRadius, UiTheme.Shadow.WithAlpha(UiTheme.Shadow.A * alpha));
        painter.FillRoundedRect(box, UiTheme.ButtonRadius, UiTheme.PanelDark.WithAlpha(0.92f * alpha));
        painter.StrokeRoundedRect(box, UiTheme.ButtonRadius, 2f, UiTheme.Accent.WithAlpha(alpha));
        painter.Text(text, new Vector2(Canvas.ReferenceWidth / 2f, box.Y + padY), size, UiTheme.Text.WithAlpha(alpha), TextAlign.Center);
    }

    private sealed class Slot
    {
        public Notices? Notices;
    }
}
