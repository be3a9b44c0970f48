using System.Globalization;
using System.Numerics;
using Curbside.Game.Art;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Session;

/// <summary>
/// Races the player against their best run of the level. Records the truck's pose from the start
/// to completion into arrays made at scene start; a run that sets the level's best time becomes the
/// level's ghost. On later attempts it draws the best run as a see-through truck (no body, no
/// collisions) and shows the gap to it at each finished stop.
/// </summary>
public sealed partial class GhostRun : Component
{
    public GameController gc = null!;
    /// <summary>Parent of the drawn copy; its layer is seen by the follow and stop cameras only.</summary>
    public GameObject GhostRoot = null!;
    public GameObject? GapBox;
    public Text? GapText;
    /// <summary>Stops of each level, so a ghost of the wrong shape is refused.</summary>
    public int[] StopsPerLevel = [];
    public int TruckCount = 8;
    /// <summary>The player's "Ghost" setting: off hides the copy and the gaps (the run is still recorded).</summary>
    public bool Show = true;

    public const float GapSeconds = 4f;
    private static readonly Color GhostTint = new(0.72f, 0.9f, 1f, 0.42f);

    private GhostRecording _recording = null!;
    private GhostRecording? _best;
    private double _startedAt = -1;
    private float _nextSample;
    private bool _recordingOn;
    private bool _finished;
    private int _stopsDone;
    private int _cursor;
    private float _gapUntil = -1;
    private float _alpha;
    private Transform? _frontLeft, _frontRight;
    private readonly List<Material> _materials = new();

    /// <summary>The best run being raced, if there is one.</summary>
    public GhostRecording? Best => _best;
    /// <summary>This run so far.</summary>
    public GhostRecording Recording => _recording;
    /// <summary>The copy was drawn in the last frame.</summary>
    public bool IsDrawn { get; private set; }
    /// <summary>The last gap shown, in seconds (negative: ahead of the ghost); NaN before the first.</summary>
    public float LastGap { get; private set; } = float.NaN;
    /// <summary>This run was kept as the level's new ghost.</summary>
    public bool Saved { get; private set; }

    protected override void Start()
    {
        _recording = new GhostRecording(GhostRecording.MaxSamples) { Level = gc.LevelNo, Truck = gc.selectedBus };
        int level = gc.LevelNo;
        int stops = level >= 1 && level <= StopsPerLevel.Length ? StopsPerLevel[level - 1] : 0;
        _best = GhostStore.For(Host).Load(level, stops, TruckCount);
        if (_best != null && Show) BuildCopy(_best.Truck);
        GhostRoot.SetActive(false);
        GapBox?.SetActive(false);
    }

    /// <summary>The level has started: the clock of the run starts now.</summary>
    public void Begin()
    {
        _recording.Clear();
        _recording.Level = gc.LevelNo;
        _recording.Truck = gc.selectedBus;
        _startedAt = Time.TimeSinceStart;
        _nextSample = 0f;
        _recordingOn = true;
        _stopsDone = 0;
        _cursor = 0;
        Sample(0f);
    }

    /// <summary>A stop of the running level was finished.</summary>
    public void StopFinished()
    {
        if (_startedAt < 0) return;
        float t = RunTime;
        if (_recordingOn) _recording.AddStop(t);
        int k = _stopsDone++;
        if (_best == null || !Show || k >= _best.StopCount || gc.IsOver && !gc.IsCompleted) return;
        LastGap = t - _best.StopTimes[k];
        if (GapText != null)
        {
            // Once a stop, not a frame: the label's text is made here.
            float g = MathF.Round(LastGap, 1);
            GapText.Value = (g < 0 ? "\u2212" : "+") + Math.Abs(g).ToString("0.0", CultureInfo.InvariantCulture) + " s";
            GapText.Color = g < 0 ? AidPalette.For(Host).Ahead : AidPalette.For(Host).Behind;
        }
        GapBox?.SetActive(true);
        _gapUntil = (float)Time.TimeSinceStart + GapSeconds;
    }

    private float RunTime => (float)(Time.TimeSinceStart - _startedAt);

    protected override void Update()
    {
        if (!_recordingOn) return;
        if (gc.IsOver)
        {
            _recordingOn = false;
            return;
        }
        float t = RunTime;
        // A few milliseconds' slack: frame times summed in floats land just short of the mark.
        if (t + 0.004f >= _nextSample) Sample(t);
    }

    private void Sample(float t)
    {
        var truck = gc.currentBus.Transform;
        var p = truck.Position;
        float steer = gc.currentBus.vc?.CurrentSteerAngle ?? 0f;
        _recording.Add(t, p.X, p.Y, p.Z, truck.EulerAngles.Y, steer);
        if (_recording.Overflowed) _recordingOn = false;
        // From this pose, so no two poses are further apart than the interval and one frame.
        _nextSample = t + 1f / GhostRecording.SampleRate;
    }

    protected override void LateUpdate()
    {
        if (!_finished && gc.IsCompleted) Finish();
        if (_gapUntil >= 0 && Time.TimeSinceStart >= _gapUntil)
        {
            _gapUntil = -1;
            GapBox?.SetActive(false);
        }
        Place();
    }

