using System.Numerics;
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
}
