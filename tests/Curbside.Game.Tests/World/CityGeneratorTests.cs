/*
 * Checks the generated city, the truck models, the sounds and the façade windows by rules they
 * must obey, not by stored results. Layout tests read the CityLayout from CityGenerator.Generate;
 * mesh tests build it under a root object in a headless host and sort the renderers by layer or
 * name. TopFromAbove looks straight down on chosen meshes, which lets one test compare the city
 * with its map plan and another look for holes in the asphalt. Seeded random generators repeat the
 * same sample points from run to run.
 */
using System.Numerics;
using Curbside.Game.Art;
using Curbside.Game.World;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;

namespace Curbside.Game.Tests.World;

public sealed class CityGeneratorTests
{
    /// <summary>
    /// Joins solids, blocks and trees in list order, so the same items in another order count as a
    /// different layout. Spawn points are not part of it and are compared on their own.
    /// </summary>
    private static string Fingerprint(CityLayout l) => string.Join(";",
        l.Solids.Select(s => $"{s.Kind}{s.Center}{s.Size}{s.Yaw}").Concat(l.Blocks.Select(b => $"{b.GridX},{b.GridZ},{b.IsPark}"))
            .Concat(l.Trees.Select(t => t.ToString())));

    [Fact]
    public void Same_seed_gives_the_same_layout_and_another_seed_a_different_one()
    {
        var a = CityGenerator.Generate(42);
        var b = CityGenerator.Generate(42);
        var c = CityGenerator.Generate(43);
        Assert.Equal(Fingerprint(a), Fingerprint(b));
        Assert.NotEqual(Fingerprint(a), Fingerprint(c));
        Assert.Equal(a.SpawnPoints, b.SpawnPoints);
    }

    [Theory]
    [InlineData(1, 6, 6)]
    [InlineData(99, 3, 5)]
    public void Road_graph_joins_every_junction(int seed, int bx, int bz)
    {
        var l = CityGenerator.Generate(seed, new CityOptions { BlocksX = bx, BlocksZ = bz, Parks = 1 });
        // Blocks in a grid have one more junction line than blocks along either side: 6 by 6 gives
        // 49 junctions and 84 roads, 3 by 5 gives 24 and 38.
        Assert.Equal((bx + 1) * (bz + 1), l.Junctions.Count);
        Assert.Equal(bx * (bz + 1) + bz * (bx + 1), l.Roads.Count);
        // Breadth-first search from junction 0. Add returns false for a junction already seen, so
        // none is queued twice, and reaching the full count proves the graph is connected.
        var seen = new HashSet<int> { 0 };
        var queue = new Queue<int>([0]);
        while (queue.Count > 0)
            foreach (var n in l.Junctions[queue.Dequeue()].Neighbours)
                if (seen.Add(n)) queue.Enqueue(n);
        Assert.Equal(l.Junctions.Count, seen.Count);
        foreach (var r in l.Roads)
        {
            // Lanes run opposite ways, each on its own side of the centre line, to the right of travel.
            Assert.True(Vector3.Dot(r.LaneAB.Forward, r.LaneBA.Forward) < -0.99f);
            // For travel along +Z this gives +X, the right-hand side; the positive dot product
            // then puts lane AB right of the centre line.
            var right = new Vector3(r.LaneAB.Forward.Z, 0, -r.LaneAB.Forward.X);
            Assert.True(Vector3.Dot(r.LaneAB.Line.From - r.Centre.From, right) > 0);
            // The centre line starts at the junction's edge, not its middle, so stepping back half
            // a road width must land on the junction: 5.5 m for an 11 m road.
            Assert.Equal(l.Junctions[r.JunctionA].Position, r.Centre.From - r.Centre.Direction * (l.RoadWidth / 2));
        }
    }

    private static IEnumerable<(Vector2 Min, Vector2 Max)> RoadRects(CityLayout l) => l.Roads.Select(r =>
    {
        // The left kerb's start and the right kerb's end are opposite corners of a road, and min
        // and max make the rectangle independent of its direction. Junction squares are added to
        // cover the gaps between road ends. The Y of these vectors holds world Z.
        var a = r.KerbLeft.From; var b = r.KerbRight.To;
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
        return (min, max);
    }).Concat(l.Junctions.Select(j => (new Vector2(j.Position.X, j.Position.Z) - new Vector2(l.RoadWidth / 2), new Vector2(j.Position.X, j.Position.Z) + new Vector2(l.RoadWidth / 2))));