    private void Finish()
    {
        _finished = true;
        _recordingOn = false;
        if (!gc.IsNewBest || _startedAt < 0) return;
        if (_recording.Overflowed)
        {
            Log.Info($"ghost: the run of level {gc.LevelNo} was longer than a ghost holds; not kept");
            return;
        }
        // The finishing pose, so the copy ends where the run did.
        Sample(RunTime);
        _recording.PlayedMilliseconds = gc.PlayedMilliseconds;
        Saved = GhostStore.For(Host).Save(_recording);
    }

    /// <summary>Poses the copy at this moment of the run, faded where it meets the camera or the truck.</summary>
    private void Place()
    {
        var g = _best;
        bool show = g != null && Show && _startedAt >= 0 && _materials.Count > 0 && !gc.IsOver;
        float t = show ? RunTime : 0f;
        if (show && t > g!.Duration) show = false;
        if (!show)
        {
            if (GhostRoot.ActiveSelf) GhostRoot.SetActive(false);
            IsDrawn = false;
            return;
        }
        while (_cursor + 1 < g!.Count && g.T[_cursor + 1] <= t) _cursor++;
        int a = _cursor, b = Math.Min(_cursor + 1, g.Count - 1);
        float span = g.T[b] - g.T[a];
        float f = span > 1e-5f ? Math.Clamp((t - g.T[a]) / span, 0f, 1f) : 0f;
        var pos = new Vector3(Lerp(g.X[a], g.X[b], f), Lerp(g.Y[a], g.Y[b], f), Lerp(g.Z[a], g.Z[b], f));
        float yaw = LerpAngle(g.Yaw[a], g.Yaw[b], f);
        float steer = Lerp(g.Steer[a], g.Steer[b], f);

        var truck = gc.currentBus.Transform.Position;
        var eye = gc.PlayerCamComponent.Transform.Position;
        float nearTruck = Smooth(3f, 6.5f, Flat(pos - truck));
        float nearEye = Smooth(2f, 5f, (pos + new Vector3(0, 1.5f, 0) - eye).Length());
        float alpha = GhostTint.A * MathF.Min(nearTruck, nearEye);
        if (alpha < 0.02f)
        {
            if (GhostRoot.ActiveSelf) GhostRoot.SetActive(false);
            IsDrawn = false;
            return;
        }
        if (!GhostRoot.ActiveSelf) GhostRoot.SetActive(true);
        GhostRoot.Transform.Position = pos;
        GhostRoot.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        SteerWheel(_frontLeft, steer, left: true);
        SteerWheel(_frontRight, steer, left: false);
        if (MathF.Abs(alpha - _alpha) > 0.004f)
        {
            _alpha = alpha;
            for (int i = 0; i < _materials.Count; i++) _materials[i].Color = _materials[i].Color.WithAlpha(alpha);
        }
        IsDrawn = true;
    }

    private static void SteerWheel(Transform? w, float steer, bool left)
    {
        if (w != null) w.LocalRotation = MathUtil.Euler(0, (left ? 180f : 0f) + steer, 0);
    }

    private static float Lerp(float a, float b, float f) => a + (b - a) * f;

    private static float LerpAngle(float a, float b, float f)
    {
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + d * f;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private static float Smooth(float from, float to, float x)
    {
        float u = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return u * u * (3f - 2f * u);
    }

    /// <summary>
    /// The best run's truck, see-through, made once when the level loads: the whole model merged into
    /// one mesh but for the front wheels, which steer, so the copy costs three draws.
    /// </summary>
    private void BuildCopy(int truck)
    {
        // A hull of the truck: its small parts do not read through a see-through copy, and each
        // vertex of it costs the frame.
        var model = TruckModels.Build(GhostRoot.Transform, truck - 1, hull: true);
        // Every vehicle part points at one flat texel of the shared atlas: one material serves them all.
        var material = new Material("ghost", GhostTint, ModelKit.Plain.Texture) { Transparent = true, FlatTexture = true };
        _materials.Add(material);
        _frontLeft = model.FindChild("WheelMesh_FL")?.Transform;
        _frontRight = model.FindChild("WheelMesh_FR")?.Transform;
        var toRoot = GhostRoot.Transform.WorldToLocal;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<byte>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        foreach (var r in model.GetComponentsInChildren(new List<MeshRenderer>()))
        {
            if (r.Mesh is not { } mesh) continue;
            // No detail cut-off: the copy is one of a few things on screen, and it should not lose its wheels.
            r.DrawDistance = 0f;
            r.Material = material;
            if (r.Transform == _frontLeft || r.Transform == _frontRight) continue;
            if (positions.Count + mesh.VertexCount > Mesh.MaxVertices) continue;
            var m = r.Transform.LocalToWorld * toRoot;
            int first = positions.Count;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                positions.Add(Vector3.Transform(mesh.Positions[i], m));
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], m)));
                uvs.Add(mesh.Uvs[i]);
            }
            colors.AddRange(mesh.Colors);
            foreach (var index in mesh.Indices) indices.Add((ushort)(first + index));
            r.Enabled = false;
        }
        var body = new GameObject("GhostBody", GhostRoot.Transform) { Layer = GhostRoot.Layer };
        var merged = body.AddComponent<MeshRenderer>();
        merged.Mesh = new Mesh("ghost-truck", positions.ToArray(), normals.ToArray(), colors.ToArray(), uvs.ToArray(), indices.ToArray());
        merged.Material = material;
        _alpha = GhostTint.A;
    }
}
