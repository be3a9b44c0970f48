/*
 * Runs the generated city as a whole and checks rules that must hold wherever the camera goes. One
 * test sweeps the camera through the streets and compares the manager's counters with a fresh
 * count of the pools; the other walks the node graph looking for places where an agent would get
 * stuck.
 */
using System.Numerics;
using Curbside.Game.City;

namespace Curbside.Game.Tests.City;

/// <summary>The whole populated city, with a camera driving down a street and turning.</summary>
public class CityRunTests
{
    [Fact]
    public void Counts_never_go_negative_and_always_match_the_live_agents()
    {
        using var f = new CityFixture(seed: 4);
        Assert.InRange(f.Pop.TrafficLoops, 1, 4);
        int seenTraffic = 0, seenPeds = 0;
        for (int s = 0; s < 40; s++)
        {
            // Over 40 rounds z runs from -190 to 161 while the view turns more than twice around,
            // so agents keep coming into view and dropping out of it.
            float z = -190f + s * 9f;
            float yaw = s * 0.35f;
            f.Look(new Vector3(2.5f, 3.5f, z), new Vector3(2.5f + MathF.Sin(yaw) * 30f, 2f, z + MathF.Cos(yaw) * 30f));
            f.Host.Advance(0.5);
            Assert.InRange(f.Wm.currentTrafficCars, 0, f.Wm.maxTrafficCars);
            Assert.InRange(f.Wm.currentPedestrians, 0, f.Wm.maxPedestrians);
            Assert.Equal(f.LiveCars(), f.Wm.currentTrafficCars);
            Assert.Equal(f.LivePedestrians(), f.Wm.currentPedestrians);
            seenTraffic = Math.Max(seenTraffic, f.Wm.currentTrafficCars);
            seenPeds = Math.Max(seenPeds, f.Wm.currentPedestrians);
        }
        // Without these minimums an empty city would pass, since 0 equals 0 in each round.
        Assert.True(seenTraffic >= 6, $"only {seenTraffic} cars came out");
        Assert.True(seenPeds >= 10, $"only {seenPeds} walkers came out");
        Assert.Same(f.Wm, f.Host.AgentCounts);
    }

    [Fact]
    public void Every_traffic_node_that_spawns_has_a_way_on_and_the_graph_has_no_dead_end()
    {
        using var f = new CityFixture(seed: 2);
        foreach (var n in f.Pop.TrafficNodes)
        {
            Assert.NotEmpty(n.connect_Nodes);
            Assert.All(n.connect_Nodes, c => Assert.Equal(Nodes.NodeType.Traffic, c.GetComponent<Nodes>()!.nodeType));
        }
        // Static spawn nodes are exempt because their walkers stand still and need no way on.
        foreach (var n in f.Pop.PedestrianNodes)
            if (!n.isStaticSpawn) Assert.NotEmpty(n.connect_Nodes);
        Assert.NotNull(f.Pop.Bus);
        Assert.True(f.Pop.BusPath!.nodes.Count > 20);
    }
}