    private static Vector2[] Corners(SolidBox s)
    {
        var rot = Curbside.Platform.Scene.MathUtil.Euler(0, s.Yaw, 0);
        var h = s.Size / 2;
        // Corners go round the box in order, measured from its centre before the yaw is applied; a
        // 20 by 10 box gives ±10 and ±5.
        Vector2[] local = [new(-h.X, -h.Z), new(h.X, -h.Z), new(h.X, h.Z), new(-h.X, h.Z)];
        return local.Select(c => { var w = Vector3.Transform(new Vector3(c.X, 0, c.Y), rot) + s.Center; return new Vector2(w.X, w.Z); }).ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2024)]
    public void No_solid_box_reaches_a_road_and_spawns_lie_on_lanes(int seed)
    {
        var l = CityGenerator.Generate(seed);
        var roads = RoadRects(l).ToList();
        Assert.Contains(l.Solids, s => s.Kind == SolidKind.Building);
        // The 0.01 m inset lets a box touch the kerb line without failing.
        foreach (var s in l.Solids)
            foreach (var c in Corners(s))
                foreach (var (min, max) in roads)
                    Assert.False(c.X > min.X + 0.01f && c.X < max.X - 0.01f && c.Y > min.Y + 0.01f && c.Y < max.Y - 0.01f,
                        $"{s.Kind} at {s.Center} pokes into a road at {c}");
        Assert.NotEmpty(l.SpawnPoints);
        foreach (var sp in l.SpawnPoints)
        {
            var road = l.Roads[sp.RoadId];
            var lane = sp.Forwards ? road.LaneAB : road.LaneBA;
            Assert.Equal(lane.Forward, sp.Forward);
            var toP = sp.Position - lane.Line.From;
            // Taking away the part that runs along the lane leaves the sideways offset: a point 12
            // m along and 0.5 m aside leaves 0.5.
            var across = toP - Vector3.Dot(toP, lane.Forward) * lane.Forward;
            Assert.True(across.Length() < 0.01f);
            Assert.DoesNotContain(l.Solids, s => MathF.Abs(s.Center.X - sp.Position.X) < s.Size.X / 2 && MathF.Abs(s.Center.Z - sp.Position.Z) < s.Size.Z / 2);
        }
    }

    [Fact]
    public void Built_city_is_a_few_merged_meshes_on_the_city_layer_and_its_plan_on_the_map_layer()
    {
        using var host = new HeadlessHost(5);
        using var _ = host.Enter();
        var root = host.Scenes.ActiveScene.Create("World");
        var city = CityGenerator.Build(root.Transform, CityGenerator.Generate(5));
        var renderers = city.GetComponentsInChildren(new List<MeshRenderer>());
        var blocks = renderers.Where(r => r.GameObject.Layer == Curbside.Platform.Scene.Layers.City).ToList();
        var plan = renderers.Where(r => r.GameObject.Layer == Curbside.Platform.Scene.Layers.Minimap).ToList();
        // The two layers must account for all renderers, so one left on another layer fails here.
        Assert.Equal(renderers.Count, blocks.Count + plan.Count);
        Assert.InRange(blocks.Count, 10, 80);
        Assert.InRange(plan.Count, 2, 20);
        // The lower bound also rejects an empty mesh.
        Assert.All(renderers, r => Assert.InRange(r.Mesh!.VertexCount, 1, Mesh.MaxVertices));
        // Materials are to be shared: however many meshes the city has, they use three between
        // them.
        Assert.Equal(3, blocks.Select(r => r.Material).Distinct().Count());
        // The plan is small beside what it stands for.
        Assert.True(plan.Sum(r => r.Mesh!.VertexCount) * 3 < blocks.Where(r => r.DrawDistance == 0).Sum(r => r.Mesh!.VertexCount));
    }

    [Fact]
    public void The_plan_shows_from_above_exactly_what_the_blocks_show()
    {
        using var host = new HeadlessHost(5);
        using var _ = host.Enter();
        var root = host.Scenes.ActiveScene.Create("World");
        var layout = CityGenerator.Generate(5);
        var city = CityGenerator.Build(root.Transform, layout);
        var renderers = city.GetComponentsInChildren(new List<MeshRenderer>());
        // The map leaves street detail out; everything else seen from straight above must match.
        var blocks = renderers.Where(r => r.GameObject.Layer == Curbside.Platform.Scene.Layers.City && r.DrawDistance == 0).ToList();
        var plan = renderers.Where(r => r.GameObject.Layer == Curbside.Platform.Scene.Layers.Minimap).ToList();
        var rng = new Random(3);
        for (int k = 0; k < 300; k++)
        {
            var p = new Vector2(layout.Min.X + (float)rng.NextDouble() * (layout.Max.X - layout.Min.X), layout.Min.Y + (float)rng.NextDouble() * (layout.Max.Y - layout.Min.Y));
            // Where no face lies under the point, both calls return the same empty result, so a
            // spot bare in both counts as a match.
            var seen = TopFromAbove(blocks, p);
            var mapped = TopFromAbove(plan, p);
            Assert.True(seen.Height == mapped.Height && seen.Colour == mapped.Colour && seen.Material == mapped.Material,
                $"at {p}: blocks show {seen}, the plan {mapped}");
        }
    }

    [Theory]
    [InlineData(5, 6, 6)]
    [InlineData(11, 4, 3)]
    public void The_ground_paves_every_road_and_junction_and_nothing_under_the_blocks(int seed, int bx, int bz)
    {
        using var host = new HeadlessHost(5);
        using var _ = host.Enter();
        var root = host.Scenes.ActiveScene.Create("World");
        var layout = CityGenerator.Generate(seed, new CityOptions { BlocksX = bx, BlocksZ = bz, BlockSize = 52f, RoadWidth = 11f });
        var city = CityGenerator.Build(root.Transform, layout);
        var ground = city.GetComponentsInChildren(new List<MeshRenderer>()).Where(r => r.GameObject.Name == "Ground").ToList();
        Assert.Single(ground);
        // A positive margin shrinks the blocks and a negative one grows them.
        bool InBlock(Vector2 p, float margin) => layout.Blocks.Any(b => p.X > b.MinX + margin && p.X < b.MaxX - margin && p.Y > b.MinZ + margin && p.Y < b.MaxZ - margin);

        var rng = new Random(seed);
        int roads = 0;
        for (int k = 0; k < 600; k++)
        {
            var p = new Vector2(layout.Min.X + (float)rng.NextDouble() * (layout.Max.X - layout.Min.X), layout.Min.Y + (float)rng.NextDouble() * (layout.Max.Y - layout.Min.Y));
            // Growing the blocks by 0.01 m skips points right on a block's edge, where rounding
            // could decide either way.
            if (InBlock(p, -0.01f)) continue;
            roads++;
            // The asphalt lies exactly at height 0; a hole would return negative infinity.
            Assert.True(TopFromAbove(ground, p).Height == 0f, $"no asphalt at {p}");
        }
        // Guards against a loop that skipped nearly all of its points and so proved nothing.
        Assert.True(roads > 100);

        // Under a block the asphalt would only be hidden: no face of the ground lies there.
        var m = ground[0].Mesh!;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            // The middle of a triangle stands for the whole face. Mesh positions are used without
            // a transform, so this relies on the ground's local and world coordinates being the
            // same.
            var c = (m.Positions[m.Indices[i]] + m.Positions[m.Indices[i + 1]] + m.Positions[m.Indices[i + 2]]) / 3f;
            Assert.False(InBlock(new Vector2(c.X, c.Z), 0.01f), $"ground under a block at {c}");
        }
    }

    /// <summary>
    /// What a camera straight above sees at <paramref name="p"/>: the highest face turned towards
    /// it (faces turned away are culled), with its colour and material.
    /// </summary>
    private static (float Height, uint Colour, Material? Material) TopFromAbove(List<MeshRenderer> renderers, Vector2 p)
    {
        (float Height, uint Colour, Material? Material) best = (float.NegativeInfinity, 0, null);
        // The best height starts at negative infinity, so the first face hit replaces it and a
        // point that hits nothing returns the start value.
        foreach (var r in renderers)
        {
            var m = r.Mesh!;
            var world = r.Transform.LocalToWorld;
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                int ia = m.Indices[i], ib = m.Indices[i + 1], ic = m.Indices[i + 2];
                Vector3 a = Vector3.Transform(m.Positions[ia], world), b = Vector3.Transform(m.Positions[ib], world), c = Vector3.Transform(m.Positions[ic], world);
                // Front faces wind so that this cross product points into the surface.
                if (Vector3.Cross(b - a, c - a).Y >= 0f) continue;
                // Twice the signed area of the triangle seen from above. Near zero the face is on
                // edge or degenerate, and dividing by it would be meaningless.
                float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                if (MathF.Abs(d) < 1e-6f) continue;
                // u, v and 1-u-v are the weights of a, b and c at the point. With a (0,0), b (4,0)
                // and c (0,4) in X and Z, d is 16 and the point (1,1) gets 0.5, 0.25 and 0.25.
                float u = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Z)) / d;
                float v = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Z)) / d;
                // Points on an edge count as inside, so the seam between two triangles is not
                // taken for a hole.
                if (u < 0 || v < 0 || u + v > 1) continue;
                float y = u * a.Y + v * b.Y + (1 - u - v) * c.Y;
                // At equal height the face found first stays, so the order of the list decides
                // between coplanar faces.
                if (y <= best.Height) continue;
                // Colours are stored as four bytes per vertex, so vertex 5 starts at byte 20. Only
                // the first corner is read, which treats a triangle as having one colour.
                best = (y, BitConverter.ToUInt32(m.Colors, ia * 4), r.Material);
            }
        }
        return best;
    }
}

