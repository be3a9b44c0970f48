using System.Numerics;
using Curbside.Game.Art;
using Curbside.Game.Scenes;
using Curbside.Game.World;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// The menu's demo: after <see cref="IdleSeconds"/> with no input on the main menu (nothing over
/// it), a truck drives itself round the city behind a "Demo — press any key" label; any key, click
/// or pad button brings the main menu back at once. It all happens inside the menu scene: no level
/// session, no scene load, nothing written to the progress store and no analytics event. The
/// city is built the first time the demo runs and kept, switched off, for the next.
/// </summary>
public sealed partial class AttractMode : Component
{
    public const float IdleSeconds = 40f;
    public const string Label = "Demo \u2014 press any key";
    public const float Speed = 9f;

    public MainMenuController mmc = null!;
    /// <summary>The canvases the demo covers up (the menus and their dialogs); switched off while it runs.</summary>
    public Canvas[] MenuCanvases = [];
    /// <summary>The demo's own canvas with its label.</summary>
    public Canvas DemoCanvas = null!;
    /// <summary>The button that is clickable exactly when the main menu is up with nothing over it.</summary>
    public Button? MainMenuProbe;
    public int CitySeed = 1;
    public int Seed = 7;

    private float _idle;
    private GameObject? _stage;
    private Transform _truck = null!;
    private Camera _camera = null!;
    private RoadGrid _grid = null!;
    private (int X, int Z) _from, _to;
    private float _along;
    private Vector3 _pos;
    private float _yaw;
    private Vector3 _eye;
    private uint _rng;
    private SkyMaterial? _sky;
    private Color _fog;
    private bool _restoreCanvases;

    /// <summary>Seconds without input on the main menu so far.</summary>
    public float Idle => _idle;
    public bool Running { get; private set; }
    /// <summary>How many times the demo has started.</summary>
    public int Runs { get; private set; }
    public Transform? Truck => Running ? _truck : null;

    /// <summary>The demo is running on this host's menu now (the stats line's view).</summary>
    public static bool IsRunning(GameHost host) => host.State.Get<Holder>().Current is { Running: true, GameObject.IsDestroyed: false };

    protected override void Awake() => Host.State.Get<Holder>().Current = this;

    protected override void OnDestroy()
    {
        var h = Host.State.Get<Holder>();
        if (h.Current == this) h.Current = null;
    }

    protected override void Start() => DemoCanvas.GameObject.SetActive(false);

    protected override void Update()
    {
        if (Running)
        {
            if (Input.AnyInput) Stop();
            else Drive(Time.UnscaledDeltaTime);
            return;
        }
        if (Input.AnyInput || !OnMainMenu())
        {
            _idle = 0f;
            return;
        }
        _idle += Time.UnscaledDeltaTime;
        if (_idle >= IdleSeconds) Begin();
    }

    protected override void LateUpdate()
    {
        // Back on the frame after the UI has had its turn: the key or click that ended the demo
        // must not also press something in the menu.
        if (!_restoreCanvases) return;
        _restoreCanvases = false;
        foreach (var c in MenuCanvases) c.Enabled = true;
    }

    private bool OnMainMenu() =>
        MainMenuProbe != null && UiSystem.For(Host).IsClickable(MainMenuProbe) && !AdOverlays.IsBlockingInput(Host) && !AdNetwork.Of(Host).IsShowing && !VideoAdNetwork.Of(Host).IsShowing;

    private void Begin()
    {
        _idle = 0f;
        _stage ??= BuildStage();
        _stage.SetActive(true);
        Running = true;
        Runs++;
        foreach (var c in MenuCanvases) c.Enabled = false;
        DemoCanvas.GameObject.SetActive(true);
        AdNetwork.Of(Host).BannersHeld = true;
        var env = Host.Render.Environment;
        _sky = env.Sky;
        _fog = env.FogColor;
        env.Sky = SkyMaterial.Day();
        env.FogColor = Color.FromHex("#BFD3E0");
        // The same drive each time: start at a junction near the middle, heading east.
        _rng = (uint)Seed * 2654435761u + 1u;
        int mid = _grid.Size / 2;
        _from = (mid, mid);
        _to = NextFrom(_from, (-1, -1));
        _along = 0f;
        _pos = LanePos();
        _yaw = RoadGrid.HeadingOf(_grid.Junction(_from.X, _from.Z), _grid.Junction(_to.X, _to.Z));
        _eye = _pos + Behind(_yaw) * 11f + new Vector3(0, 5f, 0);
        Place();
        Log.Info("menu: demo started");
    }

