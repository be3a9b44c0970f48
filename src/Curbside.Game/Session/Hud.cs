using System.Globalization;
using System.Numerics;
using Curbside.Platform.Audio;
using Curbside.Platform.Input;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Session;

/// <summary>
/// The on-screen drive controls: the pedals feed the truck's input, the hand-brake button holds the
/// hand brake like the key, the horn button and key sound the horn, and pause/escape open the pause
/// panel.
/// </summary>
public sealed partial class DriveButtons : Component, IPedalSource
{
    public Button? Accelerate;
    public Button? BrakePedal;
    public Button? HandBrake;
    public GameController gc = null!;
    private bool _handHeld;

    public float Throttle => Accelerate is { IsHeld: true } ? 1f : 0f;
    public float Brake => BrakePedal is { IsHeld: true } ? 1f : 0f;
    public bool Active => Throttle > 0f || Brake > 0f;

    protected override void Start()
    {
        var input = gc.currentBus.GetComponent<TruckInput>();
        if (input != null) input.Pedals = this;
    }

    protected override void Update()
    {
        bool held = HandBrake is { IsHeld: true };
        // Only the edges are written, so the keyboard's own hand brake is never overridden.
        if (held != _handHeld) Input.SetButton(InputNames.Handbrake, held);
        _handHeld = held;
        if (Input.GetButtonDown(InputNames.Horn) && gc.currentBus.GetComponent<TruckInput>() is { Locked: false }) gc.BusHorn();
    }
}

/// <summary>
/// The pause key opens and closes the pause panel. It lives beside the panels rather than on the
/// in-game controls, which are hidden while paused, and it runs after the UI has handled the frame:
/// a key bound to both pause and cancel (Escape) must not pause and resume in one press.
/// </summary>
public sealed partial class PauseKey : Component
{
    public GameController gc = null!;
    /// <summary>Pause when the window loses focus (a player setting).</summary>
    public bool PauseOnFocusLoss = true;
    private bool _hadFocus = true;

    protected override void LateUpdate()
    {
        var uic = gc.uic;
        bool focus = Input.HasFocus;
        bool lost = _hadFocus && !focus;
        _hadFocus = focus;
        // A pad pulled out mid-drive leaves the truck with no driver: pause, as Esc would.
        if (Input.PadDisconnectedThisFrame && CanPause(uic))
        {
            uic.GamePause(true);
            return;
        }
        if (lost && PauseOnFocusLoss && CanPause(uic))
        {
            uic.GamePause(true);
            return;
        }
        if (!Input.GetButtonDown(InputNames.Pause)) return;
        if (uic.LastPauseFrame == Time.FrameCount || uic.IsLeaving) return;
        if (uic.IsPaused) uic.GamePause(false);
        else if (CanPause(uic)) uic.GamePause(true);
    }

    private bool CanPause(UIController uic) =>
        !uic.IsPaused && !gc.IsCompleted && !gc.IsFailed && uic.InGame.ActiveSelf && Time.TimeScale > 0f;
}

/// <summary>Speed read-out and gauge; km/h or mph as the player chose.</summary>
public sealed partial class Speedometer : Component
{
    public TruckController? Truck;
    public GameController? gc;
    public Text? Value;
    public Text? Unit;
    /// <summary>"R" while the truck is in reverse or rolling backwards.</summary>
    public Text? Gear;
    public Image? Gauge;
    public bool Mph;
    public float GaugeMaxKmh = 120f;
    private int _shown = -1;

    /// <summary>The read-out shows reverse.</summary>
    public bool ShowsReverse => Gear != null && Gear.GameObject.ActiveSelf;

    protected override void Start() => Truck ??= gc?.currentBus.vc;

    protected override void Update()
    {
        if (Truck == null) return;
        float kmh = MathF.Abs(Truck.SpeedKmh);
        float shown = Mph ? kmh * 0.621371f : kmh;
        int whole = (int)MathF.Round(shown);
        if (whole != _shown && Value != null)
        {
            Value.SetNumber(whole);
            _shown = whole;
        }
        if (Unit != null) Unit.Value = Mph ? "mph" : "km/h";
        bool reverse = Truck.Gear < 0 || Truck.SpeedKmh < -0.5f;
        if (Gear != null && Gear.GameObject.ActiveSelf != reverse) Gear.GameObject.SetActive(reverse);
        if (Gauge != null) Gauge.FillAmount = Math.Clamp(kmh / GaugeMaxKmh, 0f, 1f) * 0.75f;
    }
}