public sealed class ModelTests
{
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)]
    public void Every_truck_has_the_named_parts_the_game_drives(int index)
    {
        using var host = new HeadlessHost(1);
        using var _ = host.Enter();
        var t = host.Scenes.ActiveScene.Create("Truck");
        var model = TruckModels.Build(t.Transform, index);
        // These parts are looked up by name, so renaming one in the model breaks the lookup
        // without a compile error.
        foreach (var name in new[] { "WheelMesh_FL", "WheelMesh_FR", "WheelMesh_RL", "WheelMesh_RR", "DumpsterArc", "BrakeLights", "HeadLights", "Body" })
            Assert.NotNull(model.FindChild(name));
        Assert.NotNull(model.FindChild("DumpsterArc")!.GetComponentInChildren<MeshRenderer>());
        var fl = model.FindChild("WheelMesh_FL")!.Transform.LocalPosition;
        var rr = model.FindChild("WheelMesh_RR")!.Transform.LocalPosition;
        // Front is +Z and left is -X in the model's own space.
        Assert.True(fl.Z > rr.Z && fl.X < 0 && rr.X > 0);
        // Checked both ways: a three-axle truck must have the middle wheel, and the others must
        // not.
        Assert.Equal(TruckModels.Catalogue[index].Axles == 3, model.FindChild("WheelMesh_ML") != null);
    }

    // The ghost is drawn from a hull: it must cost a fraction of the truck and keep its shape.
    [Theory]
    [InlineData(0)] [InlineData(3)] [InlineData(7)]
    public void A_truck_hull_keeps_the_trucks_size_with_far_fewer_vertices(int index)
    {
        using var host = new HeadlessHost(1);
        using var _ = host.Enter();
        (int Vertices, Vector3 Size) Measure(bool hull)
        {
            var t = host.Scenes.ActiveScene.Create(hull ? "Hull" : "Truck");
            var model = TruckModels.Build(t.Transform, index, hull);
            int n = 0;
            // The bounds start inside out, so the first vertex sets both of them.
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var r in model.GetComponentsInChildren(new List<MeshRenderer>()))
            {
                // Wheels are left out of both measurements, so the count and the size compare the
                // bodywork alone.
                if (r.Mesh is not { } mesh || r.GameObject.Name.StartsWith("WheelMesh")) continue;
                n += mesh.VertexCount;
                var m = r.Transform.LocalToWorld;
                foreach (var p in mesh.Positions) { var w = Vector3.Transform(p, m); lo = Vector3.Min(lo, w); hi = Vector3.Max(hi, w); }
            }
            return (n, hi - lo);
        }
        var full = Measure(false);
        var hull = Measure(true);
        // At least 30 percent has to go: a truck of 1000 vertices needs a hull below 700.
        Assert.True(hull.Vertices < full.Vertices * 0.7f, $"hull {hull.Vertices} vertices, truck {full.Vertices}");
        // Mirrors and beacons may go; the body, cab and arm stay.
        var gap = Vector3.Abs(full.Size - hull.Size);
        Assert.True(gap.X <= 0.3f && gap.Y <= 0.3f && gap.Z <= 0.3f, $"hull {hull.Size}, truck {full.Size}");
    }

    [Fact]
    public void Trucks_differ_from_each_other()
    {
        var looks = TruckModels.Catalogue;
        Assert.Equal(TruckModels.Count, looks.Length);
        Assert.Equal(looks.Length, looks.Select(l => (l.Cab, l.Body, l.Length)).Distinct().Count());
    }
}

