using Curbside.Platform.Hosting;
using Curbside.Platform.Input;
using Curbside.Platform.Rendering;
using Curbside.Platform.Timing;

namespace Curbside.Platform.Services.Ads;

/// <summary>
/// What both simulated networks share: one full-screen ad at a time, counted on real time, closed
/// by a click on its close (skip) button, by the back key (Esc, the pad's B) or the pause key once
/// it can be closed, or by <see cref="CloseShowing"/>, and painted over the game. While one shows
/// it holds the game's keys and buttons, so the key that closes it does not also pause the game.
/// </summary>
public abstract class SimulatedAdNetwork : ICanvasLayer, IFrameSystem
{
    private long _closedOnFrame = -1;
    private int _creativeTurn;

    private protected SimulatedAdNetwork(GameHost host, int sortOrder, int seedOffset)
    {
        Host = host;
        SortOrder = sortOrder;
        Settings = AdSettings.Of(host);
        Random = new GameRandom(Settings.Seed + seedOffset);
        host.AddSystem(this);
        host.CanvasLayers.Add(this);
    }

    public GameHost Host { get; }
    public AdSettings Settings { get; }
    private protected GameRandom Random { get; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? Showing { get; private set; }

    public bool IsShowing => Showing != null;

    /// <summary>The close button of the showing ad is live.</summary>
    public bool CanClose => Showing is { CanClose: true };

    /// <summary>A full-screen ad is up, or was closed during this frame: the click that closed it is spent.</summary>
    public bool IsBlockingInput => Showing != null || ClosedThisFrame;

    /// <summary>An ad of this network was closed in this frame; its click or key is spent.</summary>
    internal bool ClosedThisFrame => _closedOnFrame == Host.Time.FrameCount;

    public RectF CloseButtonArea => AdLayout.CloseButton;
    public RectF BodyArea => AdLayout.FullScreenBody;

    public int SortOrder { get; }
    public virtual bool IsShown => Showing != null;

    /// <summary>Clicks the close button of the showing ad; false when none shows or its close is not live yet.</summary>
    public bool CloseShowing()
    {
        var ad = Showing;
        if (ad == null || !ad.CanClose) return false;
        Showing = null;
        _closedOnFrame = Host.Time.FrameCount;
        HoldInput();
        OnClosed(ad);
        return true;
    }

    /// <summary>The game's keys belong to the overlay while either network shows a full-screen ad.</summary>
    private void HoldInput() => Host.Input.SetOverlay(AdOverlays.IsShowing(Host));

    /// <summary>Same as the close button: a rewarded video closed early earns nothing.</summary>
    public bool Skip() => CloseShowing();

    public void Tick(Time time)
    {
        // Callbacks into game code run from here; a fault in one is reported, not fatal to the frame.
        try
        {
            TickAds(time);
        }
        catch (Exception e) when (e is not GameCodeException)
        {
            Host.ReportException(GetType().Name, e);
        }
    }

    private void TickAds(Time time)
    {
        BeforeTick(time.UnscaledDeltaTime);
        var ad = Showing;
        if (ad != null)
        {
            bool wasFinished = ad.Finished;
            ad.Advance(time.UnscaledDeltaTime);
            if (!wasFinished && ad.Finished) OnFinished(ad);
            // One click or key closes one ad: not also the one under it.
            bool spent = (AdNetwork.Existing(Host)?.ClosedThisFrame ?? false) || (VideoAdNetwork.Existing(Host)?.ClosedThisFrame ?? false);
            if (Showing == ad && !spent && IsTopmost() && Host.Input.PointerDown)
            {
                var p = Host.Input.PointerPosition;
                if (CloseButtonArea.Contains(p)) CloseShowing();
                else if (BodyArea.Contains(p)) OnBodyClicked(ad);
            }
            // Esc or the pad's B skips (or closes) once the ad allows it, as the skip button does.
            if (Showing == ad && !spent && IsTopmost() && (Host.Input.OverlayButtonDown(InputNames.Cancel) || Host.Input.OverlayButtonDown(InputNames.Pause)))
                CloseShowing();
        }
        AfterTick(time.UnscaledDeltaTime);
    }

    public void Paint(ICanvasPainter painter)
    {
        PaintBehind(painter);
        if (Showing != null) HouseAdArt.FullScreen(painter, Showing, Settings.TestMode);
    }

    private protected void Present(FullScreenAd ad)
    {
        Showing = ad;
        HoldInput();
    }

    private protected HouseCreative NextCreative()
    {
        // Rotates through the creatives from a seeded starting point.
        if (_creativeTurn == 0) _creativeTurn = Random.Range(1, 5);
        return (HouseCreative)(_creativeTurn++ % 4);
    }

    private protected virtual bool IsTopmost() => true;
    private protected virtual void BeforeTick(float realDt) { }
    private protected virtual void AfterTick(float realDt) { }
    private protected virtual void OnFinished(FullScreenAd ad) { }
    private protected virtual void OnBodyClicked(FullScreenAd ad) { }
    private protected abstract void OnClosed(FullScreenAd ad);
    private protected virtual void PaintBehind(ICanvasPainter painter) { }

    /// <summary>A format's load: idle, loading for a while, then ready or waiting to retry.</summary>
    private protected sealed class Loader(AdFormat format)
    {
        public readonly AdFormat Format = format;
        public LoadState State;
        public float Timer;

        public bool Ready => State == LoadState.Ready;

        public void Begin(float seconds)
        {
            State = LoadState.Loading;
            Timer = seconds;
        }

        /// <summary>Counts down; true when a load (or a retry wait) has just ended.</summary>
        public bool Tick(float dt)
        {
            if (State is not (LoadState.Loading or LoadState.Retry)) return false;
            Timer -= dt;
            return Timer <= 0f;
        }
    }

    private protected enum LoadState { Idle, Loading, Ready, Retry }
}
