using System.Numerics;
using Curbside.Game.World;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Session;

/// <summary>Where the truck would come to rest if its driver braked in full now, against the stop's pad.</summary>
public enum StopCueState
{
    /// <summary>Too far from the pad to judge.</summary>
    Away,
    /// <summary>It would stop before the pad.</summary>
    Short,
    /// <summary>It would stop with its footprint on the pad.</summary>
    Inside,
    /// <summary>It would roll past the pad's far end.</summary>
    Beyond,
    /// <summary>It would stop level with the pad but beside it, in another lane.</summary>
    Aside,
}

/// <summary>
/// The "stop here" cue on a stop's pad: the truck's own footprint marked by its four corners, with a
/// short post each side of the pad where its front bumper should stop. While the truck, braking now,
/// would come to rest on the pad, the corners close into a bright solid outline with a stop bar, and
/// the posts rise into tall ones carrying a board with a bright tick, beside the truck where the
/// driving camera sees past it and under the stand-still gauge. The shape changes as well as the
/// brightness, so it reads without colour.
/// The resting point comes from the truck's speed and what its own brakes and engine do from there.
/// </summary>
public sealed partial class StopCue : Component
{
    public GameController gc = null!;
    /// <summary>Half the pad's width (x) and length (y), metres.</summary>
    public Vector2 PadHalf;
    /// <summary>Ground distance from the pad's centre within which the truck's rest is judged, metres.</summary>
    public float Range = 45f;
    /// <summary>How far the footprint may stick out past an end of the pad and still count as on it, metres.</summary>
    public float EndSlack = 1f;

    /// <summary>The corner marks, shown while the cue is off: four bars across, four along.</summary>
    public Transform[] Corners = Array.Empty<Transform>();
    /// <summary>The solid outline: left, right, back, front, then the stop bar ahead of the front.</summary>
    public Transform[] Outline = Array.Empty<Transform>();
    /// <summary>The two short posts beside the pad, shown while the cue is off.</summary>
    public Transform[] Posts = Array.Empty<Transform>();
    /// <summary>Shown while it is on: the two tall posts, then the board on each.</summary>
    public Transform[] Gate = Array.Empty<Transform>();
    /// <summary>The ticks on the boards, facing the truck coming in.</summary>
    public MeshRenderer[] Ticks = Array.Empty<MeshRenderer>();

    /// <summary>Heights of the short posts, of the tall ones, and of the boards' foot, metres.</summary>
    public const float PostHeight = 1.2f, TallPostHeight = 3.7f, BoardFoot = 2.5f;
    /// <summary>A board's width and height, metres.</summary>
    public static readonly Vector2 BoardSize = new(1.3f, 1.2f);

    /// <summary>Width of a corner mark and of the solid outline, metres.</summary>
    public const float CornerWidth = 0.18f, OutlineWidth = 0.32f;

    public StopCueState State { get; private set; } = StopCueState.Away;
    /// <summary>Where the truck's centre would come to rest, on the ground.</summary>
    public Vector3 PredictedRest { get; private set; }
    /// <summary>The footprint marked: the truck's width (x) and length (y), metres.</summary>
    public Vector2 Footprint { get; private set; }

    private CustomBus? _bus;
    private RigidBody? _body;
    private TruckController? _vc;
    private TruckInput? _input;
    private bool _shown;
    private bool _laid;

    protected override void OnEnable()
    {
        _laid = false;
        Show(false, force: true);
    }

    protected override void LateUpdate()
    {
        var bus = gc.currentBus;
        if (bus != _bus || !_laid)
        {
            _bus = bus;
            _vc = bus?.vc;
            _body = _vc?.Body;
            _input = bus?.GetComponent<TruckInput>();
            if (bus != null) Lay(FootprintOf(bus));
        }
        State = _body != null && _vc != null ? Judge(_body.Position, _body.Velocity, _vc) : StopCueState.Away;
        Show(State == StopCueState.Inside);
    }

    /// <summary>Where a truck at <paramref name="position"/> moving at <paramref name="velocity"/> would rest braking now, against the pad.</summary>
    public StopCueState Judge(Vector3 position, Vector3 velocity, TruckController truck)
    {
        var centre = Transform.Position;
        var fwd = Transform.Forward;
        var right = RoadGrid.RightOf(fwd);
        var d = new Vector3(position.X - centre.X, 0, position.Z - centre.Z);
        if (d.Length() > Range) return StopCueState.Away;
        var flat = new Vector3(velocity.X, 0, velocity.Z);
        float speed = flat.Length();
        var rest = new Vector3(position.X, centre.Y, position.Z);
        if (speed > 0.05f)
        {
            // Backing up, the truck brakes in its reverse gear: the controller's speed says which way.
            float signed = truck.SpeedKmh < 0f ? -speed : speed;
            rest += flat / speed * truck.StoppingDistance(signed, _input?.HoldBelowKmh ?? 0f);
        }
        PredictedRest = rest;
        var r = rest - centre;
        float along = Vector3.Dot(r, fwd), side = Vector3.Dot(r, right);
        float window = MathF.Max(0.5f, PadHalf.Y - Footprint.Y / 2f + EndSlack);
        // Short and beyond are told along the way the truck is going (a truck may come either way).
        float heading = speed > 0.05f ? MathF.Sign(Vector3.Dot(flat, fwd)) : 1f;
        if (heading == 0f) heading = 1f;
        if (along * heading < -window) return StopCueState.Short;
        if (along * heading > window) return StopCueState.Beyond;
        if (MathF.Abs(side) > PadHalf.X) return StopCueState.Aside;
        return StopCueState.Inside;
    }