public sealed class SoundBankTests
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for a test; the bank is built once
    /// and shared, so tests must not change its samples.
    /// </summary>
    private static readonly SoundBank Bank = SoundBank.Create();

    [Fact]
    public void Every_clip_is_audible_and_in_range()
    {
        var clips = Bank.All.ToList();
        // The 24 equals the eight sets of three jingles checked below. Adding a clip to the bank
        // means changing this sum.
        Assert.Equal(13 + 3 + 24, clips.Count);
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        foreach (var c in clips)
        {
            Assert.True(c.Length > 0.05f, c.Name);
            Assert.All(c.Samples, s => Assert.InRange(s, -1f, 1f));
            // Root mean square measures loudness over the whole clip, so a single loud sample in
            // silence does not pass as audible.
            double rms = Math.Sqrt(c.Samples.Average(s => (double)s * s));
            Assert.True(rms > 0.02, $"{c.Name} is nearly silent ({rms:0.000})");
        }
    }

    [Theory]
    [InlineData("EngineHum")]
    [InlineData("MenuMusic")]
    [InlineData("GameplayMusic")]
    [InlineData("Radio1")]
    [InlineData("ActionMusic")]
    public void Loops_join_without_a_click(string name)
    {
        var c = Bank.All.First(x => x.Name == name);
        // On a loop the last sample is followed by the first. That step may be no larger than the
        // largest step inside the clip, or it would be heard as a click.
        float jump = MathF.Abs(c.Samples[0] - c.Samples[^1]);
        float typical = 0;
        for (int i = 1; i < c.Samples.Length; i++) typical = MathF.Max(typical, MathF.Abs(c.Samples[i] - c.Samples[i - 1]));
        Assert.True(jump <= typical + 1e-4f, $"{name} jumps {jump:0.000} at the seam");
        Assert.True(c.Length >= 1f);
    }

    [Fact]
    public void Jingles_are_per_truck_and_differ()
    {
        Assert.Equal(8, Bank.AnnouncerJingles.Length);
        Assert.All(Bank.AnnouncerJingles, j => Assert.Equal(3, j.Length));
        // xUnit compares the arrays by their contents, so two separate arrays with equal samples
        // would fail.
        Assert.NotEqual(Bank.AnnouncerJingles[0][0].Samples, Bank.AnnouncerJingles[1][0].Samples);
    }
}

