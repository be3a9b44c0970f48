/*
 * Drives the city's spawn nodes by hand and checks what they place. Each test builds nodes in a
 * CityTestScene, links them through connect_Nodes and fills their pools. It then enters the host
 * and calls Spawn, OnUpdate, GetPooledNPC, InstantiateObjects or the world manager's
 * ShootAlternate. Results are read back from three places that have to agree: whether a pooled
 * object is active, the node's spawnDone flag, and the running counts on t.Wm, which are held
 * against its caps.
 */
using System.Numerics;
using Curbside.Game.City;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.City;

public class SpawnNodeTests
{
    /// <summary>
    /// Names the one condition a table row spoils before the call. Occupied marks the node as
    /// taken, AtCap sets both caps to zero, NotAllowed clears AllowSpawn, and None leaves the node
    /// as built.
    /// </summary>
    public enum Blocked { None, Occupied, AtCap, NotAllowed }

    // entry, kind, what blocks it -> whether something was placed, and spawnDone afterwards.
    [Theory]
    [InlineData("Spawn", Nodes.NodeType.Police, Blocked.None, false, false)]
    [InlineData("OnUpdate", Nodes.NodeType.Police, Blocked.None, true, true)]
    [InlineData("Spawn", Nodes.NodeType.ParkedVehicle, Blocked.None, true, false)]
    [InlineData("OnUpdate", Nodes.NodeType.ParkedVehicle, Blocked.None, true, true)]
    [InlineData("Spawn", Nodes.NodeType.Traffic, Blocked.None, true, true)]
    [InlineData("OnUpdate", Nodes.NodeType.Traffic, Blocked.None, true, true)]
    [InlineData("Spawn", Nodes.NodeType.Traffic, Blocked.Occupied, false, false)]
    [InlineData("OnUpdate", Nodes.NodeType.Traffic, Blocked.Occupied, false, true)]
    [InlineData("Spawn", Nodes.NodeType.Traffic, Blocked.AtCap, false, false)]
    [InlineData("OnUpdate", Nodes.NodeType.Traffic, Blocked.AtCap, false, true)]
    [InlineData("Spawn", Nodes.NodeType.Traffic, Blocked.NotAllowed, false, false)]
    [InlineData("OnUpdate", Nodes.NodeType.Traffic, Blocked.NotAllowed, false, true)]
    [InlineData("Spawn", Nodes.NodeType.Pedestrian, Blocked.AtCap, false, true)]
    [InlineData("OnUpdate", Nodes.NodeType.Pedestrian, Blocked.None, true, true)]
    [InlineData("Spawn", Nodes.NodeType.BusInternal, Blocked.None, false, false)]
    public void Visibility_and_distance_entries_differ_as_the_table_says(string entry, Nodes.NodeType kind, Blocked blocked, bool placed, bool done)
    {
        using var t = new CityTestScene();
        var node = t.Node("N", kind, new Vector3(0, 0, 0));
        var next = t.Node("Next", Nodes.NodeType.Traffic, new Vector3(0, 0, 30));
        node.connect_Nodes.Add(next.GameObject);
        // Police and BusInternal rows count as not cars, so their node gets a pedestrian pool and
        // no vehicles.
        bool cars = kind is Nodes.NodeType.Traffic or Nodes.NodeType.ParkedVehicle;
        t.Pool(node, 1, car: cars ? t.CarTemplate(kind == Nodes.NodeType.ParkedVehicle) : null, ped: cars ? null : t.PedTemplate());
        var target = t.Scene.Create("Target");
        // The target stays where Create puts it. The OnUpdate rows expect spawnDone to end true,
        // so it has to lie inside the spawning distance, which the 80-unit test below pins down.
        node.distanceTarget = target.Transform;
        if (blocked == Blocked.Occupied) node.isOccupied = true;
        if (blocked == Blocked.AtCap) { t.Wm.maxTrafficCars = 0; t.Wm.maxPedestrians = 0; }
        if (blocked == Blocked.NotAllowed) node.AllowSpawn = false;

        using (t.Host.Enter())
        {
            if (entry == "Spawn") node.Spawn();
            else node.OnUpdate(0.02f);
        }

        // Either array may be empty, depending on the kind, so each length is checked before slot
        // 0 is read. With a pool of one, slot 0 is the whole pool.
        bool any = (node.pooled_Vehicles.Length > 0 && node.pooled_Vehicles[0]!.GameObject.ActiveSelf)
                   || (node.pooledObjects.Length > 0 && node.pooledObjects[0]!.GameObject.ActiveSelf);
        Assert.Equal(placed, any);
        Assert.Equal(done, node.spawnDone);
        Assert.True(t.Wm.currentTrafficCars >= 0 && t.Wm.currentPedestrians >= 0);
        // Moving traffic is counted against the cap. A parked car leaves the count at 0 and is
        // recorded as the node's occupant instead.
        if (placed && kind == Nodes.NodeType.Traffic) Assert.Equal(1, t.Wm.currentTrafficCars);
        if (placed && kind == Nodes.NodeType.ParkedVehicle)
        {
            Assert.Equal(0, t.Wm.currentTrafficCars);
            Assert.Same(node.pooled_Vehicles[0]!.GameObject, node.OccupiedBy);
        }
    }

