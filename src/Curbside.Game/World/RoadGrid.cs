using System.Numerics;
using Curbside.Game.Catalogs;

namespace Curbside.Game.World;

/// <summary>
/// The city's road grid as routes see it: junctions on a regular lattice, two-way roads between
/// neighbours (right-hand traffic), and the lane points a vehicle follows. Levels and the autoplay
/// driver address places on it.
/// </summary>
public sealed class RoadGrid
{
    private readonly bool[,] _east;  // road from (x, z) to (x + 1, z)
    private readonly bool[,] _south; // road from (x, z) to (x, z + 1)

    public RoadGrid(Vector3 origin, float spacing, int size, float laneOffset)
    {
        Origin = origin;
        Spacing = spacing;
        Size = size;
        LaneOffset = laneOffset;
        _east = new bool[size, size];
        _south = new bool[size, size];
        for (int x = 0; x < size; x++)
        for (int z = 0; z < size; z++)
        {
            _east[x, z] = x + 1 < size;
            _south[x, z] = z + 1 < size;
        }
    }

    /// <summary>The same roads, with lane points <paramref name="laneOffset"/> from the centre line.</summary>
    public RoadGrid WithLaneOffset(float laneOffset)
    {
        var copy = new RoadGrid(Origin, Spacing, Size, laneOffset);
        Array.Copy(_east, copy._east, _east.Length);
        Array.Copy(_south, copy._south, _south.Length);
        return copy;
    }

    public Vector3 Origin { get; }
    public float Spacing { get; }
    public int Size { get; }
    /// <summary>Distance from a road's centre line to the middle of a lane.</summary>
    public float LaneOffset { get; }

    /// <summary>Junction (x, z); z grows along world +Z.</summary>
    public Vector3 Junction(int x, int z) => Origin + new Vector3(x * Spacing, 0, z * Spacing);

    public bool InRange(int x, int z) => x >= 0 && z >= 0 && x < Size && z < Size;

    public bool HasRoad(int ax, int az, int bx, int bz)
    {
        if (!InRange(ax, az) || !InRange(bx, bz)) return false;
        if (az == bz && Math.Abs(ax - bx) == 1) return _east[Math.Min(ax, bx), az];
        if (ax == bx && Math.Abs(az - bz) == 1) return _south[ax, Math.Min(az, bz)];
        return false;
    }

    public void RemoveRoad(int ax, int az, int bx, int bz)
    {
        if (az == bz) _east[Math.Min(ax, bx), az] = false;
        else _south[ax, Math.Min(az, bz)] = false;
    }

    /// <summary>Right of a direction of travel on the ground (+X is right when facing +Z).</summary>
    public static Vector3 RightOf(Vector3 dir) => Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X));

    /// <summary>The middle of the lane at <paramref name="at"/> of the way from junction A to junction B.</summary>
    public Vector3 LanePoint(int ax, int az, int bx, int bz, float at)
    {
        var a = Junction(ax, az);
        var b = Junction(bx, bz);
        var dir = Vector3.Normalize(b - a);
        return Vector3.Lerp(a, b, at) + RightOf(dir) * LaneOffset;
    }

    public Vector3 LanePoint(RoadAddress r) => LanePoint(r.From[0], r.From[1], r.To[0], r.To[1], r.At);

    /// <summary>Heading (degrees about +Y) of travel from A to B.</summary>
    public static float HeadingOf(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
    }

    public float Heading(RoadAddress r) => HeadingOf(Junction(r.From[0], r.From[1]), Junction(r.To[0], r.To[1]));

    /// <summary>
    /// The junctions from <paramref name="start"/> to <paramref name="goal"/> by the fewest roads,
    /// never turning straight back onto the road just arrived by (<paramref name="cameFrom"/>),
    /// unless that is the only way. Empty when the goal cannot be reached.
    /// </summary>
    public List<(int X, int Z)> Route((int X, int Z) start, (int X, int Z) goal, (int X, int Z)? cameFrom)
    {
        var result = new List<(int, int)>();
        var prev = new Dictionary<(int, int), (int, int)>();
        var queue = new Queue<(int, int)>();
        queue.Enqueue(start);
        prev[start] = start;
        bool first = true;
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            if ((x, z) == goal) break;
            foreach (var (dx, dz) in Steps)
            {
                var n = (x + dx, z + dz);
                if (!HasRoad(x, z, n.Item1, n.Item2) || prev.ContainsKey(n)) continue;
                if (first && cameFrom.HasValue && n == cameFrom.Value) continue;
                prev[n] = (x, z);
                queue.Enqueue(n);
            }
            first = false;
        }
        if (!prev.ContainsKey(goal))
        {
            // Boxed in (a dead end): allow the U-turn.
            return cameFrom.HasValue ? Route(start, goal, null) : result;
        }
        for (var at = goal; ; at = prev[at])
        {
            result.Add(at);
            if (at == start) break;
        }
        result.Reverse();
        return result;
    }

    private static readonly (int, int)[] Steps = [(1, 0), (0, 1), (-1, 0), (0, -1)];
}
