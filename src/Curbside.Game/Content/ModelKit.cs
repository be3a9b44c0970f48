/*
 * Builds the materials and meshes that models share and attaches them to scene objects. A caller
 * gets a mesh from Wheel, LampPair or its own Cached builder, picks a material property, and hands
 * both to Part for a new child object. Materials and meshes sit in static fields, made on first
 * use under one lock, so changing one affects each part that uses it.
 */
using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.Content;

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
            // Tested inside the lock because _plain is assigned first: an unlocked reader could
            // see it set while _lamp is still null.
            if (_plain != null) return;
            var atlas = CityTextures.Plain();
            _plain = new Material("VehiclePlain", Color.White, atlas) { GlowMask = 1.2f };
            _glass = new Material("VehicleGlass", Color.White);
            _lamp = new Material("VehicleLamp", Color.FromHex("#FFF6D8")) { Unlit = true };
            _brake = new Material("VehicleBrake", Color.FromHex("#FF2A1A")) { Unlit = true };
            _chrome = new Material("VehicleChrome", Color.FromHex("#C8CCD0"));
        }
    }

    /// <summary>
    /// The key must hold every value that shapes the mesh, since a hit returns the stored one
    /// without running build.
    /// </summary>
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

    /// <summary>A wheel lying along X: tyre, rim and hub, centred on the origin.</summary>
    public static Mesh Wheel(float radius, float width, Color rim) => Cached($"wheel:{radius}:{width}:{rim}", b =>
    {
        // Turns the cylinders from Y to X. Rim and hub overhang the tyre so their caps show: at
        // width 0.4 the faces lie 0.20, 0.21 and 0.23 from the centre.
        var axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        b.AddCylinder(new Vector3(width / 2, 0, 0), radius, width, 14, Color.FromHex("#1E1F21"), axis, capColor: Color.FromHex("#2A2B2E"));
        b.AddCylinder(new Vector3(width / 2 + 0.01f, 0, 0), radius * 0.6f, width + 0.02f, 10, rim, axis);
        b.AddCylinder(new Vector3(width / 2 + 0.03f, 0, 0), radius * 0.2f, width + 0.06f, 6, rim * 0.7f, axis);
        return true;
    });

    /// <summary>
    /// A halfSpacing of 0.7 puts the boxes 1.4 apart.
    /// </summary>
    public static Mesh LampPair(float halfSpacing, Vector3 size) => Cached($"lamps:{halfSpacing}:{size}", b =>
    {
        b.AddBox(new Vector3(-halfSpacing, 0, 0), size, Color.White);
        b.AddBox(new Vector3(halfSpacing, 0, 0), size, Color.White);
        return true;
    });
}