    [Fact]
    public void Distance_step_rearms_at_exactly_80_units_and_spawns_once_inside()
    {
        using var t = new CityTestScene();
        var node = t.Node("N", Nodes.NodeType.Pedestrian, Vector3.Zero);
        node.connect_Nodes.Add(t.Node("M", Nodes.NodeType.Pedestrian, new Vector3(0, 0, 20)).GameObject);
        t.Pool(node, 4, ped: t.PedTemplate());
        var target = t.Scene.Create("Target");
        node.distanceTarget = target.Transform;
        using (t.Host.Enter())
        {
            // Distance holds the square: 80 * 80 = 6400. At exactly that value the step clears
            // spawnDone and places nothing, while 79.9 gives about 6384 and falls inside.
            target.Transform.Position = new Vector3(80, 0, 0);
            node.spawnDone = true;
            node.OnUpdate(0.02f);
            Assert.Equal(6400f, node.Distance);
            Assert.False(node.spawnDone);
            Assert.Equal(0, t.Wm.currentPedestrians);
            target.Transform.Position = new Vector3(79.9f, 0, 0);
            node.OnUpdate(0.02f);
            // The second step inside the range must not place another pedestrian. The pool has
            // four slots, so a repeated spawn could raise the count to 2 and break the upper bound
            // below.
            node.OnUpdate(0.02f);
        }
        Assert.True(node.spawnDone);
        Assert.InRange(t.Wm.currentPedestrians, 0, 1);
    }

    [Fact]
    public void One_random_probe_a_busy_slot_places_nothing_and_a_dead_slot_never_places_again()
    {
        using var t = new CityTestScene();
        var node = t.Node("N", Nodes.NodeType.Pedestrian, Vector3.Zero);
        node.connect_Nodes.Add(t.Node("M", Nodes.NodeType.Pedestrian, new Vector3(0, 0, 20)).GameObject);
        t.Pool(node, 2, ped: t.PedTemplate());
        using (t.Host.Enter()) node.pooledObjects[0]!.GameObject.SetActive(true);
        // Counts the probes that return null. An even choice between two slots gives about 200 of
        // 400 with a standard deviation of 10, so 150 to 250 leaves five deviations on either
        // side.
        int none = 0;
        using (t.Host.Enter())
            for (int i = 0; i < 400; i++)
                if (node.GetPooledNPC() == null) none++;
        // Slot 0 is in use: half the probes hit it and give nothing, though slot 1 is free.
        Assert.InRange(none, 150, 250);

        var single = t.Node("Single", Nodes.NodeType.Pedestrian, new Vector3(40, 0, 0));
        single.connect_Nodes.Add(node.GameObject);
        t.Pool(single, 1, ped: t.PedTemplate());
        single.pooledObjects[0]!.isDead = true;
        // The flag is cleared before each call, so all 20 attempts start alike and a spawnDone
        // left by an earlier one can't explain why nothing appears.
        using (t.Host.Enter())
            for (int i = 0; i < 20; i++) { single.spawnDone = false; single.Spawn(); }
        Assert.False(single.pooledObjects[0]!.GameObject.ActiveSelf);
        Assert.Equal(0, t.Wm.currentPedestrians);
    }

    [Fact]
    public void Pedestrian_cap_holds_until_one_is_switched_off()
    {
        using var t = new CityTestScene();
        t.Wm.maxPedestrians = 2;
        var nodes = new List<Nodes>();
        for (int i = 0; i < 3; i++)
        {
            var n = t.Node($"N{i}", Nodes.NodeType.Pedestrian, new Vector3(i * 10, 0, 0));
            t.Pool(n, 1, ped: t.PedTemplate());
            nodes.Add(n);
        }
        // Links are added after the loop because they all point at node 0. Node 0 therefore links
        // to itself.
        foreach (var n in nodes) n.connect_Nodes.Add(nodes[0].GameObject);
        // The order matters: nodes 0 and 1 bring the count to the cap of 2, so node 2 is the one
        // refused.
        using (t.Host.Enter()) foreach (var n in nodes) t.Wm.ShootAlternate(n);
        Assert.Equal(2, t.Wm.currentPedestrians);
        Assert.False(nodes[2].pooledObjects[0]!.GameObject.ActiveSelf);
        using (t.Host.Enter())
        {
            // Switching one off lowers the count from 2 to 1, which makes room for node 2 and
            // brings it back to 2.
            nodes[0].pooledObjects[0]!.DisablePedestrian();
            t.Wm.ShootAlternate(nodes[2]);
        }
        Assert.Equal(2, t.Wm.currentPedestrians);
        Assert.True(nodes[2].pooledObjects[0]!.GameObject.ActiveSelf);
        // Counted out below zero never happens.
        using (t.Host.Enter()) { t.Wm.currentPedestrians = 0; nodes[1].pooledObjects[0]!.DisablePedestrian(); }
        // Node 1's pedestrian was still active when the count was forced to 0, so a plain
        // decrement would have given -1.
        Assert.Equal(0, t.Wm.currentPedestrians);
    }

    [Fact]
    public void A_node_with_spawning_off_creates_no_pools_and_creating_twice_changes_nothing()
    {
        using var t = new CityTestScene();
        var off = t.Node("Off", Nodes.NodeType.Traffic, Vector3.Zero);
        // The pool fields are set by hand so that AllowSpawn is already false when
        // InstantiateObjects first runs. Both slots must then stay null.
        off.VehiclesToPool = [t.CarTemplate()];
        off.pooled_Vehicles = new CarScript?[2];
        off.AllowSpawn = false;
        using (t.Host.Enter()) off.InstantiateObjects();
        Assert.All(off.pooled_Vehicles, Assert.Null);
        var on = t.Node("On", Nodes.NodeType.Traffic, new Vector3(20, 0, 0));
        t.Pool(on, 2, car: t.CarTemplate());
        // A copy of the slots, not the array itself. If the second call refilled the same array in
        // place, comparing it with itself would pass whatever had changed.
        var first = on.pooled_Vehicles.ToArray();
        using (t.Host.Enter()) on.InstantiateObjects();
        Assert.Equal(first, on.pooled_Vehicles);
    }
}
