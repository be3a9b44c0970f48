/*
 * Checks how walkers choose their way, move, die, leave view and stand still, on a stage of
 * hand-made nodes. Placed supplies the usual start: two linked nodes 40 apart and one walker
 * spawned at the first, in view. Each test then advances the host and reads the walker's public
 * state. Direct calls into game code are wrapped in Host.Enter, while frames are run outside it.
 */
using System.Numerics;
using Curbside.Game.City;
using Curbside.Game.World;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.City;

public class PedestrianTests
{
    /// <summary>
    /// The caller owns the returned scene and must dispose it, which the tests do with a using on
    /// the tuple's first item.
    /// </summary>
    private static (CityTestScene T, Nodes Home, OptimizedPedestrians Ped) Placed(float speed = 1.3f)
    {
        var t = new CityTestScene();
        var home = t.Node("Home", Nodes.NodeType.Pedestrian, Vector3.Zero, volume: new Vector3(1.4f, 2, 1.4f));
        var away = t.Node("Away", Nodes.NodeType.Pedestrian, new Vector3(0, 0, 40), volume: new Vector3(1.4f, 2, 1.4f));
        home.connect_Nodes.Add(away.GameObject);
        away.connect_Nodes.Add(home.GameObject);
        t.Pool(home, 1, ped: t.PedTemplate(speed));
        t.LookAt(Vector3.Zero);
        // The pool is filled and the camera turned first; this call then brings the walker out at
        // the node. The pool has one slot, so slot 0 is that walker.
        using (t.Host.Enter()) t.Wm.ShootAlternate(home);
        return (t, home, home.pooledObjects[0]!);
    }

    [Fact]
    public void Three_ways_out_with_the_one_it_came_from_give_two_thirds_and_one_third()
    {
        var (t, _, ped) = Placed();
        using var _t = t;
        var a = t.Node("A", Nodes.NodeType.Pedestrian, new Vector3(50, 0, 0));
        var b = t.Node("B", Nodes.NodeType.Pedestrian, new Vector3(60, 0, 0));
        var c = t.Node("C", Nodes.NodeType.Pedestrian, new Vector3(70, 0, 0));
        var hub = t.Node("Hub", Nodes.NodeType.Pedestrian, new Vector3(55, 0, 10));
        hub.connect_Nodes.AddRange([a.GameObject, b.GameObject, c.GameObject]);
        int toB = 0, toC = 0, toA = 0;
        const int draws = 6000;
        using (t.Host.Enter())
            for (int i = 0; i < draws; i++)
            {
                // ChooseNext overwrites both fields, so they are set again before each draw;
                // otherwise the second draw would start from the hub itself.
                ped.PreviousNode = a.GameObject;
                ped.currentNode = hub.GameObject;
                ped.ChooseNext(hub);
                if (ped.currentNode == a.GameObject) toA++;
                else if (ped.currentNode == b.GameObject) toB++;
                else toC++;
                Assert.Same(hub.GameObject, ped.PreviousNode);
            }
        Assert.Equal(0, toA);
        // B follows the excluded A in the list, so it takes A's share.
        Assert.InRange(toB / (double)draws, 0.64, 0.70);
        // C expects 2000 of 6000 draws and B 4000. The spread of such a count is about 37 draws,
        // or 0.006 as a share, so a band of 0.03 either way leaves ample room for chance.
        Assert.InRange(toC / (double)draws, 0.30, 0.36);
    }

    [Fact]
    public void A_new_walker_records_its_spawn_node_and_a_lone_link_back_is_taken()
    {
        var (t, home, ped) = Placed();
        using var _t = t;
        t.Host.Frames(3);
        // First contact is its own spawn node: previous = the spawn node, heading for the other.
        Assert.Same(home.GameObject, ped.PreviousNode);
        Assert.Equal("Away", ped.currentNode!.Name);
        // The nodes are 40 apart and the walker does 1.3 a second, so it arrives after roughly 31
        // of the 40 seconds allowed.
        Assert.True(t.Host.RunUntil(() => ped.currentNode == home.GameObject, 40), "it never turned back at the node with one link");
    }

