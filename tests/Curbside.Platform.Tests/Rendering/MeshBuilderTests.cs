/*
 * Checks the geometry that MeshBuilder produces by reading the finished meshes back triangle by
 * triangle. Each test adds shapes to a builder, builds one or more meshes, then derives areas,
 * centroids and winding from Positions and Indices. Winding is judged by the sign of a cross
 * product, which points into the solid for a front face. Tests that mix several shapes in one mesh
 * place them apart, so that position alone tells which shape a triangle belongs to.
 */
using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Tests.Rendering;

public sealed class MeshBuilderTests
{
    [Fact]
    public void Splits_at_the_vertex_limit_without_cutting_a_primitive()
    {
        var b = new MeshBuilder();
        // 24 vertices a box: 2731 boxes = 65 544 vertices, one box more than a mesh holds.
        for (int i = 0; i < 2731; i++) b.AddBox(new Vector3(i, 0, 0), Vector3.One, Color.White);
        var meshes = b.Build("boxes");
        // The first 2730 boxes take 65 520 vertices, so the last box has to open a second mesh.
        Assert.Equal(2, meshes.Length);
        Assert.All(meshes, m => Assert.True(m.VertexCount <= Mesh.MaxVertices));
        Assert.Equal(2731 * 24, meshes.Sum(m => m.VertexCount));
        Assert.Equal(2731 * 36, meshes.Sum(m => m.Indices.Length));
        // A remainder here would mean that a box had been divided between two meshes.
        Assert.All(meshes, m => Assert.Equal(0, m.VertexCount % 24));
        // Indices count from the start of their own mesh, not from the start of the whole build.
        Assert.All(meshes, m => Assert.All(m.Indices, i => Assert.True(i < m.VertexCount)));
        // BuildSingle refuses geometry that needs more than one mesh instead of returning only
        // part of it.
        Assert.Throws<InvalidOperationException>(() => b.BuildSingle("boxes"));
    }

