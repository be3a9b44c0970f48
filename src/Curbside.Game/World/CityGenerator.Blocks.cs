/*
 * Plans a block as plain data first, then turns that plan into geometry. PlacePark and
 * PlaceBuildings only add trees and SolidBox entries to the CityLayout, while BuildBlock and
 * BuildBuilding write to MeshBuilders. A building's mesh is sized from its SolidBox, so it follows
 * the plan, but a park's hedges, benches and bins are worked out twice, in ParkFurniture and in
 * BuildBlock, and the two sets of numbers must change together. Random choices depend on the order
 * of draws, so an added or removed draw shifts the ones after it.
 */
using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.World;

/// <summary>What stands on a block: where parks and buildings go, the block's pavement, and each building's mesh.</summary>
public static partial class CityGenerator
{
    /// <summary>
    /// Scatters at most 26 trees: a spot that falls on a path is dropped and not tried again, so
    /// the count varies between parks. Both coordinates are drawn before that test, so a dropped
    /// try still uses up two random numbers.
    /// </summary>
    private static void PlacePark(CityLayout layout, CityBlock b, Random rng)
    {
        float inset = layout.SidewalkWidth + 2f;
        var c = b.Center;
        for (int k = 0; k < 26; k++)
        {
            float x = Lerp(b.MinX + inset, b.MaxX - inset, (float)rng.NextDouble());
            float z = Lerp(b.MinZ + inset, b.MaxZ - inset, (float)rng.NextDouble());
            // Keep the crossing paths and the fountain clear.
            if (MathF.Abs(x - c.X) < 3.5f || MathF.Abs(z - c.Z) < 3.5f) continue;
            layout.Trees.Add(new Vector3(x, layout.KerbHeight, z));
        }
        // The box reaches 3.5 from the centre on each side, the same distance the trees keep from
        // the centre lines.
        layout.Solids.Add(new SolidBox(c + new Vector3(0, 0.5f, 0), new Vector3(7f, 1f, 7f), 0, SolidKind.Fountain));
        ParkFurniture(layout, b);
    }

    /// <summary>
    /// The boxes of what the block mesh draws round a park's lawn (hedges, benches, bins), placed as
    /// that mesh places them: what looks solid stops the truck.
    /// </summary>
    private static void ParkFurniture(CityLayout layout, CityBlock block)
    {
        float h = layout.KerbHeight;
        var c = block.Center;
        float iw = block.MaxX - block.MinX - layout.SidewalkWidth * 2, id = block.MaxZ - block.MinZ - layout.SidewalkWidth * 2;
        // Length of one hedge run, half an edge less the opening. With iw = 40, seg is 18 and its
        // centre lies 11 from the middle, so the run spans 2 to 20: it ends at the lawn's edge and
        // leaves a gap of 4 for a path 3 wide. The Z runs use the same length, which relies on iw
        // and id being equal.
        float seg = (iw - 3f) / 2 - 0.5f;
        // For the first box sgn picks the Z edge and side the half of it; for the second sgn picks
        // the X edge and side the half along Z. That gives eight runs, two on each edge.
        foreach (float sgn in new[] { -1f, 1f })
        foreach (float side in new[] { -1f, 1f })
        {
            layout.Solids.Add(new SolidBox(c + new Vector3(side * (seg / 2 + 2f), h + 0.45f, sgn * (id / 2 - 0.4f)), new Vector3(seg, 0.9f, 0.7f), 0, SolidKind.Hedge));
            layout.Solids.Add(new SolidBox(c + new Vector3(sgn * (iw / 2 - 0.4f), h + 0.45f, side * (seg / 2 + 2f)), new Vector3(0.7f, 0.9f, seg), 0, SolidKind.Hedge));
        }
        for (int k = 0; k < 4; k++)
        {
            // Each quarter turn moves the same offset to the next arm of the crossing paths, so
            // every arm gets one bench and one bin.
            float ang = k * 90f;
            var rot = MathUtil.Euler(0, ang, 0);
            // The extra 90 degrees lays the bench's long side along the path, and must equal the
            // yaw BuildBlock passes to BuildBench.
            layout.Solids.Add(new SolidBox(c + Vector3.Transform(new Vector3(2.4f, h + 0.45f, 9f), rot), new Vector3(1.8f, 0.9f, 0.5f), ang + 90f, SolidKind.Bench));
            // Twice BuildBin's radius of 0.28 gives the width of 0.56. The offset of 0.43 is about
            // half the bin's height, because a SolidBox is placed by its centre and the bin mesh
            // by its foot.
            layout.Solids.Add(new SolidBox(c + Vector3.Transform(new Vector3(2.2f, h + 0.43f, 12.5f), rot), new Vector3(0.56f, 0.85f, 0.56f), 0, SolidKind.LitterBin));
        }
    }

