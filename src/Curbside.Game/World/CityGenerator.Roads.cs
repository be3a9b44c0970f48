using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.World;

/// <summary>Asphalt, road markings and the junctions' zebra stripes.</summary>
public static partial class CityGenerator
{
    /// <summary>
    /// Asphalt over the roads and junctions only, as one grid on the road edges (the blocks
    /// between cut into cells of at most <see cref="GroundCell"/>) with the cells under the
    /// blocks left out.
    /// </summary>
    private static void AddRoadSurface(MeshBuilder ground, CityLayout layout)
    {
        var xs = RoadGridLines(layout.Min.X, layout.BlocksX, layout.BlockSize, layout.RoadWidth, out var xRoad);
        var zs = RoadGridLines(layout.Min.Y, layout.BlocksZ, layout.BlockSize, layout.RoadWidth, out var zRoad);
        ground.AddGrid(xs, zs, 0f, Asphalt, (x, z) => xRoad[x] || zRoad[z]);
    }

    /// <summary>Grid lines across one axis of the city from <paramref name="min"/>, and for each interval whether it is a road's.</summary>
    private static List<float> RoadGridLines(float min, int blocks, float blockSize, float roadWidth, out List<bool> road)
    {
        var lines = new List<float> { min };
        road = new List<bool>();
        float pitch = blockSize + roadWidth;
        int cells = Math.Max(1, (int)MathF.Ceiling(blockSize / GroundCell));
        for (int i = 0; i <= blocks; i++)
        {
            float edge = min + i * pitch;
            lines.Add(edge + roadWidth);
            road.Add(true);
            if (i == blocks) break;
            for (int c = 1; c <= cells; c++)
            {
                lines.Add(c == cells ? edge + pitch : edge + roadWidth + blockSize * c / cells);
                road.Add(false);
            }
        }
        return lines;
    }

    private static void BuildRoadMarkings(MeshBuilder edges, MeshBuilder b, CityLayout layout, RoadSegment road)
    {
        var d = road.Centre.Direction;
        var right = new Vector3(d.Z, 0, -d.X);
        float len = road.Centre.Length;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        var rot = MathUtil.Euler(0, yaw, 0);
        const float y = 0.03f;
        // Dashed centre line, solid near the junctions.
        for (float t = 7f; t < len - 7f; t += 6f)
        {
            var p = road.Centre.PointAt((t + 1.5f) / len) + new Vector3(0, y, 0);
            b.PushTransform(p, rot);
            b.AddPlane(Vector3.Zero, 0.18f, 3f, Paint);
            b.PopTransform();
        }
        foreach (var (end, sign) in new[] { (road.Centre.From, 1f), (road.Centre.To, -1f) })
        {
            b.PushTransform(end + d * sign * 5.5f + new Vector3(0, y, 0), rot);
            b.AddPlane(new Vector3(0, 0, sign * 0.5f), 0.18f, 2f, YellowPaint);
            // Stop line across the incoming lane (the lane on the right when heading into this end).
            float side = sign > 0 ? -1f : 1f;
            b.AddPlane(new Vector3(side * layout.RoadWidth / 4, 0.001f, -sign * 0.3f), layout.RoadWidth / 2 - 0.4f, 0.45f, Paint);
            b.PopTransform();
        }
        // Edge lines along both kerbs.
        var mid = road.Centre.PointAt(0.5f) + new Vector3(0, y, 0);
        edges.PushTransform(mid, rot);
        edges.AddPlane(new Vector3(layout.RoadWidth / 2 - 0.5f, 0, 0), 0.12f, len, Paint * 0.9f);
        edges.AddPlane(new Vector3(-layout.RoadWidth / 2 + 0.5f, 0, 0), 0.12f, len, Paint * 0.9f);
        edges.PopTransform();
        _ = right;
    }

    private static void BuildJunction(MeshBuilder b, CityLayout layout, Junction j)
    {
        // Zebra stripes on each arm that has a road.
        float R = layout.RoadWidth;
        foreach (var roadId in j.Roads)
        {
            var road = layout.Roads[roadId];
            var d = Vector3.Normalize((road.JunctionA == j.Id ? road.Centre.To : road.Centre.From) - j.Position);
            d.Y = 0;
            d = Vector3.Normalize(d);
            var right = new Vector3(d.Z, 0, -d.X);
            var c = j.Position + d * (R / 2 + 2.5f) + new Vector3(0, 0.032f, 0);
            for (float s = -R / 2 + 0.9f; s <= R / 2 - 0.6f; s += 1.1f)
            {
                var p = c + right * s;
                b.PushTransform(p, MathUtil.Euler(0, MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, 0));
                b.AddPlane(Vector3.Zero, 0.6f, 3.6f, Paint);
                b.PopTransform();
            }
        }
        // Drain covers make the junction box less bare.
        b.AddPlane(j.Position + new Vector3(R / 2 - 0.9f, 0.031f, R / 2 - 0.9f), 0.7f, 0.5f, Color.FromHex("#2A2C2E"));
    }
}
