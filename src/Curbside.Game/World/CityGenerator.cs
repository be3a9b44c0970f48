using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.World;

/// <summary>How big a city to make.</summary>
public sealed record CityOptions
{
    public int BlocksX { get; init; } = 6;
    public int BlocksZ { get; init; } = 6;
    public float BlockSize { get; init; } = 60f;
    public float RoadWidth { get; init; } = 10f;
    public float SidewalkWidth { get; init; } = 3f;
    public int Parks { get; init; } = 4;
}

/// <summary>
/// Makes a seeded grid city: <see cref="Generate"/> lays out roads, blocks, buildings and props as
/// data; <see cref="Build"/> turns a layout into a handful of merged meshes under a parent
/// (3 × 3 chunks so the camera can cull them, three materials each) and street-lamp lights.
/// </summary>
public static class CityGenerator
{
    public const float FloorHeight = 3.2f;
    private const float WindowTile = 25.6f;

    private static readonly Color[] HomeColors =
    [
        Color.FromHex("#E8D8B8"), Color.FromHex("#D9A27E"), Color.FromHex("#B8574A"), Color.FromHex("#E9E4DA"),
        Color.FromHex("#C9B48A"), Color.FromHex("#A9BFA0"), Color.FromHex("#D6C39A"), Color.FromHex("#9A6B55"),
        Color.FromHex("#E6C6A2"), Color.FromHex("#C7CFD6"),
    ];
    private static readonly Color[] OfficeColors =
    [
        Color.FromHex("#B9C8D6"), Color.FromHex("#8FA6B8"), Color.FromHex("#A8C3C0"), Color.FromHex("#D4D8DC"),
        Color.FromHex("#9CB0C8"), Color.FromHex("#C2B8A8"),
    ];
    private static readonly Color[] AwningColors =
    [
        Color.FromHex("#C8402E"), Color.FromHex("#2E7D5B"), Color.FromHex("#2F5D9E"), Color.FromHex("#E0A526"), Color.FromHex("#7A3E8C"),
    ];

    private static readonly Color Asphalt = Color.FromHex("#3E4246");
    private static readonly Color Pavement = Color.FromHex("#A7A39A");
    private static readonly Color Kerb = Color.FromHex("#CFCBC1");
    private static readonly Color Grass = Color.FromHex("#5F9A48");
    private static readonly Color Paint = Color.FromHex("#ECECE4");
    private static readonly Color YellowPaint = Color.FromHex("#E8C23A");

    // Layout ------------------------------------------------------------------------------------

