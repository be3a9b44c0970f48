using System.Numerics;

namespace Curbside.Game.World;

/// <summary>A straight piece of line on the ground (y is the surface height).</summary>
public readonly record struct LineSegment(Vector3 From, Vector3 To)
{
    public Vector3 Direction => Vector3.Normalize(To - From);
    public float Length => Vector3.Distance(From, To);
    public Vector3 PointAt(float t) => Vector3.Lerp(From, To, t);
}

/// <summary>A crossing of roads.</summary>
public sealed record Junction(int Id, Vector3 Position, int GridX, int GridZ)
{
    public List<int> Roads { get; } = new();
    /// <summary>Junction ids one road away.</summary>
    public List<int> Neighbours { get; } = new();
}

/// <summary>One lane: traffic flows From → To.</summary>
public readonly record struct Lane(LineSegment Line, int FromJunction, int ToJunction)
{
    public Vector3 Forward => Line.Direction;
}

/// <summary>
/// The road between two neighbouring junctions: its centre line, one lane each way (driving on
/// the right), kerb lines and sidewalk centre lines on both sides, trimmed to the junction edges.
/// </summary>
public sealed record RoadSegment(int Id, int JunctionA, int JunctionB, LineSegment Centre, Lane LaneAB, Lane LaneBA,
    LineSegment KerbLeft, LineSegment KerbRight, LineSegment SidewalkLeft, LineSegment SidewalkRight)
{
    public bool IsAlongX => MathF.Abs(Centre.To.X - Centre.From.X) > MathF.Abs(Centre.To.Z - Centre.From.Z);
}

/// <summary>A zebra crossing: centre, the direction walkers cross in, and its length across the road.</summary>
public readonly record struct Crossing(Vector3 Position, Vector3 Across, float Length, int JunctionId, int RoadId);

/// <summary>
/// What a solid box stands for. Hedges, benches and park bins are drawn with their block, lamp posts
/// and tree trunks with the street furniture; their boxes only collide.
/// </summary>
public enum SolidKind { Building, BusShelter, Kiosk, Fountain, Wall, Hedge, Bench, LitterBin, Post }

/// <summary>A static obstacle for a box collider: centre, full size, yaw in degrees about +Y.</summary>
public readonly record struct SolidBox(Vector3 Center, Vector3 Size, float Yaw, SolidKind Kind);

/// <summary>A ground rectangle (x, z) between roads; parks hold trees instead of buildings.</summary>
public readonly record struct CityBlock(int GridX, int GridZ, float MinX, float MinZ, float MaxX, float MaxZ, bool IsPark)
{
    public Vector3 Center => new((MinX + MaxX) / 2, 0, (MinZ + MaxZ) / 2);
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
}

/// <summary>Where an agent may be placed on a lane, facing along it.</summary>
public readonly record struct SpawnPoint(Vector3 Position, Vector3 Forward, int RoadId, bool Forwards);

/// <summary>
/// Everything the rest of the game needs to know about a generated city: the road graph,
/// crossings, static obstacles, blocks and spawn candidates. Pure data; the meshes come from it.
/// </summary>
public sealed class CityLayout
{
    public required int Seed { get; init; }
    public required int BlocksX { get; init; }
    public required int BlocksZ { get; init; }
    public required float BlockSize { get; init; }
    public required float RoadWidth { get; init; }
    public required float SidewalkWidth { get; init; }
    public float LaneOffset => RoadWidth / 4f;
    public float KerbHeight => 0.15f;
    /// <summary>The city's ground rectangle (x, z), roads on the rim included.</summary>
    public required Vector2 Min { get; init; }
    public required Vector2 Max { get; init; }

    public List<Junction> Junctions { get; } = new();
    public List<RoadSegment> Roads { get; } = new();
    public List<Crossing> Crossings { get; } = new();
    public List<SolidBox> Solids { get; } = new();
    public List<CityBlock> Blocks { get; } = new();
    public List<SpawnPoint> SpawnPoints { get; } = new();
    public List<Vector3> StreetLamps { get; } = new();
    public List<Vector3> BusStops { get; } = new();
    public List<Vector3> Trees { get; } = new();

    /// <summary>Everything the truck cannot drive through: the solids, and a post for each street lamp and tree trunk.</summary>
    public List<SolidBox> Scenery()
    {
        var all = new List<SolidBox>(Solids.Count + StreetLamps.Count + Trees.Count);
        all.AddRange(Solids);
        foreach (var l in StreetLamps) all.Add(new SolidBox(l + new Vector3(0, 3f, 0), new Vector3(0.22f, 6f, 0.22f), 0, SolidKind.Post));
        foreach (var t in Trees) all.Add(new SolidBox(t + new Vector3(0, 1.5f, 0), new Vector3(0.45f, 3f, 0.45f), 0, SolidKind.Post));
        return all;
    }

    public Junction JunctionAt(int gx, int gz) => Junctions[gz * (BlocksX + 1) + gx];

    /// <summary>The spawn point nearest to <paramref name="position"/>.</summary>
    public SpawnPoint NearestSpawn(Vector3 position)
    {
        var best = SpawnPoints[0];
        float bd = float.MaxValue;
        foreach (var s in SpawnPoints)
        {
            float d = Vector3.DistanceSquared(s.Position, position);
            if (d < bd) { bd = d; best = s; }
        }
        return best;
    }
}
