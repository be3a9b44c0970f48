using System.Numerics;
using Curbside.Game.Frontend;
using Curbside.Platform.Audio;
using Curbside.Platform.Input;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Session;

/// <summary>
/// Shows or hides the driving HUD's wheel, pedals and buttons: always, never, or only while the
/// mouse was the last device used. Hidden, they drive nothing; keys and pad drive as before.
/// </summary>
public sealed partial class OnScreenControlsView : Component
{
    public OnScreenControls Mode = OnScreenControls.Always;
    public GameObject[] Controls = [];
    private bool _shown = true;

    public bool Shown => _shown;

    protected override void Start() => Show(Wanted(), force: true);

    protected override void LateUpdate()
    {
        if (Mode == OnScreenControls.Auto) Show(Wanted(), force: false);
    }

    private bool Wanted() => Mode switch
    {
        OnScreenControls.Never => false,
        OnScreenControls.Auto => Input.LastDevice == InputDevice.Mouse,
        _ => true,
    };

    private void Show(bool on, bool force)
    {
        if (on == _shown && !force) return;
        _shown = on;
        for (int i = 0; i < Controls.Length; i++)
            if (Controls[i].ActiveSelf != on) Controls[i].SetActive(on);
    }
}

/// <summary>
/// Short lines for the sounds that carry information: horn, impact, the pick-up's start and end,
/// reversing and the stunt zone's music. Each shows for a few seconds in a strip under the
/// objective and the timers, clear of every control. The lines are made once; nothing is allocated
/// while playing.
/// </summary>
public sealed partial class Captions : Component
{
    public const string Horn = "[Horn]", Impact = "[Crash: the truck hit something]", PickUpStart = "[Hydraulics: the arm lifts the bin]",
        PickUpEnd = "[Hydraulics: the bin is back]", Reversing = "[Reversing beeps]", ZoneMusic = "[Stunt music: slow motion]";
    public const float Seconds = 2.5f;

    public GameController gc = null!;
    public List<List<(GarbageStop Stop, Catalogs.RoadAddress Address)>> StopsByLevel = new();
    public AudioSource? ZoneMusicSource;
    public GameObject Box = null!;
    public Text Line = null!;

    private bool _horn, _reverse, _music, _pickUp;
    private int _impacts;
    private float _hideAt = -1f;

    /// <summary>The line shown now, or null.</summary>
    public string? Current => Box.ActiveSelf ? Line.Value : null;

    protected override void Start() => Box.SetActive(false);

    protected override void LateUpdate()
    {
        var bus = gc.currentBus;
        Edge(ref _horn, bus.Horn is { IsPlaying: true }, Horn);
        bool reversing = bus.Reverse is { IsPlaying: true };
        Edge(ref _reverse, reversing, Reversing);
        // A long reverse keeps its line up.
        if (reversing && ReferenceEquals(Line.Value, Reversing)) Hold();
        Edge(ref _music, ZoneMusicSource is { IsPlaying: true }, ZoneMusic);
        var impact = bus.GetComponent<ImpactFeedback>();
        if (impact != null && impact.Impacts != _impacts)
        {
            _impacts = impact.Impacts;
            Say(Impact);
        }
        bool pickUp = false;
        int level = gc.LevelNo - 1;
        if (level >= 0 && level < StopsByLevel.Count)
        {
            var stops = StopsByLevel[level];
            for (int i = 0; i < stops.Count; i++) pickUp |= stops[i].Stop.PickUpRunning;
        }
        if (pickUp != _pickUp) Say(pickUp ? PickUpStart : PickUpEnd);
        _pickUp = pickUp;

        if (_hideAt >= 0f && Time.RealNow >= _hideAt)
        {
            _hideAt = -1f;
            Box.SetActive(false);
        }
    }

    private void Edge(ref bool was, bool now, string line)
    {
        if (now && !was) Say(line);
        was = now;
    }

    private void Say(string line)
    {
        Line.Value = line;
        if (!Box.ActiveSelf) Box.SetActive(true);
        Hold();
    }