    /// <summary>The truck's footprint: its whole body's box seen from above.</summary>
    private static Vector2 FootprintOf(CustomBus bus)
    {
        var box = bus.GameObject.FindChild("MeshCollider")?.GetComponent<BoxCollider>();
        return box != null ? new Vector2(box.Size.X, box.Size.Z) : new Vector2(2.4f, 8f);
    }

    /// <summary>Sizes and places the corner marks and the outline for a truck of <paramref name="size"/>.</summary>
    private void Lay(Vector2 size)
    {
        _laid = true;
        Footprint = size;
        float hx = size.X / 2f, hz = size.Y / 2f;
        if (Corners.Length >= 8)
        {
            const float t = CornerWidth;
            float across = MathF.Min(1.1f, hx), lengthwise = MathF.Min(1.8f, hz);
            for (int i = 0; i < 4; i++)
            {
                float sx = (i & 1) == 0 ? -1f : 1f, sz = (i & 2) == 0 ? -1f : 1f;
                Bar(Corners[i], new Vector3(sx * (hx - across / 2f), 0, sz * (hz - t / 2f)), across, t);
                Bar(Corners[4 + i], new Vector3(sx * (hx - t / 2f), 0, sz * (hz - lengthwise / 2f)), t, lengthwise);
            }
        }
        if (Outline.Length >= 5)
        {
            const float t = OutlineWidth;
            Bar(Outline[0], new Vector3(-hx + t / 2f, 0, 0), t, size.Y);
            Bar(Outline[1], new Vector3(hx - t / 2f, 0, 0), t, size.Y);
            Bar(Outline[2], new Vector3(0, 0, -hz + t / 2f), size.X - 2f * t, t);
            Bar(Outline[3], new Vector3(0, 0, hz - t / 2f), size.X - 2f * t, t);
            // Where the front bumper comes to rest.
            Bar(Outline[4], new Vector3(0, 0.002f, hz + 0.5f), size.X + 0.8f, 0.55f);
        }
        // Level with the stop bar, just outside the pad's rim each side.
        float front = hz + 0.5f, sideX = PadHalf.X + 0.25f;
        if (Posts.Length >= 2)
        {
            Post(Posts[0], new Vector3(-sideX, 0, front), 0.3f, PostHeight);
            Post(Posts[1], new Vector3(sideX, 0, front), 0.3f, PostHeight);
        }
        if (Gate.Length >= 4)
        {
            for (int i = 0; i < 2; i++)
            {
                float sx = i == 0 ? -1f : 1f;
                Post(Gate[i], new Vector3(sx * sideX, 0, front), 0.3f, TallPostHeight);
                // Out from the post, away from the truck that would hide it.
                var board = new Vector3(sx * (sideX + BoardSize.X / 2f - 0.15f), BoardFoot, front);
                Gate[2 + i].LocalPosition = board;
                Gate[2 + i].LocalScale = new Vector3(BoardSize.X, BoardSize.Y, 0.08f);
                if (i < Ticks.Length) Ticks[i].Transform.LocalPosition = board + new Vector3(0, 0.2f, -0.06f);
            }
        }
    }

    private static void Post(Transform post, Vector3 foot, float thickness, float height)
    {
        post.LocalPosition = foot;
        post.LocalScale = new Vector3(thickness, height, thickness);
    }

    private static void Bar(Transform bar, Vector3 at, float x, float z)
    {
        bar.LocalPosition = at;
        bar.LocalScale = new Vector3(x, 1f, z);
    }

    private void Show(bool on, bool force = false)
    {
        if (!force && on == _shown) return;
        _shown = on;
        for (int i = 0; i < Corners.Length; i++) Enable(Corners[i], !on);
        for (int i = 0; i < Outline.Length; i++) Enable(Outline[i], on);
        for (int i = 0; i < Posts.Length; i++) Enable(Posts[i], !on);
        for (int i = 0; i < Gate.Length; i++) Enable(Gate[i], on);
        for (int i = 0; i < Ticks.Length; i++) Ticks[i].Enabled = on;
    }

    private static void Enable(Transform t, bool on)
    {
        var r = t.GameObject.GetComponent<MeshRenderer>();
        if (r != null) r.Enabled = on;
    }
}
