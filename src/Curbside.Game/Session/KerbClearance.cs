using System.Numerics;
using Curbside.Game.City;
using Curbside.Platform.Scene;

namespace Curbside.Game.Session;

/// <summary>
/// Keeps parked cars away from a level's stops and action zones when the level starts: a car on a
/// pad blocks the pull-in, and one on a zone's stripes makes a player back up through it again and
/// again.
/// </summary>
public sealed partial class KerbClearance : Component
{
    /// <summary>No parked car within this many metres (on the ground) of a stop or a zone.</summary>
    public const float Radius = 25f;

    public Vector3[] Places = [];
    public IReadOnlyList<Nodes> ParkedNodes = [];

    protected override void Awake()
    {
        foreach (var node in ParkedNodes)
            if (IsNear(node.Transform.Position)) node.GameObject.SetActive(false);
    }

    public bool IsNear(Vector3 p)
    {
        foreach (var place in Places)
        {
            float dx = p.X - place.X, dz = p.Z - place.Z;
            if (dx * dx + dz * dz < Radius * Radius) return true;
        }
        return false;
    }
}