/// <summary>The engine hum, its pitch following the engine's revolutions.</summary>
public sealed partial class EngineSound : Component
{
    public TruckController? Truck;
    public AudioSource? Source;

    protected override void OnEnable() => Source?.Play();

    protected override void Update()
    {
        if (Truck == null || Source == null) return;
        Source.Pitch = Math.Clamp(0.8f + Truck.Rpm / 2600f, 0.8f, 2.2f);
        Source.Volume = 0.35f + 0.4f * MathF.Abs(Truck.ThrottleInput);
    }
}

/// <summary>Light and lamps for a level's time of day; runs before the level's own sky and fog.</summary>
public sealed partial class LevelLighting : Component
{
    public TOD tod;
    public GameObject? CityLights;
    public GameController gc = null!;

    protected override void Start()
    {
        Host.Render.Environment.ApplyTimeOfDay((TimeOfDay)(int)tod);
        CityLights?.SetActive(tod != TOD.Day);
        var head = gc.currentBus.GameObject.FindChild("Model/TruckModel/HeadLights");
        head?.SetActive(true);
        var lamp = gc.currentBus.GameObject.FindChild("HeadLamp");
        lamp?.SetActive(tod != TOD.Day);
    }
}

/// <summary>A level's stop number and objective, shown as "Stop 2 / 4".</summary>
public sealed partial class StopCounter : Component
{
    public Text? Label;
    public int Done;
    public int Total;

    public void Advance()
    {
        Done++;
        Refresh();
    }

    public void Refresh()
    {
        if (Label != null) Label.Value = string.Create(CultureInfo.InvariantCulture, $"Bins {Done} / {Total}");
    }

    protected override void Start() => Refresh();
}

/// <summary>
/// Cycles the follow camera between near and far with the camera key, and keeps the choice in the
/// player's settings. Both sit high enough behind the truck to show the road ahead over its roof.
/// </summary>
public sealed partial class CameraDistance : Component
{
    public FollowCamera? Follow;
    public float Near = 13f, Far = 18.5f, NearHeight = 7f, FarHeight = 9f;
    public bool IsFar;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (!Input.GetButtonDown(InputNames.Camera)) return;
        IsFar = !IsFar;
        Apply();
        Remember(IsFar ? Frontend.CameraDistance.Far : Frontend.CameraDistance.Near);
    }

    // Its own method: a lambda capturing a local of Update would cost an allocation on every frame,
    // pressed or not.
    private void Remember(Frontend.CameraDistance choice)
    {
        var settings = Frontend.SettingsService.For(Host);
        if (settings.Current.CameraDistance != choice) settings.Change(s => s.CameraDistance = choice);
    }

    private void Apply()
    {
        if (Follow == null) return;
        Follow.Distance = IsFar ? Far : Near;
        Follow.Height = IsFar ? FarHeight : NearHeight;
    }
}

/// <summary>Shows <see cref="Target"/> exactly while <see cref="Source"/> is shown.</summary>
public sealed partial class FollowActive : Component
{
    public GameObject? Source;
    public GameObject? Target;

    protected override void LateUpdate()
    {
        if (Source == null || Target == null) return;
        bool on = Source.ActiveInHierarchy;
        if (Target.ActiveSelf != on) Target.SetActive(on);
    }
}

/// <summary>A white flash each time its toggle is used, open or close alike.</summary>
public sealed partial class FlashPulse : Component
{
    public OpenCloseToggle? Toggle;
    public Image? Image;
    public float Peak = 0.85f;
    public float Duration = 0.35f;
    private float _left;
    private Action? _pulse;

    protected override void Awake()
    {
        _pulse = () => _left = Duration;
        if (Toggle != null)
        {
            Toggle.Opened += _pulse;
            Toggle.Closed += _pulse;
        }
    }

