/*
 * Builds small props out of boxes, cylinders, cones and spheres, added to a MeshBuilder the caller
 * supplies. Trees, lamps, benches and bins are placed by the point at their foot, while the
 * shelter and the fountain take a SolidBox and work down from its centre to its base. BuildLamp
 * asks NearestRoadDirection where to point its arm, and BuildBusShelter reuses BuildBin. The
 * builder's transform stack and ConstantUv are shared state, so each method that changes them
 * restores them before it returns.
 */
using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.World;

/// <summary>Street furniture: trees, lamps, benches, bins, bus shelters and the park fountain.</summary>
public static partial class CityGenerator
{
    private static void BuildTree(MeshBuilder b, Vector3 p, Random rng)
    {
        float h = 2.2f + (float)rng.NextDouble() * 1.5f;
        b.AddCylinder(p, 0.2f, h, 5, Color.FromHex("#6B4A2F"), caps: false);
        var leaf = Color.Lerp(Color.FromHex("#3E7F36"), Color.FromHex("#6FA243"), (float)rng.NextDouble());
        // About a third of the trees are conifers. They use one random number fewer than the round
        // trees, so changing this chance also changes the trees built afterwards.
        if (rng.NextDouble() < 0.35)
        {
            // Conifer.
            b.AddCone(p + new Vector3(0, h * 0.6f, 0), 1.7f, 3.2f, 7, leaf * 0.8f);
            b.AddCone(p + new Vector3(0, h * 0.6f + 1.6f, 0), 1.2f, 2.5f, 7, leaf * 0.85f, cap: false);
        }
        else
        {
            float r = 1.5f + (float)rng.NextDouble() * 0.8f;
            // The crown has to swallow the open top of the trunk: with r = 2 its centre is 1.2
            // above the trunk and its squashed half height is 1.7, so it reaches 0.5 below the
            // top.
            b.AddSphere(p + new Vector3(0, h + r * 0.6f, 0), r, 4, 6, leaf, new Vector3(1f, 0.85f, 1f));
            b.AddSphere(p + new Vector3(r * 0.5f, h + r * 0.3f, r * 0.3f), r * 0.65f, 3, 5, leaf * 0.9f);
        }
    }

    private static void BuildLamp(MeshBuilder b, CityLayout layout, Vector3 p)
    {
        var pole = Color.FromHex("#3A4148");
        b.AddBox(p + new Vector3(0, 3f, 0), new Vector3(0.16f, 6f, 0.16f), pole, faces: BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back);
        // The arm reaches out over the road: towards the nearest road centre line.
        var toRoad = NearestRoadDirection(layout, p);
        // The angle that turns local +Z towards the road: 90 for +X, -90 for -X. The arm and lamp
        // head below are therefore laid out along +Z.
        var yaw = MathF.Atan2(toRoad.X, toRoad.Z) * MathUtil.Rad2Deg;
        b.PushTransform(p + new Vector3(0, 6f, 0), MathUtil.Euler(0, yaw, 0));
        b.AddBox(new Vector3(0, 0, 0.6f), new Vector3(0.1f, 0.1f, 1.3f), pole, faces: BoxFaces.Top | BoxFaces.Left | BoxFaces.Right | BoxFaces.Bottom);
        b.AddBox(new Vector3(0, -0.05f, 1.2f), new Vector3(0.4f, 0.15f, 0.7f), pole, faces: BoxFaces.NoBottom);
        b.ConstantUv = CityTextures.GlowUv;
        // Its underside hangs 0.035 below the lamp head; level with it or higher, the glowing face
        // would be lost in the housing.
        b.AddBox(new Vector3(0, -0.14f, 1.2f), new Vector3(0.32f, 0.04f, 0.6f), Color.FromHex("#FFE2A8"), faces: BoxFaces.Bottom);
        b.ConstantUv = CityTextures.SolidUv;
        b.PopTransform();
    }

    /// <summary>
    /// Returns a unit vector along one axis, out through the nearest edge of the first block
    /// containing the point. For a block from 0 to 40 on both axes, the point (1, 20) is 1 from the
    /// left edge and gives -X. A point in no block gets +X.
    /// </summary>
    private static Vector3 NearestRoadDirection(CityLayout layout, Vector3 p)
    {
        // Lamps stand on a block's rim: the road is on the side of the nearest block edge.
        foreach (var block in layout.Blocks)
        {
            if (!block.Contains(p.X, p.Z)) continue;
            float dl = p.X - block.MinX, dr = block.MaxX - p.X, db = p.Z - block.MinZ, df = block.MaxZ - p.Z;
            float m = MathF.Min(MathF.Min(dl, dr), MathF.Min(db, df));
            // Exact comparison works because Min returns one of the four distances unchanged. On a
            // tie, as at a corner, the X edges win over the Z edges.
            if (m == dl) return -Vector3.UnitX;
            if (m == dr) return Vector3.UnitX;
            if (m == db) return -Vector3.UnitZ;
            return Vector3.UnitZ;
        }
        return Vector3.UnitX;
    }

