using System.Numerics;
using Curbside.Game.Session;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.Session;

/// <summary>Level 2's radar icons: near and far at the switch distance, the edge icon's place, with and without the minimap drawn.</summary>
public class RadarTests
{
    private sealed class RadarRig : IDisposable
    {
        public readonly GameplayFixture F = new(2);
        public readonly Radar Radar;
        public readonly RigidBody Body;
        public readonly GameObject Icon, Edge;

        public RadarRig()
        {
            F.StartLevel();
            F.Host.Frames(2);
            Radar = F.Gc.CurrentLevel.GetComponent<Radar>()!;
            Body = F.Gc.currentBus.GetComponent<RigidBody>()!;
            // Held still, so that distances are exact.
            Body.IsKinematic = true;
            Assert.Equal(Radar.trackedObjects.Length, Radar.RadarObjects.Count);
            Assert.Equal(Radar.trackedObjects.Length, Radar.borderObjects.Count);
            Icon = Radar.RadarObjects[0];
            Edge = Radar.borderObjects[0];
            Assert.Same(Radar.trackedObjects[0].Transform, Icon.Transform.Parent);
            Assert.Same(Radar.trackedObjects[0].Transform, Edge.Transform.Parent);
        }

        /// <summary>Puts the truck at <paramref name="offset"/> from the first target's icon and runs a frame.</summary>
        public Vector3 PlaceTruck(Vector3 offset)
        {
            Body.Position = Icon.Transform.Position + offset;
            F.Host.Frames(1);
            return F.Gc.currentBus.Transform.Position;
        }

        public static int LayerOf(GameObject icon) => icon.Layer;
        public static int SpriteLayerOf(GameObject icon) => icon.Transform.Find("radarSprite")!.GameObject.Layer;

        public bool IconShown => LayerOf(Icon) == Layers.Radar && SpriteLayerOf(Icon) == Layers.Radar
            && LayerOf(Edge) == Layers.Invisible && SpriteLayerOf(Edge) == Layers.Invisible;

        public bool EdgeShown => LayerOf(Edge) == Layers.Radar && SpriteLayerOf(Edge) == Layers.Radar
            && LayerOf(Icon) == Layers.Invisible && SpriteLayerOf(Icon) == Layers.Invisible;

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Targets_switch_between_near_and_far_at_the_switch_distance(bool minimapDrawn)
    {
        using var r = new RadarRig();
        r.F.Gc.minimap!.Enabled = minimapDrawn;

        var truck = r.PlaceTruck(new Vector3(30f, 0.4f, 40f));
        float d = Vector3.Distance(r.Icon.Transform.Position, truck);

        r.Radar.switchDistance = d;
        r.F.Host.Frames(1);
        Assert.True(r.IconShown, "a target exactly at the switch distance counts as near");

        r.Radar.switchDistance = MathF.BitDecrement(d);
        r.F.Host.Frames(1);
        Assert.True(r.EdgeShown, "a target just beyond the switch distance counts as far");

        r.Radar.switchDistance = d + 5f;
        r.F.Host.Frames(1);
        Assert.True(r.IconShown);
        Assert.Equal(minimapDrawn, r.F.Gc.minimap.Enabled);
    }

    [Theory]
    [InlineData(120f, 0.4f, 0f)]
    [InlineData(-50f, 30f, 90f)]
    [InlineData(10f, -25f, -140f)]
    public void A_far_target_puts_its_edge_icon_on_the_circle_towards_it(float x, float y, float z)
    {
        using var r = new RadarRig();
        r.Radar.switchDistance = 40f;
        var truck = r.PlaceTruck(new Vector3(x, y, z));
        r.F.Host.Frames(1);
        Assert.True(r.EdgeShown);

        var edge = r.Edge.Transform.Position;
        var pointer = r.Radar.helpTransform!.Position;
        var towards = Vector3.Normalize(r.Icon.Transform.Position - pointer);
        Assert.Equal(40f, Vector3.Distance(edge, truck), 0.01f);
        var expected = truck + 40f * towards;
        Assert.True(Vector3.Distance(expected, edge) < 0.02f, $"edge icon at {edge}, expected {expected}");
        // Above or below the truck in proportion to the target's height difference.
        Assert.Equal(MathF.Sign(r.Icon.Transform.Position.Y - pointer.Y), MathF.Sign(edge.Y - truck.Y));

        // Re-placed every frame as the truck moves.
        var moved = r.PlaceTruck(new Vector3(x, y, z) * 1.5f);
        Assert.Equal(40f, Vector3.Distance(r.Edge.Transform.Position, moved), 0.01f);
    }

