using System.Numerics;
using Curbside.Game.World;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.Art;

/// <summary>Shared materials and parts for the vehicle and people models; meshes are cached so copies instance.</summary>
internal static class ModelKit
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Mesh> Cache = new();
    private static Material? _plain, _glass, _lamp, _brake, _chrome;

    public static Material Plain { get { Init(); return _plain!; } }
    /// <summary>Emissive: headlights and lit panels, bright day and night.</summary>
    public static Material Lamp { get { Init(); return _lamp!; } }
    public static Material Brake { get { Init(); return _brake!; } }

    private static void Init()
    {
        lock (Gate)
        {
            if (_plain != null) return;
            var atlas = CityTextures.Plain();
            _plain = new Material("VehiclePlain", Color.White, atlas) { GlowMask = 1.2f, FlatTexture = true };
            _glass = new Material("VehicleGlass", Color.White);
            _lamp = new Material("VehicleLamp", Color.FromHex("#FFF6D8")) { Unlit = true };
            _brake = new Material("VehicleBrake", Color.FromHex("#FF2A1A")) { Unlit = true };
            _chrome = new Material("VehicleChrome", Color.FromHex("#C8CCD0"));
        }
    }

    public static Mesh Cached(string key, Func<MeshBuilder, bool> build)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder { ConstantUv = CityTextures.SolidUv };
            build(b);
            m = b.BuildSingle(key);
            Cache[key] = m;
            return m;
        }
    }

    public static GameObject Part(string name, Transform parent, Vector3 localPos, Mesh mesh, Material mat)
    {
        var go = new GameObject(name, parent) { Layer = parent.GameObject.Layer };
        go.Transform.LocalPosition = localPos;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return go;
    }

    /// <summary>
    /// How far wheels are drawn. They are street detail: past this they are a few pixels under
    /// the body, and the map, which leaves detail out, would only draw them hidden under it.
    /// </summary>
    public const float WheelDistance = CityGenerator.DetailDistance;

    /// <summary>A wheel part (see <see cref="Part"/>), drawn only up to <see cref="WheelDistance"/>.</summary>
    public static GameObject WheelPart(string name, Transform parent, Vector3 localPos, Mesh mesh)
    {
        var go = Part(name, parent, localPos, mesh, Plain);
        go.GetComponent<MeshRenderer>()!.DrawDistance = WheelDistance;
        return go;
    }

    /// <summary>
    /// A wheel lying along X, centred on the origin: a tyre with both side walls, and the rim and
    /// hub as discs standing a little proud of the outer wall (+X; wheels on the left are turned
    /// round). The rim's and hub's own edges would be a centimetre or two wide and are left out.
    /// </summary>
    public static Mesh Wheel(float radius, float width, Color rim) => Cached($"wheel:{radius}:{width}:{rim}", b =>
    {
        var axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        b.AddCylinder(new Vector3(width / 2, 0, 0), radius, width, 14, Color.FromHex("#1E1F21"), axis, capColor: Color.FromHex("#2A2B2E"));
        // Local +Y of the rotated frame is world −X: the discs face −Y there to face +X.
        b.PushTransform(Vector3.Zero, axis);
        b.AddDisc(new Vector3(0, -width / 2 - 0.01f, 0), radius * 0.6f, 10, -Vector3.UnitY, rim);
        b.AddDisc(new Vector3(0, -width / 2 - 0.03f, 0), radius * 0.2f, 6, -Vector3.UnitY, rim * 0.7f);
        b.PopTransform();
        return true;
    });

    /// <summary>Two lamps side by side; <paramref name="faces"/> keeps only the sides that show (a lamp set flush in a body shows its face).</summary>
    public static Mesh LampPair(float halfSpacing, Vector3 size, BoxFaces faces = BoxFaces.All) => Cached($"lamps:{halfSpacing}:{size}:{faces}", b =>
    {
        b.AddBox(new Vector3(-halfSpacing, 0, 0), size, Color.White, faces: faces);
        b.AddBox(new Vector3(halfSpacing, 0, 0), size, Color.White, faces: faces);
        return true;
    });
}