public sealed class FacadeWindowTests
{
    public static TheoryData<string> Facades() => new() { "CityOffices", "CityHomes" };

    // The renderer draws a façade from its grid where it can and from its texture elsewhere (the
    // map, other drivers): both must show the same windows.
    [Theory]
    [MemberData(nameof(Facades))]
    public void A_facade_grid_describes_the_windows_its_texture_holds(string name)
    {
        var mats = new CityGenerator.CityMaterials(5);
        var mat = name == "CityOffices" ? mats.Offices : mats.Homes;
        var grid = Assert.IsType<WindowGrid>(mat.Windows);
        var tex = mat.Texture!;
        // The program finds a pane's place in the tile with a mask: a power of two.
        Assert.Equal(0, grid.Cells & (grid.Cells - 1));
        // Pane holds the glass rectangle as fractions of a cell, X and Y the near corner, Z and W
        // the far one. It must stay inside the cell and be at least 0.1 wide and high.
        Assert.InRange(grid.Pane.X, 0f, grid.Pane.Z - 0.1f);
        Assert.InRange(grid.Pane.W, grid.Pane.Y + 0.1f, 1f);
        // Texels along one side of a cell: a 256 texel texture with 8 cells gives 32.
        int cell = tex.Width / grid.Cells, lit = 0;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                byte alpha = tex.Pixels[(y * tex.Width + x) * 4 + 3];
                // The half moves the sample to the texel's middle: x 33 with 32-texel cells
                // becomes 1.5 / 32, about 0.047.
                bool glass = grid.IsGlass((x % cell + 0.5f) / cell, (y % cell + 0.5f) / cell);
                // The comparison with 255 binds first, so this demands that glass is true exactly
                // where alpha is below 255.
                Assert.True(glass == alpha < 255, $"texel {x},{y}: grid says glass={glass}, alpha {alpha}");
                // Only the texel in the middle of a cell is counted, so a window adds one at most.
                // Alpha below 128 marks a lit one.
                if (glass && x % cell == cell / 2 && y % cell == cell / 2 && alpha < 128) lit++;
            }
        // The lit share is taken over all cells: 20 lit of 64 is about 0.31.
        Assert.InRange(lit / (float)(grid.Cells * grid.Cells), grid.LitShare - 0.15f, grid.LitShare + 0.15f);
    }
}