    private void Hold() => _hideAt = Time.RealNow + Seconds;
}

/// <summary>
/// Turns each far stop's edge icon on the map toward its stop: a pointer at the rim, where a near
/// stop is a round dot, the truck a dart and a stunt zone a diamond, so none is told by colour alone.
/// </summary>
public sealed partial class EdgeIconPointer : Component
{
    public Radar Radar = null!;
    public GameController gc = null!;
    public Mesh? PointerMesh;
    private int _shaped;

    protected override void LateUpdate()
    {
        var truck = gc.currentBus.Transform.Position;
        var edges = Radar.borderObjects;
        // The radar makes its icons at its start; they take the pointer's shape once made.
        for (; _shaped < edges.Count && PointerMesh != null; _shaped++)
            if (edges[_shaped].Transform.Find("radarSprite")?.GameObject.GetComponent<MeshRenderer>() is { } r) r.Mesh = PointerMesh;
        for (int i = 0; i < edges.Count; i++)
        {
            var edge = edges[i];
            if (!edge.ActiveSelf || edge.Layer != Layers.Radar) continue;
            var d = edge.Transform.Position - truck;
            float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            var rot = MathUtil.Euler(0, yaw, 0);
            if (edge.Transform.Rotation != rot) edge.Transform.Rotation = rot;
        }
    }
}

/// <summary>Copies of the stop and map meshes in the player's palette; the game's own colours map to the palette's.</summary>
public static partial class PaletteMeshes
{
    /// <summary>A copy of <paramref name="mesh"/> with every vertex of colour <c>from[i]</c> in <c>to[i]</c>.</summary>
    public static Mesh Recolour(Mesh mesh, string name, Color[] from, Color[] to)
    {
        var colors = (byte[])mesh.Colors.Clone();
        for (int v = 0; v + 3 < colors.Length; v += 4)
        {
            for (int k = 0; k < from.Length; k++)
            {
                if (!Near(colors, v, from[k])) continue;
                colors[v] = ToByte(to[k].R);
                colors[v + 1] = ToByte(to[k].G);
                colors[v + 2] = ToByte(to[k].B);
                break;
            }
        }
        return new Mesh(name, mesh.Positions, mesh.Normals, colors, mesh.Uvs, mesh.Indices);
    }

    private static bool Near(byte[] c, int v, Color want) =>
        Math.Abs(c[v] - ToByte(want.R)) <= 2 && Math.Abs(c[v + 1] - ToByte(want.G)) <= 2 && Math.Abs(c[v + 2] - ToByte(want.B)) <= 2;

    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);

    /// <summary>A flat diamond on the ground, <paramref name="size"/> across: the map's stunt-zone icon.</summary>
    public static Mesh Diamond(float size, Color fill, Color rim)
    {
        var b = new MeshBuilder();
        void Quad(float s, float y, Color c) =>
            b.AddQuad(new Vector3(0, y, s), new Vector3(s, y, 0), new Vector3(0, y, -s), new Vector3(-s, y, 0), Vector3.UnitY, c);
        Quad(size / 2f, 0f, rim);
        Quad(size * 0.34f, 0.3f, fill);
        return b.BuildSingle("zone-diamond");
    }

    /// <summary>A flat pointer aiming +Z: the map's edge icon for a stop out of its view.</summary>
    public static Mesh Pointer(float size, Color fill, Color rim)
    {
        var b = new MeshBuilder();
        void Tri(float s, float y, Color c)
        {
            var tip = new Vector3(0, y, s * 0.7f);
            var right = new Vector3(s * 0.6f, y, -s * 0.5f);
            var left = new Vector3(-s * 0.6f, y, -s * 0.5f);
            b.AddQuad(tip, right, new Vector3(0, y, -s * 0.25f), left, Vector3.UnitY, c);
        }
        Tri(size, 0f, rim);
        Tri(size * 0.62f, 0.3f, fill);
        return b.BuildSingle("edge-pointer");
    }
}
