using System.Numerics;
using Curbside.Platform.Input;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.City;

/// <summary>
/// A drawn path: the transforms of its children, in hierarchy order, joined each to the one
/// before it (the first to the last when there are two or more), with a small sphere on each
/// point. No run-time rule reads it; the "DebugOverlay" button (F3) shows and hides the drawing.
/// </summary>
public sealed partial class PathAI : Component
{
    public Color lineColor = Color.FromHex("#FF00FF");
    public readonly List<Transform> nodes = new();
    private GameObject? _drawing;

    public bool OverlayShown => _drawing is { ActiveSelf: true };

    protected override void Awake() => Collect();

    /// <summary>Gathers the children (not the path object itself) in hierarchy order.</summary>
    public void Collect()
    {
        nodes.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (c.GameObject != _drawing) nodes.Add(c);
        }
    }

    protected override void Update()
    {
        if (Input.GetButtonDown(InputNames.DebugOverlay)) ShowOverlay(!OverlayShown);
    }

    public void ShowOverlay(bool on)
    {
        if (on && _drawing == null)
        {
            var b = new MeshBuilder { ConstantUv = World.CityTextures.SolidUv };
            for (int i = 0; i < nodes.Count; i++)
            {
                var p = nodes[i].Position;
                b.AddSphere(p, 0.3f, 3, 6, lineColor);
                int prev = i == 0 ? nodes.Count - 1 : i - 1;
                if (nodes.Count >= 2) DebugLines.Add(b, nodes[prev].Position, p, lineColor);
            }
            _drawing = DebugLines.MakeObject(Host.Scenes.ActiveScene, "PathAIOverlay", b);
        }
        _drawing?.SetActive(on);
    }
}

/// <summary>Thin glowing bars between points, merged into one mesh for the debug overlays.</summary>
public static class DebugLines
{
    private static Material? _material;

    public static void Add(MeshBuilder b, Vector3 from, Vector3 to, Color color, float thickness = 0.12f, float lift = 0.6f)
    {
        from.Y += lift;
        to.Y += lift;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return;
        var rot = MathUtil.LookRotation(d / len, MathF.Abs(d.Y / len) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        b.AddBox((from + to) / 2, new Vector3(thickness, thickness, len), color, rot);
        // An arrow head at the far end shows the direction.
        b.AddBox(to - d / len * 0.5f, new Vector3(thickness * 4, thickness * 2, 0.4f), color, rot);
    }

    public static GameObject MakeObject(Platform.Scene.Scene scene, string name, MeshBuilder b)
    {
        _material ??= new Material("DebugLines", Color.White) { Unlit = true };
        var go = scene.Create(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.BuildSingle(name);
        r.Material = _material;
        return go;
    }
}

/// <summary>The "DebugOverlay" drawing of every node's links (blue) of a populated city.</summary>
public sealed partial class NodeGraphOverlay : Component
{
    public readonly List<Nodes> nodes = new();
    public Color linkColor = Color.FromHex("#2F6BFF");
    public Color pedestrianColor = Color.FromHex("#33D17A");
    private GameObject? _drawing;

    public bool OverlayShown => _drawing is { ActiveSelf: true };

    protected override void Update()
    {
        if (Input.GetButtonDown(InputNames.DebugOverlay)) ShowOverlay(!OverlayShown);
    }

    public void ShowOverlay(bool on)
    {
        if (on && _drawing == null)
        {
            var b = new MeshBuilder { ConstantUv = World.CityTextures.SolidUv };
            foreach (var n in nodes)
            {
                var col = n.nodeType == Nodes.NodeType.Pedestrian ? pedestrianColor : linkColor;
                var p = n.Transform.Position;
                b.AddBox(p + new Vector3(0, 0.6f, 0), new Vector3(0.35f, 0.35f, 0.35f), n.AllowSpawn && n.pooled_Vehicles.Length + n.pooledObjects.Length > 0 ? Color.FromHex("#FFD23F") : col);
                foreach (var c in n.connect_Nodes) DebugLines.Add(b, p, c.Transform.Position, col, 0.08f);
            }
            _drawing = DebugLines.MakeObject(Host.Scenes.ActiveScene, "NodeGraphOverlay", b);
        }
        _drawing?.SetActive(on);
    }
}