    protected override void Update()
    {
        if (Image == null) return;
        if (_left > 0f) _left -= Time.UnscaledDeltaTime;
        float a = _left > 0f ? Peak * (_left / Duration) : 0f;
        if (Image.Color.A != a) Image.Color = Image.Color.WithAlpha(a);
    }
}

/// <summary>The brief's title and facts, and its start button.</summary>
public sealed partial class BriefInfo : Component
{
    public GameController gc = null!;
    public Text? Title;
    public Text? Facts;
    public StopCounter? Counter;
    public Button? StartButton;
    public bool Started;

    // The brief's one button holds the keyboard focus once it can be pressed: a single Enter starts
    // the level, where the first press only found the button.
    protected override void Update()
    {
        if (Started || StartButton == null) return;
        var ui = UiSystem.For(Host);
        if (ui.Focused == null && ui.IsClickable(StartButton)) ui.Focus(StartButton);
    }

    protected override void Start()
    {
        var level = gc.CurrentLevel;
        if (Title != null) Title.Value = "Level " + gc.LevelNo;
        if (Facts != null)
        {
            string time = level.hasTime ? $"Time limit {LevelManager.FormatRemaining(level.TimeToDrop)}" : "No time limit";
            // What completing pays under the saved progress: a replay pays 1000, not the level's own reward.
            Facts.Value = $"Reward {gc.CompletionReward()} coins   ·   {time}";
        }
    }

    public void StartLevel()
    {
        if (Started) return;
        Started = true;
        gc.uic.BriefPanel.GetComponent<OpenCloseToggle>()?.Toggle();
        gc.uic.InGame.SetActive(true);
        gc.GameStart();
    }
}

/// <summary>
/// A thud and a short camera shake when the truck hits something solid (a building, a car, a wall),
/// both scaled by how fast it hit along the contact normal.
/// </summary>
public sealed partial class ImpactFeedback : Component
{
    public AudioSource? Thud;
    public FollowCamera? Camera;
    /// <summary>Slower knocks than this (m/s) pass unnoticed.</summary>
    public float MinSpeed = 1.5f;
    /// <summary>At this speed (m/s) and above the thud is loudest and the shake strongest.</summary>
    public float FullSpeed = 12f;
    /// <summary>Largest camera shake, metres.</summary>
    public float MaxShake = 0.5f;
    /// <summary>The truck's several colliders report one crash several times; later reports within this many seconds are the same crash.</summary>
    public float SameCrashSeconds = 0.3f;
    public int SolidLayers = Layers.Mask(Layers.Default, Layers.City, Layers.Traffic);

    private double _lastAt = double.NegativeInfinity;
    private float _lastStrength;

    public int Impacts { get; private set; }
    public float LastImpactSpeed { get; private set; }
    /// <summary>What the truck hit last.</summary>
    public Collider? LastHit { get; private set; }
    /// <summary>0 … 1: how hard the last impact was.</summary>
    public float LastStrength => _lastStrength;
    /// <summary>When (game seconds), where and facing which way the last impact was.</summary>
    public double LastAt => _lastAt;
    public Vector3 LastPoint { get; private set; }
    public Vector3 LastNormal { get; private set; }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if ((SolidLayers & (1 << other.GameObject.Layer)) == 0) return;
        // The road under the wheels is no crash; walls and cars are met side-on.
        if (MathF.Abs(collision.Normal.Y) > 0.7f) return;
        float speed = collision.ImpactSpeed;
        if (speed < MinSpeed) return;
        float k = Math.Clamp((speed - MinSpeed) / MathF.Max(0.01f, FullSpeed - MinSpeed), 0.08f, 1f);
        double now = Time.TimeSinceStart;
        bool sameCrash = now - _lastAt < SameCrashSeconds;
        if (sameCrash && k <= _lastStrength) return;
        _lastAt = now;
        _lastStrength = k;
        LastImpactSpeed = speed;
        LastHit = other;
        LastPoint = collision.ContactPoint;
        LastNormal = collision.Normal;
        if (!sameCrash) Impacts++;
        if (Thud != null)
        {
            Thud.Volume = 0.2f + 0.8f * k;
            Thud.Pitch = 1.15f - 0.35f * k;
            Thud.Play();
        }
        Camera?.Shake(MaxShake * k, 0.2f + 0.25f * k);
    }
}