    public static CityLayout Generate(int seed, CityOptions? options = null)
    {
        var o = options ?? new CityOptions();
        var rng = new Random(seed);
        float pitch = o.BlockSize + o.RoadWidth;
        float halfX = o.BlocksX * pitch / 2f, halfZ = o.BlocksZ * pitch / 2f;
        float R = o.RoadWidth, S = o.SidewalkWidth;
        var layout = new CityLayout
        {
            Seed = seed, BlocksX = o.BlocksX, BlocksZ = o.BlocksZ, BlockSize = o.BlockSize, RoadWidth = R, SidewalkWidth = S,
            Min = new Vector2(-halfX - R / 2, -halfZ - R / 2), Max = new Vector2(halfX + R / 2, halfZ + R / 2),
        };
        float Cx(int i) => -halfX + i * pitch;
        float Cz(int j) => -halfZ + j * pitch;

        for (int j = 0; j <= o.BlocksZ; j++)
            for (int i = 0; i <= o.BlocksX; i++)
                layout.Junctions.Add(new Junction(layout.Junctions.Count, new Vector3(Cx(i), 0, Cz(j)), i, j));

        void AddRoad(Junction a, Junction b)
        {
            var d = Vector3.Normalize(b.Position - a.Position);
            var right = new Vector3(d.Z, 0, -d.X);
            var from = a.Position + d * (R / 2);
            var to = b.Position - d * (R / 2);
            var lo = layout.LaneOffset;
            var road = new RoadSegment(layout.Roads.Count, a.Id, b.Id, new LineSegment(from, to),
                new Lane(new LineSegment(from + right * lo, to + right * lo), a.Id, b.Id),
                new Lane(new LineSegment(to - right * lo, from - right * lo), b.Id, a.Id),
                new LineSegment(from - right * (R / 2), to - right * (R / 2)),
                new LineSegment(from + right * (R / 2), to + right * (R / 2)),
                new LineSegment(from - right * (R / 2 + S / 2), to - right * (R / 2 + S / 2)),
                new LineSegment(from + right * (R / 2 + S / 2), to + right * (R / 2 + S / 2)));
            layout.Roads.Add(road);
            a.Roads.Add(road.Id); b.Roads.Add(road.Id);
            a.Neighbours.Add(b.Id); b.Neighbours.Add(a.Id);
            // Zebra crossings just outside each end of the road.
            layout.Crossings.Add(new Crossing(from + d * 2.5f, right, R, a.Id, road.Id));
            layout.Crossings.Add(new Crossing(to - d * 2.5f, right, R, b.Id, road.Id));
            // Traffic spawns along each lane, clear of the junctions.
            foreach (var (lane, fwd) in new[] { (road.LaneAB, true), (road.LaneBA, false) })
            {
                float len = lane.Line.Length;
                for (float t = 10f; t <= len - 10f; t += 15f)
                    layout.SpawnPoints.Add(new SpawnPoint(lane.Line.PointAt(t / len), lane.Forward, road.Id, fwd));
            }
            // Lamps along both sidewalks, near the kerb.
            float l2 = road.Centre.Length;
            for (float t = 8f; t < l2 - 4f; t += 26f)
            {
                var p = road.Centre.PointAt(t / l2);
                layout.StreetLamps.Add(p + right * (R / 2 + 0.5f) + new Vector3(0, layout.KerbHeight, 0));
                if (t + 13f < l2 - 4f) layout.StreetLamps.Add(p + d * 13f - right * (R / 2 + 0.5f) + new Vector3(0, layout.KerbHeight, 0));
            }
        }

        for (int j = 0; j <= o.BlocksZ; j++)
            for (int i = 0; i <= o.BlocksX; i++)
            {
                var a = layout.JunctionAt(i, j);
                if (i < o.BlocksX) AddRoad(a, layout.JunctionAt(i + 1, j));
                if (j < o.BlocksZ) AddRoad(a, layout.JunctionAt(i, j + 1));
            }

        // Parks: a few blocks away from each other, never two side by side.
        var parks = new HashSet<(int, int)>();
        for (int tries = 0; parks.Count < o.Parks && tries < 200; tries++)
        {
            int gx = rng.Next(o.BlocksX), gz = rng.Next(o.BlocksZ);
            bool near = parks.Any(p => Math.Abs(p.Item1 - gx) <= 1 && Math.Abs(p.Item2 - gz) <= 1);
            if (!near) parks.Add((gx, gz));
        }

        for (int gz = 0; gz < o.BlocksZ; gz++)
            for (int gx = 0; gx < o.BlocksX; gx++)
            {
                var block = new CityBlock(gx, gz, Cx(gx) + R / 2, Cz(gz) + R / 2, Cx(gx + 1) - R / 2, Cz(gz + 1) - R / 2, parks.Contains((gx, gz)));
                layout.Blocks.Add(block);
                if (block.IsPark) PlacePark(layout, block, rng);
                else PlaceBuildings(layout, block, rng, halfX, halfZ);
            }

        // Bus stops on every fifth road, on the outer edge of the right-hand sidewalk.
        for (int k = 2; k < layout.Roads.Count; k += 5)
        {
            var road = layout.Roads[k];
            var d = road.Centre.Direction;
            var right = new Vector3(d.Z, 0, -d.X);
            var p = road.Centre.PointAt(0.5f) + right * (R / 2 + S - 0.7f) + new Vector3(0, layout.KerbHeight, 0);
            float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            layout.BusStops.Add(p);
            layout.Solids.Add(new SolidBox(p + new Vector3(0, 1.25f, 0), new Vector3(4f, 2.5f, 1.2f), yaw + 90f, SolidKind.BusShelter));
        }
        return layout;
    }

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
        layout.Solids.Add(new SolidBox(c + new Vector3(0, 0.5f, 0), new Vector3(7f, 1f, 7f), 0, SolidKind.Fountain));
    }

    private static void PlaceBuildings(CityLayout layout, CityBlock b, Random rng, float halfX, float halfZ)
    {
        float inset = layout.SidewalkWidth + 0.4f;
        float x0 = b.MinX + inset, x1 = b.MaxX - inset, z0 = b.MinZ + inset, z1 = b.MaxZ - inset;
        float sx = Lerp(x0, x1, 0.38f + 0.24f * (float)rng.NextDouble());
        float sz = Lerp(z0, z1, 0.38f + 0.24f * (float)rng.NextDouble());
        // Downtown is taller.
        var c = b.Center;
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
                ax0 += gap; ax1 -= gap; az0 += gap; az1 -= gap;
                int floors = 2 + (int)(rng.NextDouble() * 3) + (int)(central * central * 9 * rng.NextDouble() + central * 3);
                float h = floors * FloorHeight;
                var centre = new Vector3((ax0 + ax1) / 2, layout.KerbHeight + h / 2, (az0 + az1) / 2);
                layout.Solids.Add(new SolidBox(centre, new Vector3(ax1 - ax0, h, az1 - az0), 0, SolidKind.Building));
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Meshes -----------------------------------------------------------------------------------

    /// <summary>The city's shared materials (one set per build).</summary>
    public sealed class CityMaterials
    {
        public Material Plain { get; } = new("CityPlain", Color.White, CityTextures.Plain()) { GlowMask = 1.4f, FlatTexture = true };
        public Material Offices { get; }
        public Material Homes { get; }

        public CityMaterials(int seed)
        {
            Offices = new Material("CityOffices", Color.White, CityTextures.Offices(seed)) { GlowMask = 1f };
            Homes = new Material("CityHomes", Color.White, CityTextures.Homes(seed)) { GlowMask = 1f };
        }
    }

    /// <summary>The city's meshes, made once per layout and shared by every load of a scene with that city.</summary>
    public sealed class CityMeshes
    {
        public CityMaterials Materials { get; }
        public IReadOnlyList<(string Name, Mesh Mesh, Material Material, float DrawDistance, int RenderQueue)> Parts { get; }
        /// <summary>What a camera straight above sees of the ground and the blocks: their upward faces, for the map.</summary>
        public IReadOnlyList<(string Name, Mesh Mesh, Material Material)> Plan { get; }
        public Bounds[] Occluders { get; }

        internal CityMeshes(CityMaterials materials, List<(string, Mesh, Material, float, int)> parts, List<(string, Mesh, Material)> plan, Bounds[] occluders)
        {
            Materials = materials;
            Parts = parts;
            Plan = plan;
            Occluders = occluders;
        }
    }

    private static readonly object MeshGate = new();
    private static (string Key, Task<CityMeshes> Meshes)? _cached;

    private static string KeyOf(CityLayout l) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{l.Seed}:{l.BlocksX}x{l.BlocksZ}:{l.BlockSize}:{l.RoadWidth}:{l.SidewalkWidth}:{l.Solids.Count}:{l.Trees.Count}:{l.StreetLamps.Count}");

    /// <summary>
    /// Starts making the meshes of the city of <paramref name="seed"/> (default size) on a worker
    /// thread, so the gameplay scene finds them ready: a cold start builds them while the window,
    /// the menus and the sounds are being made.
    /// </summary>
    public static void Prebuild(int seed)
    {
        lock (MeshGate)
        {
            if (_cached != null) return;
            var layout = Generate(seed);
            var task = Task.Run(() =>
            {
                var meshes = MakeMeshes(layout);
                // The renderer asks every mesh how big its faces are; answer it here, off the main thread.
                foreach (var part in meshes.Parts) _ = part.Mesh.LargestEdge;
                foreach (var part in meshes.Plan) _ = part.Mesh.LargestEdge;
                return meshes;
            });
            _cached = (KeyOf(layout), task);
        }
    }

    /// <summary>The meshes of <paramref name="layout"/>'s city: the shared ones when this city was made before.</summary>
    public static CityMeshes MeshesFor(CityLayout layout)
    {
        string key = KeyOf(layout);
        Task<CityMeshes> task;
        lock (MeshGate)
        {
            if (_cached is not { } c || c.Key != key)
            {
                // One city is kept: a different one replaces it.
                var made = MakeMeshes(layout);
                _cached = (key, Task.FromResult(made));
                return made;
            }
            task = c.Meshes;
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Builds the city's objects under <paramref name="parent"/> on the City layer: a ground mesh,
    /// 3 × 3 chunks of merged geometry, per-block street detail, the buildings as occluders, and a
    /// switched-off light per street lamp (the level turns them on at night through
    /// <see cref="SetNightLights"/>). The meshes are made once per layout and shared.
    /// </summary>
    public static GameObject Build(Transform parent, CityLayout layout)
    {
        var root = new GameObject("City", parent);
        root.Layer = Layers.City;
        var meshes = MeshesFor(layout);
        foreach (var (name, mesh, material, drawDistance, queue) in meshes.Parts)
            AddRenderer(root, name, mesh, material, drawDistance, queue);
        // The map's camera draws the plan instead of the blocks: seen from straight above, walls
        // are edge-on and only cost it their vertices.
        foreach (var (name, mesh, material) in meshes.Plan)
            AddRenderer(root, name, mesh, material, layer: Layers.Minimap);
        // Buildings hide what stands behind them: the renderer leaves such things out.
        var occluders = root.AddComponent<Occluders>();
        occluders.SurfaceInset = OccluderInset;
        occluders.SetBoxes(meshes.Occluders);
        // Lamps and headlights throw pools of light on the streets and pavements.
        var pools = root.AddComponent<LightPools>();
        pools.GroundHeight = 0f;
        pools.Lift = layout.KerbHeight + 0.05f;
        pools.GroundReach = GroundReach;

        var lights = new GameObject("StreetLights", root.Transform);
        lights.SetActive(false);
        foreach (var l in layout.StreetLamps)
        {
            var go = new GameObject("Lamp", lights.Transform);
            go.Transform.Position = l + new Vector3(0, 5.6f, 0);
            var light = go.AddComponent<Light>();
            light.Color = new Color(1f, 0.78f, 0.45f);
            light.Range = 16f;
            light.Intensity = 1.3f;
        }
        return root;
    }

    private static CityMeshes MakeMeshes(CityLayout layout)
    {
        var parts = new List<(string, Mesh, Material, float, int)>();
        var mats = new CityMaterials(layout.Seed);
        var rng = new Random(layout.Seed * 31 + 5);
        const int chunksPerAxis = 3;
        var plain = new MeshBuilder[chunksPerAxis * chunksPerAxis];
        var offices = new MeshBuilder[plain.Length];
        var homes = new MeshBuilder[plain.Length];
        for (int i = 0; i < plain.Length; i++) { plain[i] = new() { ConstantUv = CityTextures.SolidUv }; offices[i] = new(); homes[i] = new(); }
        // Small things (lamps, trees, markings, clutter) go into one mesh per block that is only drawn up close.
        var detail = new MeshBuilder[layout.BlocksX * layout.BlocksZ];
        for (int i = 0; i < detail.Length; i++) detail[i] = new() { ConstantUv = CityTextures.SolidUv };
        int BlockOf(Vector3 p)
        {
            float pitch = layout.BlockSize + layout.RoadWidth;
            int gx = Math.Clamp((int)MathF.Floor((p.X - layout.Min.X - layout.RoadWidth / 2) / pitch), 0, layout.BlocksX - 1);
            int gz = Math.Clamp((int)MathF.Floor((p.Z - layout.Min.Y - layout.RoadWidth / 2) / pitch), 0, layout.BlocksZ - 1);
            return gz * layout.BlocksX + gx;
        }
        int ChunkOf(Vector3 p)
        {
            float u = (p.X - layout.Min.X) / (layout.Max.X - layout.Min.X), v = (p.Z - layout.Min.Y) / (layout.Max.Y - layout.Min.Y);
            int cx = Math.Clamp((int)(u * chunksPerAxis), 0, chunksPerAxis - 1), cz = Math.Clamp((int)(v * chunksPerAxis), 0, chunksPerAxis - 1);
            return cz * chunksPerAxis + cx;
        }

        // Ground: asphalt on the roads and junctions, grass all round the grid. Both are cut into
        // cells near the city, where the camera goes, so per-vertex fog stays right; far out,
        // where everything is in fog, big quads do. The blocks cover the rest with their own
        // surfaces: asphalt under them would only cost the rasteriser depth tests.
        var ground = new MeshBuilder { ConstantUv = CityTextures.SolidUv };
        var size = layout.Max - layout.Min;
        var mid = new Vector3((layout.Min.X + layout.Max.X) / 2, 0, (layout.Min.Y + layout.Max.Y) / 2);
        AddRoadSurface(ground, layout);
        var grass = Color.FromHex("#6F8F58");
        void GrassRing(float inner, float outer, float cell, float y)
        {
            // Four strips round a square hole of half-size inner (north and south span the corners).
            float w = outer - inner;
            float hx = size.X / 2 + inner, hz = size.Y / 2 + inner, ox = size.X / 2 + outer;
            AddStrip(mid + new Vector3(0, y, hz + w / 2), ox * 2, w);
            AddStrip(mid + new Vector3(0, y, -hz - w / 2), ox * 2, w);
            AddStrip(mid + new Vector3(hx + w / 2, y, 0), w, hz * 2);
            AddStrip(mid + new Vector3(-hx - w / 2, y, 0), w, hz * 2);
            void AddStrip(Vector3 c, float sx, float sz)
            {
                if (cell > 0) ground.AddGrid(c, sx, sz, cell, grass);
                else ground.AddPlane(c, sx, sz, grass);
            }
        }
        GrassRing(0f, 200f, GroundCell * 2, -0.02f);
        GrassRing(200f, GrassReach, 0f, -0.02f);
        // Drawn after everything standing on it, which hides much of it.
        AddMeshes(parts, "Ground", ground, mats.Plain, renderQueue: 10);

        foreach (var block in layout.Blocks) BuildBlock(plain[ChunkOf(block.Center)], detail[BlockOf(block.Center)], layout, block, rng);
        foreach (var road in layout.Roads) BuildRoadMarkings(plain[ChunkOf(road.Centre.PointAt(0.5f))], detail[BlockOf(road.Centre.PointAt(0.5f))], layout, road);
        foreach (var j in layout.Junctions) BuildJunction(detail[BlockOf(j.Position)], layout, j);
        foreach (var s in layout.Solids)
        {
            int k = ChunkOf(s.Center);
            switch (s.Kind)
            {
                case SolidKind.Building: BuildBuilding(plain[k], detail[BlockOf(s.Center)], offices[k], homes[k], layout, s, rng); break;
                case SolidKind.BusShelter: BuildBusShelter(detail[BlockOf(s.Center)], s); break;
                case SolidKind.Fountain: BuildFountain(detail[BlockOf(s.Center)], s); break;
            }
        }
        foreach (var t in layout.Trees) BuildTree(detail[BlockOf(t)], t, rng);
        foreach (var l in layout.StreetLamps) BuildLamp(detail[BlockOf(l)], layout, l);

        for (int i = 0; i < plain.Length; i++)
        {
            AddMeshes(parts, $"Chunk{i}", plain[i], mats.Plain);
            AddMeshes(parts, $"Chunk{i}Offices", offices[i], mats.Offices);
            AddMeshes(parts, $"Chunk{i}Homes", homes[i], mats.Homes);
        }
        for (int i = 0; i < detail.Length; i++) AddMeshes(parts, $"Detail{i}", detail[i], mats.Plain, DetailDistance);

        var plan = new List<(string, Mesh, Material)>();
        foreach (var (name, mesh, material, drawDistance, _) in parts)
        {
            if (drawDistance > 0f) continue;
            // The ground faces up everywhere: the map shares its mesh.
            var up = name.StartsWith("Ground", StringComparison.Ordinal) ? mesh : mesh.FacingUp($"Plan:{name}");
            if (up != null) plan.Add(($"Plan:{name}", up, material));
        }

        var occluders = new List<Bounds>();
        foreach (var s in layout.Solids)
            if (s.Kind == SolidKind.Building) occluders.Add(new Bounds(s.Center, s.Size * 0.5f - new Vector3(OccluderInset, 0f, OccluderInset)));
        return new CityMeshes(mats, parts, plan, occluders.ToArray());
    }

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

    /// <summary>Switches the street lamps' lights on or off (they cost nothing while off).</summary>
    public static void SetNightLights(GameObject city, bool on) => city.FindChild("StreetLights")?.SetActive(on);

    /// <summary>How far inside its façade a building's occluder box lies (a shop front is set back a little).</summary>
    public const float OccluderInset = 0.15f;

    /// <summary>Size of the ground's cells near the city (metres).</summary>
    public const float GroundCell = 20f;

    /// <summary>
    /// How far the ground reaches round any camera: the grass runs out to <see cref="GrassReach"/>
    /// past the city's edge, and no camera goes more than a few hundred metres beyond it.
    /// </summary>
    public const float GroundReach = GrassReach - 500f;

    /// <summary>How far past the city's edge the grass runs.</summary>
    public const float GrassReach = 1500f;

    /// <summary>How far the small street detail is drawn; fog has mostly swallowed it by then.</summary>
    public const float DetailDistance = 150f;

    private static void AddMeshes(List<(string, Mesh, Material, float, int)> parts, string name, MeshBuilder b, Material m, float drawDistance = 0f, int renderQueue = 0)
    {
        if (b.IsEmpty) return;
        var meshes = b.Build(name);
        for (int i = 0; i < meshes.Length; i++) parts.Add((meshes.Length == 1 ? name : $"{name}.{i}", meshes[i], m, drawDistance, renderQueue));
    }

    private static void AddRenderer(GameObject root, string name, Mesh mesh, Material m, float drawDistance = 0f, int renderQueue = 0, int layer = Layers.City)
    {
        var go = new GameObject(name, root.Transform) { Layer = layer };
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        r.DrawDistance = drawDistance;
        r.RenderQueue = renderQueue;
    }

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
            b.AddPlane(c + new Vector3(0, y, -(od - width) / 2), ow, width, col);
            b.AddPlane(c + new Vector3(0, y, (od - width) / 2), ow, width, col);
            b.AddPlane(c + new Vector3(-(ow - width) / 2, y, 0), width, od - width * 2, col);
            b.AddPlane(c + new Vector3((ow - width) / 2, y, 0), width, od - width * 2, col);
        }
        Ring(0f, 0.25f, h, Kerb);
        Ring(0.25f, sw - 0.25f, h, Pavement);
        float iw = w - layout.SidewalkWidth * 2, id = d - layout.SidewalkWidth * 2;
        if (block.IsPark)
        {
            b.AddPlane(c + new Vector3(0, h + 0.01f, 0), iw, id, Grass);
            // Two gravel paths crossing at the fountain.
            var gravel = Color.FromHex("#C8B58E");
            b.AddPlane(c + new Vector3(0, h + 0.02f, 0), iw, 3f, gravel);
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

    private static void BuildBuilding(MeshBuilder plain, MeshBuilder detail, MeshBuilder offices, MeshBuilder homes, CityLayout layout, SolidBox s, Random rng)
    {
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
        facade.UvOffset = new Vector2(rng.Next(8) / 8f, 0);
        facade.AddBox(fc, new Vector3(s.Size.X, top - facadeBottom, s.Size.Z), color,
            faces: BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back, uvScale: 1f / WindowTile);
        // Roof, with a parapet lip in a darker shade.
        plain.AddBox(new Vector3(s.Center.X, top + 0.25f, s.Center.Z), new Vector3(s.Size.X + 0.3f, 0.5f, s.Size.Z + 0.3f), color * 0.72f, faces: BoxFaces.NoBottom);
        plain.AddBox(new Vector3(s.Center.X, top + 0.52f, s.Center.Z), new Vector3(s.Size.X - 0.6f, 0.05f, s.Size.Z - 0.6f), Color.FromHex("#5A5D60"), faces: BoxFaces.Top);
        if (shop)
        {
            // Shop front: a darker band with big lit windows and a striped awning on the street sides.
            plain.AddBox(new Vector3(s.Center.X, bottom + groundFloor / 2, s.Center.Z), new Vector3(s.Size.X - 0.2f, groundFloor, s.Size.Z - 0.2f), color * 0.55f, faces: BoxFaces.NoBottom & ~BoxFaces.Top);
            var awning = AwningColors[rng.Next(AwningColors.Length)];
            plain.AddBox(new Vector3(s.Center.X, bottom + groundFloor - 0.2f, s.Center.Z), new Vector3(s.Size.X + 1.6f, 0.25f, s.Size.Z + 1.6f), awning, faces: BoxFaces.All);
            plain.ConstantUv = CityTextures.GlowUv;
            plain.AddBox(new Vector3(s.Center.X, bottom + 1.4f, s.Center.Z), new Vector3(s.Size.X - 0.1f, 1.9f, s.Size.Z - 2.2f), Color.FromHex("#9FB4C0"), faces: BoxFaces.Left | BoxFaces.Right);
            plain.AddBox(new Vector3(s.Center.X, bottom + 1.4f, s.Center.Z), new Vector3(s.Size.X - 2.2f, 1.9f, s.Size.Z - 0.1f), Color.FromHex("#9FB4C0"), faces: BoxFaces.Front | BoxFaces.Back);
            plain.ConstantUv = CityTextures.SolidUv;
        }
        // Rooftop clutter: plant rooms, vents, a water tank on older blocks.
        int units = rng.Next(0, 3);
        for (int u = 0; u < units; u++)
        {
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
            plain.AddSphere(new Vector3(s.Center.X, top + 6.6f, s.Center.Z), 0.35f, 4, 6, Color.FromHex("#FF3020"));
            plain.ConstantUv = CityTextures.SolidUv;
        }
    }

    private static void BuildTree(MeshBuilder b, Vector3 p, Random rng)
    {
        float h = 2.2f + (float)rng.NextDouble() * 1.5f;
        b.AddCylinder(p, 0.2f, h, 5, Color.FromHex("#6B4A2F"), caps: false);
        var leaf = Color.Lerp(Color.FromHex("#3E7F36"), Color.FromHex("#6FA243"), (float)rng.NextDouble());
        if (rng.NextDouble() < 0.35)
        {
            // Conifer.
            b.AddCone(p + new Vector3(0, h * 0.6f, 0), 1.7f, 3.2f, 7, leaf * 0.8f);
            b.AddCone(p + new Vector3(0, h * 0.6f + 1.6f, 0), 1.2f, 2.5f, 7, leaf * 0.85f, cap: false);
        }
        else
        {
            float r = 1.5f + (float)rng.NextDouble() * 0.8f;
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
        var yaw = MathF.Atan2(toRoad.X, toRoad.Z) * MathUtil.Rad2Deg;
        b.PushTransform(p + new Vector3(0, 6f, 0), MathUtil.Euler(0, yaw, 0));
        b.AddBox(new Vector3(0, 0, 0.6f), new Vector3(0.1f, 0.1f, 1.3f), pole, faces: BoxFaces.Top | BoxFaces.Left | BoxFaces.Right | BoxFaces.Bottom);
        b.AddBox(new Vector3(0, -0.05f, 1.2f), new Vector3(0.4f, 0.15f, 0.7f), pole, faces: BoxFaces.NoBottom);
        b.ConstantUv = CityTextures.GlowUv;
        b.AddBox(new Vector3(0, -0.14f, 1.2f), new Vector3(0.32f, 0.04f, 0.6f), Color.FromHex("#FFE2A8"), faces: BoxFaces.Bottom);
        b.ConstantUv = CityTextures.SolidUv;
        b.PopTransform();
    }

    private static Vector3 NearestRoadDirection(CityLayout layout, Vector3 p)
    {
        // Lamps stand on a block's rim: the road is on the side of the nearest block edge.
        foreach (var block in layout.Blocks)
        {
            if (!block.Contains(p.X, p.Z)) continue;
            float dl = p.X - block.MinX, dr = block.MaxX - p.X, db = p.Z - block.MinZ, df = block.MaxZ - p.Z;
            float m = MathF.Min(MathF.Min(dl, dr), MathF.Min(db, df));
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
        b.AddBox(new Vector3(0, 0.75f, -0.2f), new Vector3(1.8f, 0.35f, 0.06f), wood);
        b.AddBox(new Vector3(-0.8f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), iron);
        b.AddBox(new Vector3(0.8f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), iron);
        b.PopTransform();
    }

    private static void BuildBin(MeshBuilder b, Vector3 p)
    {
        b.AddCylinder(p, 0.28f, 0.85f, 8, Color.FromHex("#2F5E3A"), capColor: Color.FromHex("#1E2A22"));
    }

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
        b.AddCylinder(new Vector3(-2.8f, 2.8f, 0.6f), 0.35f, 0.05f, 12, Color.FromHex("#E8C23A"), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        b.PopTransform();
        BuildBin(b, baseP + Vector3.Transform(new Vector3(2.6f, 0, 0.2f), MathUtil.Euler(0, s.Yaw, 0)));
    }

    private static void BuildFountain(MeshBuilder b, SolidBox s)
    {
        var baseP = s.Center - new Vector3(0, s.Size.Y / 2, 0);
        var stone = Color.FromHex("#B8B2A6");
        b.AddCylinder(baseP, s.Size.X / 2, 0.6f, 16, stone);
        b.AddCylinder(baseP + new Vector3(0, 0.6f, 0), s.Size.X / 2 - 0.35f, 0.02f, 16, Color.FromHex("#4F8FB8"));
        b.AddCylinder(baseP, 0.35f, 1.8f, 8, stone);
        b.AddCylinder(baseP + new Vector3(0, 1.8f, 0), 1.1f, 0.25f, 12, stone);
    }
}