    [Fact]
    public void A_finished_stop_leaves_the_map_and_the_radar()
    {
        using var f = new GameplayFixture(2);
        f.StartLevel();
        f.Host.Advance(0.5);
        var radar = f.Gc.CurrentLevel.GetComponent<Radar>()!;
        var first = f.Refs.StopsByLevel[1][0].Stop;
        var second = f.Refs.StopsByLevel[1][1].Stop;
        var map = MapCamera(f);
        bool done = false;
        first.OnPickDropCompleted.Add(() => done = true);

        // Far from the first stop its edge icon is on the map; then pick it up.
        f.PlaceTruck(first.Transform.Position + first.Transform.Forward * -90f, first.Transform.EulerAngles.Y);
        f.Host.Frames(3);
        Assert.True(radar.IsTracked(0));
        Assert.Contains(Drawn(map), r => IsUnder(r.GameObject, first.GameObject));
        f.PlaceTruck(first.Transform.Position, first.Transform.EulerAngles.Y);
        Assert.True(f.Host.RunUntil(() => done, 20), "the first pick-up never ended");

        // Now near it and far from it: nothing of the first stop is drawn, on the map or on the road.
        foreach (float along in new[] { 0f, -120f })
        {
            f.PlaceTruck(first.Transform.Position + first.Transform.Forward * along, first.Transform.EulerAngles.Y);
            f.Host.Frames(3);
            Assert.False(radar.IsTracked(0));
            Assert.DoesNotContain(Drawn(map), r => IsUnder(r.GameObject, first.GameObject));
            // The emptied bin stays on the kerb; every sign of the stop is gone.
            Assert.DoesNotContain(Drawn(f.Gc.PlayerCamComponent), r => IsUnder(r.GameObject, first.GameObject) && r.GameObject.Name != "KerbBin");
        }
        // The next stop is the one on the map now.
        Assert.True(second.GameObject.ActiveInHierarchy);
        Assert.True(radar.IsTracked(1));
        Assert.Contains(Drawn(map), r => IsUnder(r.GameObject, second.GameObject));
    }

    [Fact]
    public void The_map_draws_the_city_plan_and_the_street_view_the_blocks()
    {
        using var f = new GameplayFixture(2);
        f.StartLevel();
        f.Host.Frames(2);
        var map = Drawn(MapCamera(f));
        var street = Drawn(f.Gc.PlayerCamComponent);
        // From straight above only upward faces show: the map has the plan, never the blocks' walls.
        Assert.Contains(map, r => r.GameObject.Layer == Layers.Minimap && r.GameObject.Name.StartsWith("Plan:Chunk", StringComparison.Ordinal));
        Assert.Contains(map, r => r.GameObject.Name == "Plan:Ground");
        Assert.DoesNotContain(map, r => r.GameObject.Layer == Layers.City);
        // Wheels hide under the bodies there; the truck itself is on the map.
        Assert.Contains(map, r => IsUnder(r.GameObject, f.Gc.currentBus.GameObject) && r.GameObject.Name == "Body");
        Assert.DoesNotContain(map, r => r.GameObject.Name.StartsWith("Wheel", StringComparison.Ordinal));
        // The street view draws the blocks and the truck's wheels, and no plan under them.
        Assert.DoesNotContain(street, r => r.GameObject.Layer == Layers.Minimap);
        Assert.Contains(street, r => r.GameObject.Layer == Layers.City && r.GameObject.Name.StartsWith("Chunk", StringComparison.Ordinal));
        Assert.Contains(street, r => IsUnder(r.GameObject, f.Gc.currentBus.GameObject) && r.GameObject.Name.StartsWith("WheelMesh_", StringComparison.Ordinal));
    }

    private static Curbside.Platform.Rendering.Camera MapCamera(GameplayFixture f) =>
        f.Host.Scenes.ActiveScene.FindComponents<Curbside.Platform.Rendering.Camera>().Single(c => c.GameObject.Name == "MinimapCamera");

    /// <summary>What the camera draws: what it sees, less the street detail a map camera leaves out.</summary>
    private static List<Curbside.Platform.Rendering.Renderer> Drawn(Curbside.Platform.Rendering.Camera cam) =>
        cam.VisibleRenderers.Where(r => r.IsActiveAndEnabled && !(cam.SkipDetail && r.DrawDistance > 0)).ToList();

    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.GameObject == root) return true;
        return false;
    }
}
