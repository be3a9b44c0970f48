using System.Numerics;
using Curbside.Game.World;

namespace Curbside.Game.Session;

/// <summary>
/// The objective line's way-finding words, read off the route the minimap draws and the way the
/// truck faces when the line is shown. The map turns with the truck, so the words are turns (left,
/// right, straight on, turn round), never compass points.
/// </summary>
public static class RouteHint
{
    public enum Turn { StraightOn, Left, Right, TurnRound }

    /// <summary>The first thing the driver must do: the turn, and at which junction ahead (1 = the next).</summary>
    public readonly record struct Manoeuvre(Turn Turn, int AtJunction);

    /// <summary>
    /// The first manoeuvre along <paramref name="points"/> (the truck's place on its road, the junctions,
    /// the stop) for a truck facing <paramref name="forward"/>.
    /// </summary>
    public static Manoeuvre First(ReadOnlySpan<Vector3> points, Vector3 forward)
    {
        if (points.Length < 2) return new Manoeuvre(Turn.StraightOn, 0);
        var first = Flat(points[1] - points[0]);
        if (first.LengthSquared() > 0.01f && Vector3.Dot(first, Flat(forward)) < 0f) return new Manoeuvre(Turn.TurnRound, 0);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            var into = Flat(points[i] - points[i - 1]);
            var outOf = Flat(points[i + 1] - points[i]);
            if (into.LengthSquared() < 0.01f || outOf.LengthSquared() < 0.01f) continue;
            into = Vector3.Normalize(into);
            outOf = Vector3.Normalize(outOf);
            // Less than about 30 degrees off the way in is straight on.
            float side = Vector3.Dot(outOf, RoadGrid.RightOf(into));
            if (MathF.Abs(side) < 0.5f) continue;
            return new Manoeuvre(side > 0f ? Turn.Right : Turn.Left, i);
        }
        return new Manoeuvre(Turn.StraightOn, 0);
    }

    private static readonly string[] Ordinals = ["", "", "second", "third", "fourth", "fifth", "sixth", "seventh", "eighth"];

    /// <summary>"Turn left", "Take the second right", "Straight on", "Turn round".</summary>
    public static string Phrase(Manoeuvre m) => m.Turn switch
    {
        Turn.TurnRound => "Turn round",
        Turn.StraightOn => "Straight on",
        _ when m.AtJunction <= 1 => m.Turn == Turn.Left ? "Turn left" : "Turn right",
        _ => $"Take the {Ordinals[Math.Min(m.AtJunction, Ordinals.Length - 1)]} {(m.Turn == Turn.Left ? "left" : "right")}",
    };

    /// <summary>The objective line: the manoeuvre, then what the stop is ("the second bin").</summary>
    public static string Compose(Manoeuvre m, string what) => Phrase(m) + " for " + what;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