    /// <summary>
    /// Cuts the block into four lots at a random cross point, halves some of them, and adds one
    /// building box per piece. The halfX and halfZ arguments are divisors and must not be zero;
    /// they set how far from the origin the taller buildings reach.
    /// </summary>
    private static void PlaceBuildings(CityLayout layout, CityBlock b, Random rng, float halfX, float halfZ)
    {
        float inset = layout.SidewalkWidth + 0.4f;
        float x0 = b.MinX + inset, x1 = b.MaxX - inset, z0 = b.MinZ + inset, z1 = b.MaxZ - inset;
        // The cut falls between 38% and 62% of the way across, so no lot becomes a sliver: on a
        // span of 40 it lies between 15.2 and 24.8.
        float sx = Lerp(x0, x1, 0.38f + 0.24f * (float)rng.NextDouble());
        float sz = Lerp(z0, z1, 0.38f + 0.24f * (float)rng.NextDouble());
        // Downtown is taller.
        var c = b.Center;
        // 1 for a block at the origin, falling to 0 on the ellipse with half axes halfX and halfZ.
        // The clamp keeps blocks beyond it, such as the corners, from going negative.
        float central = 1f - Math.Clamp(MathF.Sqrt(c.X * c.X / (halfX * halfX) + c.Z * c.Z / (halfZ * halfZ)), 0f, 1f);
        var lots = new[] { (x0, z0, sx, sz), (sx, z0, x1, sz), (x0, sz, sx, z1), (sx, sz, x1, z1) };
        foreach (var (lx0, lz0, lx1, lz1) in lots)
        {
            // Split a lot along its longer side now and then, for a varied street front.
            bool split = rng.NextDouble() < 0.45;
            bool alongX = lx1 - lx0 > lz1 - lz0;
            int parts = split ? 2 : 1;
            for (int p = 0; p < parts; p++)
            {
                float ax0 = lx0, ax1 = lx1, az0 = lz0, az1 = lz1;
                if (parts == 2)
                {
                    if (alongX) { float m = (lx0 + lx1) / 2; if (p == 0) ax1 = m; else ax0 = m; }
                    else { float m = (lz0 + lz1) / 2; if (p == 0) az1 = m; else az0 = m; }
                }
                float gap = 0.3f;
                // Shrinking every piece on all sides leaves 0.6 between neighbours, so their walls
                // never share a plane.
                ax0 += gap; ax1 -= gap; az0 += gap; az1 -= gap;
                // At the city's rim central is 0 and the result is 2 to 4 floors. At the centre
                // the last term adds 3 to 11 more, giving 5 to 15. Squaring central keeps the
                // random part small until close to the middle.
                int floors = 2 + (int)(rng.NextDouble() * 3) + (int)(central * central * 9 * rng.NextDouble() + central * 3);
                float h = floors * FloorHeight;
                var centre = new Vector3((ax0 + ax1) / 2, layout.KerbHeight + h / 2, (az0 + az1) / 2);
                layout.Solids.Add(new SolidBox(centre, new Vector3(ax1 - ax0, h, az1 - az0), 0, SolidKind.Building));
            }
        }
    }

