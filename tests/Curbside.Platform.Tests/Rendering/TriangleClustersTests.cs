using System.Numerics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;

namespace Curbside.Platform.Tests.Rendering;

public sealed class TriangleClustersTests
{
    // Two buildings on either side of a 20 m street along +Z, merged into one mesh the way the
    // city merges a block, and a flat stripe painted down the middle of the street.
    private static Mesh Street()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 12; i++)
        {
            b.AddBox(new Vector3(-15f, 6f, i * 10f), new Vector3(10f, 12f, 8f), Color.White);
            b.AddBox(new Vector3(15f, 6f, i * 10f), new Vector3(10f, 12f, 8f), Color.White);
        }
        b.AddPlane(new Vector3(0f, 0.03f, 55f), 0.2f, 110f, Color.White);
        return b.BuildSingle("street");
    }

    [Theory]
    // Down the middle of the street, high above the paint: the box holds it, no triangle is near.
    [InlineData(0f, 5f, -5f, 0f, 3f, 60f, 1.5f, false)]
    // The same line with a tube wide enough to reach the paint below it.
    [InlineData(0f, 5f, -5f, 0f, 3f, 60f, 3.5f, true)]
    // Close along the left-hand fronts: within the tube's radius of a wall.
    [InlineData(-9f, 5f, -5f, -9f, 5f, 60f, 1.5f, true)]
    // Straight through a building across the street.
    [InlineData(-20f, 5f, 30f, 20f, 5f, 30f, 0.5f, true)]
    // Between two buildings of a row, through the gap and across the street.
    [InlineData(-20f, 5f, 45f, 20f, 5f, 45f, 0.5f, false)]
    public void A_tube_meets_the_mesh_only_where_its_triangles_are(float x0, float y0, float z0, float x1, float y1, float z1, float radius, bool meets)
    {
        var mesh = Street();
        var from = new Vector3(x0, y0, z0);
        var to = new Vector3(x1, y1, z1);
        // Every case lies inside the merged box: that test alone would say yes to all of them.
        Assert.True(OcclusionSet.SegmentHits(from, to, mesh.LocalBounds));
        Assert.Equal(meets, mesh.Clusters!.Meets(from, to, radius));
    }

    [Theory]
    // A tube from the origin 10 m along +Z, 2 m round. A box across its middle.
    [InlineData(0f, 0f, 5f, 0.5f, true)]
    // Just past the end, within the radius of the end point: the flat end leaves it whole (a
    // followed truck just beyond the line's end).
    [InlineData(0f, 0f, 11f, 0.5f, false)]
    // Behind the start (the camera), as near.
    [InlineData(0f, 0f, -1f, 0.5f, false)]
    // Straddling the end plane: part of it lies inside.
    [InlineData(0f, 0f, 10.2f, 0.5f, true)]
    // Beside the middle, farther out than the radius.
    [InlineData(4f, 0f, 5f, 0.5f, false)]
    public void A_tube_reaches_a_box_only_between_its_ends_and_within_its_radius(float x, float y, float z, float half, bool reaches) =>
        Assert.Equal(reaches, Tube.Reaches(Vector3.Zero, new Vector3(0f, 0f, 10f), 2f, new Bounds(new Vector3(x, y, z), new Vector3(half))));

    [Fact]
    public void Small_meshes_keep_no_clusters_and_big_ones_are_split_across_the_grid()
    {
        var small = new MeshBuilder();
        small.AddBox(Vector3.Zero, Vector3.One, Color.White);
        Assert.Null(small.BuildSingle("box").Clusters);

        var street = Street();
        Assert.True(street.TriangleCount >= Mesh.ClusteredFrom);
        // 110 m of street on both sides spans many 8 m cells.
        Assert.True(street.Clusters!.GroupCount > 20);
        Assert.Same(street.Clusters, street.Clusters);
    }

    // An eye above the start of the street looking down it (+Z), 40 m deep.
    private static Frustum View(Vector3 eye, float yawDegrees = 0f)
    {
        var view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateRotationY(-yawDegrees * MathF.PI / 180f);
        return Frustum.FromViewProjection(view * Camera.Projection(false, 60f, 5f, 16f / 9f, 0.3f, 40f));
    }

    private static (int, int, int) Triangle(ReadOnlySpan<ushort> idx, int t)
    {
        Span<int> v = [idx[t * 3], idx[t * 3 + 1], idx[t * 3 + 2]];
        // The same triangle whichever corner it is listed from.
        int k = v[0] <= v[1] && v[0] <= v[2] ? 0 : v[1] <= v[2] ? 1 : 2;
        return (v[k], v[(k + 1) % 3], v[(k + 2) % 3]);
    }

    [Fact]
    public void A_view_gathers_every_triangle_it_can_see_and_leaves_out_groups_beyond_it()
    {
        var mesh = Street();
        var clusters = mesh.Clusters!;
        var all = new HashSet<(int, int, int)>();
        for (int t = 0; t < mesh.TriangleCount; t++) all.Add(Triangle(mesh.Indices, t));
        var grouped = new HashSet<(int, int, int)>();
        for (int t = 0; t < mesh.TriangleCount; t++) grouped.Add(Triangle(clusters.GroupedIndices, t));
        Assert.Equal(clusters.GroupedIndices.Length, mesh.Indices.Length);
        Assert.True(all.SetEquals(grouped));

        var view = View(new Vector3(0f, 5f, -5f));
        var into = new ushort[mesh.Indices.Length];
        int n = clusters.Gather(view, Vector3.Zero, null, default, into, 0, out ulong key);
        Assert.Equal(0, n % 3);
        Assert.InRange(n, 1, mesh.Indices.Length / 2);
        var gathered = new HashSet<(int, int, int)>();
        for (int t = 0; t < n / 3; t++) gathered.Add(Triangle(into, t));
        Assert.True(gathered.IsSubsetOf(all));
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var p = mesh.Positions;
            var a = p[mesh.Indices[t * 3]]; var b = p[mesh.Indices[t * 3 + 1]]; var c = p[mesh.Indices[t * 3 + 2]];
            var box = Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            if (view.Intersects(box)) Assert.Contains(Triangle(mesh.Indices, t), gathered);
        }

        // The same set again is named the same and not written again.
        Array.Fill(into, (ushort)0xFFFF);
        Assert.Equal(n, clusters.Gather(view, Vector3.Zero, null, default, into, key, out ulong again));
        Assert.Equal(key, again);
        Assert.All(into, i => Assert.Equal(0xFFFF, i));
        Assert.NotEqual(0UL, key);

        // Further down the street the set is another one.
        clusters.Gather(View(new Vector3(0f, 5f, 50f)), Vector3.Zero, null, default, into, key, out ulong further);
        Assert.NotEqual(key, further);
    }

    [Fact]
    public void Nothing_is_gathered_behind_the_view_or_from_a_mesh_moved_out_of_it()
    {
        var mesh = Street();
        var into = new ushort[mesh.Indices.Length];
        Assert.Equal(0, mesh.Clusters!.Gather(View(new Vector3(0f, 5f, -5f), 180f), Vector3.Zero, null, default, into, 0, out _));
        Assert.Equal(0, mesh.Clusters.Gather(View(new Vector3(0f, 5f, -5f)), new Vector3(0f, 0f, -300f), null, default, into, 0, out _));
        // Moved under the eye, it is seen again.
        Assert.True(mesh.Clusters.Gather(View(new Vector3(0f, 5f, 295f)), new Vector3(0f, 0f, 300f), null, default, into, 0, out _) > 0);
    }

    [Fact]
    public void Groups_a_building_hides_from_the_eye_are_left_out()
    {
        using var host = new HeadlessHost(seed: 3);
        using var _ = host.Enter();
        // A block right across the street 25 m ahead.
        var block = host.Scenes.ActiveScene.Create("Block").AddComponent<Occluders>();
        block.SetBoxes([new Bounds(new Vector3(0f, 10f, 20f), new Vector3(25f, 10f, 0.5f))]);
        var mesh = Street();
        var eye = new Vector3(0f, 5f, -5f);
        var view = View(eye, 0f);
        var into = new ushort[mesh.Indices.Length];
        int seen = mesh.Clusters!.Gather(view, Vector3.Zero, null, eye, into, 0, out ulong all);
        // Groups in sight last time are asked by turns: after a round of gathers all are asked.
        int shown = 0;
        ulong some = 0;
        for (int k = 0; k < TriangleClusters.RecheckEvery; k++)
        {
            int before = shown;
            shown = mesh.Clusters.Gather(view, Vector3.Zero, host.Render.Occlusion, eye, into, 0, out some);
            if (k > 0) Assert.True(shown <= before);
        }
        Assert.InRange(shown, 1, seen - 1);
        Assert.NotEqual(all, some);
        // Nothing that starts behind the block (only a face reaching past it, like the paint, is
        // kept), and everything in front of it that the view holds.
        for (int t = 0; t < shown / 3; t++)
            Assert.True(MathF.Min(mesh.Positions[into[t * 3]].Z, MathF.Min(mesh.Positions[into[t * 3 + 1]].Z, mesh.Positions[into[t * 3 + 2]].Z)) < 24f);
        var gathered = new HashSet<(int, int, int)>();
        for (int t = 0; t < shown / 3; t++) gathered.Add(Triangle(into, t));
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var p = mesh.Positions;
            var a = p[mesh.Indices[t * 3]]; var b = p[mesh.Indices[t * 3 + 1]]; var c = p[mesh.Indices[t * 3 + 2]];
            var box = Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            if (box.Max.Z < 16f && view.Intersects(box)) Assert.Contains(Triangle(mesh.Indices, t), gathered);
        }
        // With the block gone, what it hid is back at the next gather.
        block.SetBoxes([]);
        Assert.Equal(seen, mesh.Clusters.Gather(view, Vector3.Zero, host.Render.Occlusion, eye, into, 0, out ulong again));
        Assert.Equal(all, again);
    }
}