    private void Stop()
    {
        Running = false;
        _stage?.SetActive(false);
        DemoCanvas.GameObject.SetActive(false);
        _restoreCanvases = true;
        AdNetwork.Of(Host).BannersHeld = false;
        var env = Host.Render.Environment;
        if (_sky != null) env.Sky = _sky;
        env.FogColor = _fog;
        Log.Info("menu: demo ended");
    }

    private void Drive(float dt)
    {
        float length = _grid.Spacing;
        _along += Speed * dt / length;
        while (_along >= 1f)
        {
            _along -= 1f;
            var next = NextFrom(_to, _from);
            _from = _to;
            _to = next;
        }
        // Damped towards the lane: the corners round off by themselves.
        var target = LanePos();
        float k = 1f - MathF.Exp(-dt * 3f);
        var d = target - _pos;
        _pos += d * k;
        if (d.LengthSquared() > 0.01f)
        {
            float want = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            float turn = ((want - _yaw) % 360f + 540f) % 360f - 180f;
            _yaw += turn * (1f - MathF.Exp(-dt * 4f));
        }
        var eyeTarget = _pos + Behind(_yaw) * 11f + new Vector3(0, 5f, 0);
        _eye += (eyeTarget - _eye) * (1f - MathF.Exp(-dt * 2.5f));
        Place();
    }

    private void Place()
    {
        _truck.Position = _pos;
        _truck.Rotation = MathUtil.Euler(0, _yaw, 0);
        _camera.Transform.Position = _eye;
        _camera.Transform.LookAt(_pos + new Vector3(0, 2f, 0));
    }

    private Vector3 LanePos() => _grid.LanePoint(_from.X, _from.Z, _to.X, _to.Z, _along);

    private static Vector3 Behind(float yaw)
    {
        float r = yaw * MathUtil.Deg2Rad;
        return new Vector3(-MathF.Sin(r), 0, -MathF.Cos(r));
    }

    /// <summary>A road on from <paramref name="at"/>, not back the way it came unless it must.</summary>
    private (int X, int Z) NextFrom((int X, int Z) at, (int X, int Z) cameFrom)
    {
        Span<(int X, int Z)> options = stackalloc (int, int)[4];
        int n = 0;
        foreach (var (dx, dz) in Steps)
        {
            var next = (at.X + dx, at.Z + dz);
            if (next == cameFrom || !_grid.InRange(next.Item1, next.Item2) || !_grid.HasRoad(at.X, at.Z, next.Item1, next.Item2)) continue;
            options[n++] = next;
        }
        if (n == 0) return cameFrom;
        _rng = _rng * 1664525u + 1013904223u;
        return options[(int)((_rng >> 16) % (uint)n)];
    }

    private static readonly (int X, int Z)[] Steps = [(1, 0), (0, 1), (-1, 0), (0, -1)];

    private GameObject BuildStage()
    {
        var stage = new GameObject("DemoStage", GameObject.Transform);
        var layout = CityGenerator.Generate(CitySeed);
        CityGenerator.Build(stage.Transform, layout);
        _grid = GameplayScene.GridOf(layout).WithLaneOffset(MathF.Min(layout.LaneOffset, 1.6f));
        var truck = new GameObject("DemoTruck", stage.Transform) { Layer = Layers.Player };
        int index = Math.Clamp(Host.Store.GetInt(Progress.ProgressKeys.SelectedBoat, 1), 1, TruckModels.Count);
        TruckModels.Build(truck.Transform, index - 1);
        _truck = truck.Transform;
        var camGo = new GameObject("DemoCamera", stage.Transform);
        _camera = camGo.AddComponent<Camera>();
        _camera.FieldOfView = 60f;
        _camera.FarClip = 600f;
        _camera.Depth = 20f;
        _camera.Clear = CameraClear.Sky;
        // The city and the truck; the showroom's and the backdrop's stages stand elsewhere on their own layers.
        _camera.CullingMask = Layers.Mask(Layers.Default, Layers.City, Layers.Player);
        stage.SetActive(false);
        return stage;
    }

    private sealed class Holder
    {
        public AttractMode? Current;
    }
}