    [Fact]
    public void Walks_straight_at_its_speed_and_a_PlayerBus_knocks_it_down_for_good()
    {
        var (t, home, ped) = Placed(speed: 1.5f);
        using var _t = t;
        t.Host.Frames(2);
        var p0 = ped.Transform.Position;
        t.Host.Advance(2.0);
        // Two seconds at 1.5 should cover 3.0, with 0.2 of slack either way. A walker that curved
        // or paused would fall short, as this is the straight-line distance.
        Assert.InRange(Vector3.Distance(p0, ped.Transform.Position), 2.8f, 3.2f);
        Assert.Equal(PedestrianAnimations.Walk, ped.animator!.CurrentState);
        using (t.Host.Enter())
        {
            var bus = t.Scene.Create("Bus");
            bus.Layer = Layers.Player;
            bus.Tag = "PlayerBus";
            // Lifted by 1, the 2-high box spans from the walker's feet to 2 above them, so it
            // overlaps the walker from the start.
            bus.Transform.Position = ped.Transform.Position + new Vector3(0, 1, 0);
            bus.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        }
        t.Host.Frames(3);
        Assert.True(ped.isDead);
        var at = ped.Transform.Position;
        t.Host.Frames(30);
        Assert.Equal(at, ped.Transform.Position);
        Assert.Equal(PedestrianAnimations.Death, ped.animator.CurrentState);
        // Out of view it goes; its slot never gives a walker again.
        t.LookAway();
        t.Host.Advance(2.5);
        Assert.False(ped.GameObject.ActiveSelf);
        // Clearing spawnDone first means that flag cannot be what keeps the walker from returning.
        using (t.Host.Enter()) { home.spawnDone = false; home.Spawn(); }
        Assert.False(ped.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: at 0.02 a frame, 1.9 seconds is 95 frames and
    /// 2.06 is 103.
    /// </summary>
    [Theory]
    [InlineData(1.9, true)]
    [InlineData(2.06, false)]
    public void Out_of_view_countdown_is_two_seconds(double awaySeconds, bool stillOut)
    {
        // At 0.2 a second the walker moves only about 0.4 while unseen, so it stays far from the
        // other node.
        var (t, _, ped) = Placed(speed: 0.2f);
        using var _t = t;
        t.Host.Frames(3);
        t.LookAway();
        t.Host.Advance(awaySeconds);
        t.LookAt(ped.Transform.Position);
        t.Host.Frames(2);
        Assert.Equal(stillOut, ped.GameObject.ActiveSelf);
        Assert.Equal(stillOut ? 1 : 0, t.Wm.currentPedestrians);
        if (stillOut)
        {
            // Being seen again must cancel the countdown, not just pause it: three more seconds in
            // view, longer than the whole limit, leave the walker out.
            Assert.False(ped.activateTimer);
            t.Host.Advance(3.0);
            Assert.True(ped.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_static_spawn_stands_idle_facing_the_node()
    {
        using var t = new CityTestScene();
        // The node faces +X, not the default +Z, so a walker that ignored the node's rotation
        // would fail the facing check.
        var stop = t.Node("Stop", Nodes.NodeType.Pedestrian, new Vector3(3, 0, 3), forward: Vector3.UnitX, volume: new Vector3(0.8f, 2, 0.8f));
        stop.isStaticSpawn = true;
        t.Pool(stop, 1, ped: t.PedTemplate());
        t.LookAt(stop.Transform.Position);
        using (t.Host.Enter()) t.Wm.ShootAlternate(stop);
        var ped = stop.pooledObjects[0]!;
        t.Host.Advance(1.0);
        Assert.Equal(PedestrianAnimations.Idle, ped.animator!.CurrentState);
        Assert.Equal(new Vector3(3, 0, 3), ped.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, ped.Transform.Forward) < 1e-3f);
        // A static walker is given no node to head for, which is why its position can be compared
        // exactly after a second.
        Assert.Null(ped.currentNode);
    }
}
