using System.Numerics;
using Curbside.Game.Session;
using Curbside.Game.World;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.Scenes;

public static partial class GameplayScene
{
    /// <summary>
    /// Viewpoints a stop's camera may take, in the order they are tried: across, along and above the
    /// stop, each as (to the right, ahead, up) in metres from the stop's centre. A stop's kerb is on
    /// its right, with the buildings a few metres beyond it; the road is on its left.
    /// </summary>
    private static readonly Vector3[] StopViews =
    [
        new(-6f, -10f, 6.5f), new(-6f, 10f, 6.5f),
        new(3.5f, -12f, 5.5f), new(3.5f, 12f, 5.5f),
        new(-8f, -5f, 8f), new(-8f, 5f, 8f),
        new(0f, -14f, 7f), new(0f, 14f, 7f),
        new(-6f, -10f, 11f), new(-6f, 10f, 11f), new(-3f, -6f, 15f), new(-3f, 6f, 15f),
    ];

    /// <summary>
    /// Where a stop's camera stands: the first viewpoint with nothing solid between it and the truck,
    /// and between it and the kerb bin over the truck's roof (the truck itself may not hide the bin).
    /// </summary>
    public static Vector3 ChooseStopView(Vector3 stop, Vector3 forward, Vector3 kerbBin, IReadOnlyList<SolidBox> scenery)
    {
        var right = RoadGrid.RightOf(forward);
        var truckBox = new SolidBox(stop + new Vector3(0, 1.8f, 0), new Vector3(2.6f, 3.6f, 10f), RoadGrid.HeadingOf(Vector3.Zero, forward), SolidKind.Wall);
        var truck = stop + new Vector3(0, 2f, 0);
        var truckTop = stop + new Vector3(0, 3.4f, 0);
        var bin = kerbBin + new Vector3(0, 0.6f, 0);
        Vector3 fallback = stop + StopViews[0].X * right + StopViews[0].Y * forward + new Vector3(0, StopViews[0].Z, 0);
        foreach (var v in StopViews)
        {
            var eye = stop + v.X * right + v.Y * forward + new Vector3(0, v.Z, 0);
            if (Blocked(eye, truck, scenery) || Blocked(eye, truckTop, scenery) || Blocked(eye, bin, scenery)) continue;
            if (SegmentHitsBox(eye, bin, truckBox, 0f)) continue;
            return eye;
        }
        return fallback;
    }

    /// <summary>
    /// The stop's "stop here" marks: arrows on the road leading onto the pad; on the pad the truck's
    /// footprint, whose corners close into a solid outline with a stop bar while braking now would
    /// bring the truck to rest there; and beside it posts that rise then, each carrying a tick.
    /// Sized to the truck when a level starts.
    /// </summary>
    private static void BuildStopCue(Scene scene, GameObject stop, GameObject markers, Vector2 padSize, GameController gc)
    {
        var approach = scene.Create("Approach", markers.Transform);
        approach.Transform.LocalPosition = new Vector3(0, 0.07f, -padSize.Y / 2f);
        approach.AddComponent<MeshRenderer>().Use(StopMeshes.ApproachArrows, StopMeshes.Glow).DrawDistance = StopMeshes.MarkerDistance;

        var footprint = scene.Create("Footprint", markers.Transform);
        footprint.Transform.LocalPosition = new Vector3(0, 0.09f, 0);
        var cue = stop.AddComponent<StopCue>();
        cue.gc = gc;
        cue.PadHalf = padSize / 2f;
        cue.Corners = new Transform[8];
        for (int i = 0; i < cue.Corners.Length; i++) cue.Corners[i] = CueBar(scene, footprint, "Corner", 0f, StopMeshes.CueMark);
        cue.Outline = new Transform[5];
        for (int i = 0; i < cue.Outline.Length; i++) cue.Outline[i] = CueBar(scene, footprint, i < 4 ? "Outline" : "StopBar", 0.005f, StopMeshes.CueOn);
        var stand = scene.Create("Gate", markers.Transform);
        cue.Posts = [CueBar(scene, stand, "Post", 0f, StopMeshes.CueMark, StopMeshes.Block), CueBar(scene, stand, "Post", 0f, StopMeshes.CueMark, StopMeshes.Block)];
        cue.Gate = new Transform[4];
        for (int i = 0; i < cue.Gate.Length; i++)
            cue.Gate[i] = i < 2 ? CueBar(scene, stand, "TallPost", 0f, StopMeshes.CueOn, StopMeshes.Block) : CueBar(scene, stand, "Board", 0f, StopMeshes.CueBoard, StopMeshes.Block);
        cue.Ticks = new MeshRenderer[2];
        for (int i = 0; i < cue.Ticks.Length; i++)
        {
            var tick = scene.Create("Tick", stand.Transform);
            cue.Ticks[i] = tick.AddComponent<MeshRenderer>().Use(StopMeshes.Tick, StopMeshes.CueOn);
            cue.Ticks[i].DrawDistance = StopMeshes.MarkerDistance;
        }
    }

    private static Transform CueBar(Scene scene, GameObject parent, string name, float y, Material material, Mesh? mesh = null)
    {
        var bar = scene.Create(name, parent.Transform);
        bar.Transform.LocalPosition = new Vector3(0, y, 0);
        bar.AddComponent<MeshRenderer>().Use(mesh ?? StopMeshes.PadFill, material).DrawDistance = StopMeshes.MarkerDistance;
        return bar.Transform;
    }

    /// <summary>The kerb bin's place: beside the stop, or a little along the kerb where a bus shelter or a lamp stands there.</summary>
    private static Vector3 KerbBinSpot(Vector3 beside, Vector3 forward, IReadOnlyList<SolidBox> scenery)
    {
        foreach (float along in (ReadOnlySpan<float>)[0f, -1.5f, 1.5f, -3f, 3f, -4.5f, 4.5f])
        {
            var p = beside + forward * along;
            var bottom = p + new Vector3(0, 0.1f, 0);
            if (!Blocked(bottom, bottom + new Vector3(0, 1.1f, 0), scenery)) return p;
        }
        return beside;
    }

    private static bool Blocked(Vector3 a, Vector3 b, IReadOnlyList<SolidBox> scenery)
    {
        for (int i = 0; i < scenery.Count; i++)
            if (SegmentHitsBox(a, b, scenery[i], 0.3f)) return true;
        return false;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> meets the box grown by <paramref name="margin"/>.</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, SolidBox box, float margin)
    {
        var toLocal = Quaternion.Inverse(MathUtil.Euler(0, box.Yaw, 0));
        var p = Vector3.Transform(a - box.Center, toLocal);
        var d = Vector3.Transform(b - a, toLocal);
        var half = box.Size * 0.5f + new Vector3(margin);
        float t0 = 0f, t1 = 1f;
        for (int k = 0; k < 3; k++)
        {
            float o = k == 0 ? p.X : k == 1 ? p.Y : p.Z;
            float dir = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float h = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            float ta = (-h - o) / dir, tb = (h - o) / dir;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
