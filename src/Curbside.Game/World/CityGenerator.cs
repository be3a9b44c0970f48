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
public static partial class CityGenerator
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
            Offices = new Material("CityOffices", Color.White, CityTextures.Offices(seed)) { GlowMask = 1f, Windows = CityTextures.OfficeWindows(seed) };
            Homes = new Material("CityHomes", Color.White, CityTextures.Homes(seed)) { GlowMask = 1f, Windows = CityTextures.HomeWindows(seed) };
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
        AddShadows(root, layout, meshes);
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
}