    [Fact]
    public void Facing_up_keeps_what_a_camera_straight_above_sees()
    {
        // The shapes keep to separate X ranges: box -1 to 1, cone 5 to 7, sphere -7 to -5. The
        // filters below rely on that.
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 1, 0), new Vector3(2, 2, 3), Color.White);
        b.AddCone(new Vector3(6, 0, 0), 1, 2, 8, Color.White);
        b.AddSphere(new Vector3(-6, 1, 0), 1, 6, 10, Color.White);
        var m = b.BuildSingle("shapes");
        var up = m.FacingUp("up")!;
        Assert.Equal("up", up.Name);
        Assert.All(up.Indices, i => Assert.True(i < up.VertexCount));
        // The box gives its top and nothing else; the cone its whole mantle; the sphere its upper half.
        float Area(Mesh mesh, Func<Vector3, bool> where)
        {
            // Sums half the cross product's length for each triangle whose centroid passes the
            // filter.
            float sum = 0;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                Vector3 pa = mesh.Positions[mesh.Indices[i]], pb = mesh.Positions[mesh.Indices[i + 1]], pc = mesh.Positions[mesh.Indices[i + 2]];
                if (where((pa + pb + pc) / 3)) sum += Vector3.Cross(pb - pa, pc - pa).Length() / 2;
            }
            return sum;
        }
        // The top is 2 by 3, hence 6; a surviving side or bottom would raise the sum.
        Assert.Equal(6f, Area(up, p => MathF.Abs(p.X) < 2), 3);
        Assert.All(Enumerable.Range(0, up.VertexCount).Where(i => MathF.Abs(up.Positions[i].X) < 2), i => Assert.Equal(2f, up.Positions[i].Y, 4));
        // Only the full mesh is filtered by height, to drop the cone's base at y = 0. A base left
        // in the upward mesh would therefore break the equality.
        Assert.Equal(Area(m, p => p.X > 4 && p.Y > 0.01f), Area(up, p => p.X > 4), 3);
        // The band around one half allows for the sphere being made of flat facets.
        Assert.InRange(Area(up, p => p.X < -4), Area(m, p => p.X < -4) * 0.4f, Area(m, p => p.X < -4) * 0.6f);
        Assert.All(Enumerable.Range(0, up.VertexCount).Where(i => up.Positions[i].X < -4), i => Assert.True(up.Positions[i].Y >= 1f - 1e-4f));

        var walls = new MeshBuilder();
        walls.AddBox(Vector3.Zero, Vector3.One, Color.White, faces: BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back | BoxFaces.Bottom);
        // With no upward face there is no mesh at all, so callers must expect null.
        Assert.Null(walls.BuildSingle("walls").FacingUp("none"));
    }

    [Fact]
    public void A_grid_on_given_lines_shares_corners_and_leaves_out_the_cells_turned_down()
    {
        // A ring of 8 cells round a hole in the middle, on uneven lines.
        var b = new MeshBuilder();
        // Four lines each way make 3 by 3 cells; refusing the middle one, x 2 to 7 and z 0 to 5,
        // leaves 8.
        b.AddGrid([0f, 2f, 7f, 8f], [-1f, 0f, 5f, 9f], 0.5f, Color.White, (x, z) => !(x == 1 && z == 1));
        var m = b.BuildSingle("ring");
        // All 16 corners are used once each; two triangles a cell, all facing up.
        Assert.Equal(16, m.VertexCount);
        Assert.Equal(8 * 6, m.Indices.Length);
        Assert.Equal(16, m.Positions.Distinct().Count());
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var pa = m.Positions[m.Indices[i]]; var pb = m.Positions[m.Indices[i + 1]]; var pc = m.Positions[m.Indices[i + 2]];
            // Front faces have an inward cross product, so a cell seen from above gives a negative
            // Y.
            Assert.True(Vector3.Cross(pb - pa, pc - pa).Y < 0, "a cell faces down");
            var mid = (pa + pb + pc) / 3;
            Assert.False(mid.X > 2f && mid.X < 7f && mid.Z > 0f && mid.Z < 5f, "the hole was filled");
        }
        Assert.All(m.Positions, p => Assert.Equal(0.5f, p.Y));
        // Nothing left: nothing added.
        var empty = new MeshBuilder();
        empty.AddGrid([0f, 1f], [0f, 1f], 0f, Color.White, (_, _) => false);
        Assert.True(empty.IsEmpty);
    }

    [Fact]
    public void Triangles_face_outward_in_the_left_handed_world()
    {
        // Front faces wind counter-clockwise on screen, which here means cross(b-a, c-a) points inward.
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(2, 1, 3), Color.White);
        b.AddCylinder(new Vector3(5, 0, 0), 1, 2, 12, Color.White);
        b.AddSphere(new Vector3(-5, 0, 0), 1, 6, 10, Color.White);
        b.AddCone(new Vector3(0, 0, 6), 1, 2, 10, Color.White);
        var m = b.BuildSingle("shapes");
        // Cylinder and cone are placed by their base, so their inner points lie above it: 1 up for
        // the cylinder, 0.5 up for the cone.
        var centres = new[] { Vector3.Zero, new Vector3(5, 1, 0), new Vector3(-5, 0, 0), new Vector3(0, 0.5f, 6) };
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var pa = m.Positions[m.Indices[i]]; var pb = m.Positions[m.Indices[i + 1]]; var pc = m.Positions[m.Indices[i + 2]];
            var mid = (pa + pb + pc) / 3;
            var centre = centres.MinBy(c => Vector3.Distance(c, mid));
            var cross = Vector3.Cross(pb - pa, pc - pa);
            // A triangle with almost no area has no usable direction, so it is left out.
            if (cross.LengthSquared() < 1e-10f) continue;
            Assert.True(Vector3.Dot(cross, mid - centre) < 0, $"triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Mirrored_append_keeps_faces_outward_and_bounds_follow_transforms()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color.White);
        var cube = b.BuildSingle("cube");
        var outer = new MeshBuilder();
        // Scaling X by -1 reverses the winding, so Append has to turn the triangles round again.
        // The scale applies first, then the move, which puts the cube at x 9.5 to 10.5.
        outer.Append(cube, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0), new Color(1, 0, 0));
        var m = outer.BuildSingle("mirrored");
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var pa = m.Positions[m.Indices[i]]; var pb = m.Positions[m.Indices[i + 1]]; var pc = m.Positions[m.Indices[i + 2]];
            var mid = (pa + pb + pc) / 3;
            Assert.True(Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), mid - new Vector3(10, 0, 0)) < 0);
        }
        Assert.Equal(new Vector3(9.5f, -0.5f, -0.5f), m.LocalBounds.Min);
        // The red tint multiplies the cube's white: the first byte stays 255 and the second drops
        // to 0.
        Assert.Equal((byte)255, m.Colors[0]);
        Assert.Equal((byte)0, m.Colors[1]);
        // A quarter turn to the right carries +X to −Z in this world.
        var rotated = m.LocalBounds.Transformed(Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0, 90, 0)));
        // The centre (10, 0, 0) swings to z = -10, while a cube's extents survive a quarter turn
        // unchanged.
        Assert.Equal(-10f, rotated.Center.Z, 3);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), rotated.Extents);
    }
}