    /// <summary>
    /// Draws the ground of one block from the outside in: kerb sides, kerb top, sidewalk, then lawn
    /// or yard. Buildings, trees and the fountain are not drawn here.
    /// </summary>
    private static void BuildBlock(MeshBuilder b, MeshBuilder detail, CityLayout layout, CityBlock block, Random rng)
    {
        float h = layout.KerbHeight;
        var c = block.Center;
        float w = block.MaxX - block.MinX, d = block.MaxZ - block.MinZ;
        // Kerb stones: a light rim around a pavement slab.
        b.AddBox(c + new Vector3(0, h / 2, 0), new Vector3(w, h, d), Kerb, faces: BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back);
        // Kerb stones and sidewalk as rings round the inner ground, so no pixel is covered twice.
        float sw = layout.SidewalkWidth;
        void Ring(float inset, float width, float y, Color col)
        {
            float ow = w - inset * 2, od = d - inset * 2;
            // The two Z strips run the full width and the two X strips are shortened by a strip
            // width at both ends, so each corner is covered once.
            b.AddPlane(c + new Vector3(0, y, -(od - width) / 2), ow, width, col);
            b.AddPlane(c + new Vector3(0, y, (od - width) / 2), ow, width, col);
            b.AddPlane(c + new Vector3(-(ow - width) / 2, y, 0), width, od - width * 2, col);
            b.AddPlane(c + new Vector3((ow - width) / 2, y, 0), width, od - width * 2, col);
        }
        Ring(0f, 0.25f, h, Kerb);
        // Starts where the kerb ring ends and stops at the sidewalk's inner edge, which is where
        // the iw by id ground begins.
        Ring(0.25f, sw - 0.25f, h, Pavement);
        float iw = w - layout.SidewalkWidth * 2, id = d - layout.SidewalkWidth * 2;
        if (block.IsPark)
        {
            b.AddPlane(c + new Vector3(0, h + 0.01f, 0), iw, id, Grass);
            // Two gravel paths crossing at the fountain.
            var gravel = Color.FromHex("#C8B58E");
            b.AddPlane(c + new Vector3(0, h + 0.02f, 0), iw, 3f, gravel);
            // Raised 0.001 above the other path, because the two overlap at the crossing and would
            // flicker at equal height.
            b.AddPlane(c + new Vector3(0, h + 0.021f, 0), 3f, id, gravel);
            // Hedges round the lawn, open where the paths meet the sidewalk.
            var hedge = Color.FromHex("#3F7A36");
            float seg = (iw - 3f) / 2 - 0.5f;
            foreach (float sgn in new[] { -1f, 1f })
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    b.AddBox(c + new Vector3(side * (seg / 2 + 2f), h + 0.45f, sgn * (id / 2 - 0.4f)), new Vector3(seg, 0.9f, 0.7f), hedge, faces: BoxFaces.NoBottom);
                    b.AddBox(c + new Vector3(sgn * (iw / 2 - 0.4f), h + 0.45f, side * (seg / 2 + 2f)), new Vector3(0.7f, 0.9f, seg), hedge, faces: BoxFaces.NoBottom);
                }
            }
            // Benches along the paths.
            for (int k = 0; k < 4; k++)
            {
                float ang = k * 90f;
                var rot = MathUtil.Euler(0, ang, 0);
                var p = c + Vector3.Transform(new Vector3(2.4f, h, 9f), rot);
                BuildBench(detail, p, ang + 90f);
                BuildBin(detail, c + Vector3.Transform(new Vector3(2.2f, h, 12.5f), rot));
            }
        }
        else
        {
            // Back yards between the buildings.
            b.AddPlane(c + new Vector3(0, h + 0.01f, 0), iw, id, Color.FromHex("#7E8A70"));
        }
    }

    private static void BuildBuilding(MeshBuilder plain, MeshBuilder detail, MeshBuilder offices, MeshBuilder homes, CityLayout layout, SolidBox s, Random rng)
    {
        // Heights are whole floors, so six or more always means an office; only lower buildings
        // draw a random number here, with a 20% chance.
        bool office = s.Size.Y > 5.5f * FloorHeight || rng.NextDouble() < 0.2;
        var palette = office ? OfficeColors : HomeColors;
        var color = palette[rng.Next(palette.Length)];
        var facade = office ? offices : homes;
        var bottom = s.Center.Y - s.Size.Y / 2;
        var top = s.Center.Y + s.Size.Y / 2;
        float groundFloor = office ? FloorHeight * 1.3f : FloorHeight;
        bool shop = !office && rng.NextDouble() < 0.55;

        // Façade with windows, starting a floor up when there is a shop front below.
        float facadeBottom = shop ? bottom + groundFloor : bottom;
        var fc = new Vector3(s.Center.X, (facadeBottom + top) / 2, s.Center.Z);
        // Shifts the window texture by a random number of eighths so that neighbours differ. The
        // offset stays set on the shared builder, so it has to be set again before each façade.
        facade.UvOffset = new Vector2(rng.Next(8) / 8f, 0);
        facade.AddBox(fc, new Vector3(s.Size.X, top - facadeBottom, s.Size.Z), color,
            faces: BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back, uvScale: 1f / WindowTile);
        // Roof, with a parapet lip in a darker shade.
        plain.AddBox(new Vector3(s.Center.X, top + 0.25f, s.Center.Z), new Vector3(s.Size.X + 0.3f, 0.5f, s.Size.Z + 0.3f), color * 0.72f, faces: BoxFaces.NoBottom);
        // Only the top face is drawn, 0.045 above the slab and set in from its rim, which leaves a
        // visible border 0.45 wide as the parapet.
        plain.AddBox(new Vector3(s.Center.X, top + 0.52f, s.Center.Z), new Vector3(s.Size.X - 0.6f, 0.05f, s.Size.Z - 0.6f), Color.FromHex("#5A5D60"), faces: BoxFaces.Top);
        if (shop)
        {
            // Shop front: a darker band with big lit windows and a striped awning on the street sides.
            plain.AddBox(new Vector3(s.Center.X, bottom + groundFloor / 2, s.Center.Z), new Vector3(s.Size.X - 0.2f, groundFloor, s.Size.Z - 0.2f), color * 0.55f, faces: BoxFaces.NoBottom & ~BoxFaces.Top);
            var awning = AwningColors[rng.Next(AwningColors.Length)];
            plain.AddBox(new Vector3(s.Center.X, bottom + groundFloor - 0.2f, s.Center.Z), new Vector3(s.Size.X + 1.6f, 0.25f, s.Size.Z + 1.6f), awning, faces: BoxFaces.All);
            plain.ConstantUv = CityTextures.GlowUv;
            // Stands 0.05 proud of the recessed band so the glass is not hidden in it, and stops
            // 1.1 short of each corner. The next box does the same for the front and back.
            plain.AddBox(new Vector3(s.Center.X, bottom + 1.4f, s.Center.Z), new Vector3(s.Size.X - 0.1f, 1.9f, s.Size.Z - 2.2f), Color.FromHex("#9FB4C0"), faces: BoxFaces.Left | BoxFaces.Right);
            plain.AddBox(new Vector3(s.Center.X, bottom + 1.4f, s.Center.Z), new Vector3(s.Size.X - 2.2f, 1.9f, s.Size.Z - 0.1f), Color.FromHex("#9FB4C0"), faces: BoxFaces.Front | BoxFaces.Back);
            // The setting applies to everything added later, so it must go back or the following
            // boxes would take the glow texture too.
            plain.ConstantUv = CityTextures.SolidUv;
        }
        // Rooftop clutter: plant rooms, vents, a water tank on older blocks.
        int units = rng.Next(0, 3);
        for (int u = 0; u < units; u++)
        {
            // Offsets stay within a quarter of the building's size from its centre, which keeps
            // the units away from the roof's edge.
            var off = new Vector3((float)(rng.NextDouble() - 0.5) * s.Size.X * 0.5f, 0, (float)(rng.NextDouble() - 0.5) * s.Size.Z * 0.5f);
            var us = new Vector3(1.5f + (float)rng.NextDouble() * 2.5f, 1.2f + (float)rng.NextDouble(), 1.5f + (float)rng.NextDouble() * 2f);
            detail.AddBox(new Vector3(s.Center.X, top + 0.5f + us.Y / 2, s.Center.Z) + off, us, Color.FromHex("#B9BBB8"), faces: BoxFaces.NoBottom);
        }
        if (!office && rng.NextDouble() < 0.3)
        {
            var p = new Vector3(s.Center.X + s.Size.X * 0.2f, top + 0.5f, s.Center.Z - s.Size.Z * 0.2f);
            for (int leg = 0; leg < 4; leg++)
                detail.AddBox(p + new Vector3(leg % 2 == 0 ? -0.8f : 0.8f, 0.75f, leg < 2 ? -0.8f : 0.8f), new Vector3(0.15f, 1.5f, 0.15f), Color.FromHex("#4A3B30"), faces: BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back);
            detail.AddCylinder(p + new Vector3(0, 1.5f, 0), 1.2f, 2f, 8, Color.FromHex("#7A5A42"), caps: false);
            detail.AddCone(p + new Vector3(0, 3.5f, 0), 1.3f, 0.7f, 8, Color.FromHex("#5A4232"), cap: false);
        }
        if (office && s.Size.Y > 30f)
        {
            // A mast with a red beacon on the tall towers.
            plain.AddBox(new Vector3(s.Center.X, top + 3.5f, s.Center.Z), new Vector3(0.3f, 6f, 0.3f), Color.FromHex("#8C8F92"));
            plain.ConstantUv = CityTextures.GlowUv;
            // The mast spans top + 0.5 to top + 6.5, so the beacon sits on its tip.
            plain.AddSphere(new Vector3(s.Center.X, top + 6.6f, s.Center.Z), 0.35f, 4, 6, Color.FromHex("#FF3020"));
            plain.ConstantUv = CityTextures.SolidUv;
        }
    }
}