    private static void BuildBench(MeshBuilder b, Vector3 p, float yaw)
    {
        b.PushTransform(p, MathUtil.Euler(0, yaw, 0));
        var wood = Color.FromHex("#9A6A3C");
        var iron = Color.FromHex("#2E3236");
        b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.45f), wood);
        // The backrest is on the -Z side, so at yaw 0 the bench faces +Z.
        b.AddBox(new Vector3(0, 0.75f, -0.2f), new Vector3(1.8f, 0.35f, 0.06f), wood);
        b.AddBox(new Vector3(-0.8f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), iron);
        b.AddBox(new Vector3(0.8f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), iron);
        b.PopTransform();
    }

    private static void BuildBin(MeshBuilder b, Vector3 p)
    {
        // ParkFurniture's litter bin box repeats this radius and height, so change them together.
        b.AddCylinder(p, 0.28f, 0.85f, 8, Color.FromHex("#2F5E3A"), capColor: Color.FromHex("#1E2A22"));
    }

    /// <summary>
    /// Only the base point and the yaw come from the box; the shelter's own measurements are fixed,
    /// so a box of another width does not stretch it.
    /// </summary>
    private static void BuildBusShelter(MeshBuilder b, SolidBox s)
    {
        var baseP = s.Center - new Vector3(0, s.Size.Y / 2, 0);
        b.PushTransform(baseP, MathUtil.Euler(0, s.Yaw, 0));
        var frame = Color.FromHex("#2C5A8C");
        var glass = Color.FromHex("#BCD4E0");
        b.AddBox(new Vector3(0, 2.45f, 0), new Vector3(4.2f, 0.12f, 1.5f), frame);
        b.AddBox(new Vector3(0, 1.3f, -0.55f), new Vector3(4f, 2.1f, 0.05f), glass);
        b.AddBox(new Vector3(-2f, 1.2f, 0), new Vector3(0.08f, 2.4f, 1.3f), frame);
        b.AddBox(new Vector3(2f, 1.2f, 0), new Vector3(0.08f, 2.4f, 1.3f), frame);
        b.AddBox(new Vector3(0, 0.45f, -0.3f), new Vector3(2.6f, 0.08f, 0.4f), Color.FromHex("#8A8D90"));
        // A lit advert panel at the end.
        b.ConstantUv = CityTextures.GlowUv;
        b.AddBox(new Vector3(1.95f, 1.3f, 0), new Vector3(0.1f, 1.6f, 1.0f), Color.FromHex("#F0C040"), faces: BoxFaces.Left | BoxFaces.Right);
        b.ConstantUv = CityTextures.SolidUv;
        // Pole with the stop sign.
        b.AddCylinder(new Vector3(-2.8f, 0, 0.6f), 0.05f, 2.8f, 6, Color.FromHex("#8C8F92"), caps: false);
        // A quarter turn about X stands the flat disc upright, so its faces look along the
        // shelter's Z axis.
        b.AddCylinder(new Vector3(-2.8f, 2.8f, 0.6f), 0.35f, 0.05f, 12, Color.FromHex("#E8C23A"), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        b.PopTransform();
        // The transform has been popped by now, so the offset is turned by the same yaw here to
        // keep the bin beside the shelter.
        BuildBin(b, baseP + Vector3.Transform(new Vector3(2.6f, 0, 0.2f), MathUtil.Euler(0, s.Yaw, 0)));
    }

    private static void BuildFountain(MeshBuilder b, SolidBox s)
    {
        var baseP = s.Center - new Vector3(0, s.Size.Y / 2, 0);
        var stone = Color.FromHex("#B8B2A6");
        b.AddCylinder(baseP, s.Size.X / 2, 0.6f, 16, stone);
        // A thin disc on top of the basin, 0.35 smaller in radius, so a stone rim stays visible
        // round the water.
        b.AddCylinder(baseP + new Vector3(0, 0.6f, 0), s.Size.X / 2 - 0.35f, 0.02f, 16, Color.FromHex("#4F8FB8"));
        // Starts at the base and passes up through the water to carry the upper bowl, whose top at
        // 2.05 is higher than the box PlacePark adds.
        b.AddCylinder(baseP, 0.35f, 1.8f, 8, stone);
        b.AddCylinder(baseP + new Vector3(0, 1.8f, 0), 1.1f, 0.25f, 12, stone);
    }
}
