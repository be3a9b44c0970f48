using Curbside.Game.Progress;
using Curbside.Game.Scenes;
using Curbside.Game.World;
using Curbside.Platform.Hosting;

namespace Curbside.Game.Tests.World;

public class CityScaleTests
{
    private static GameplayRefs Build(double scale)
    {
        var host = new HeadlessHost(new GameHostOptions { Seed = 1, RethrowExceptions = true }) { FrameTime = 0.01f };
        CurbsideGame.Install(host, new GameplayOptions { CityScale = scale });
        host.Store.SetInt(ProgressKeys.LevelNo, 1);
        host.LoadScene(CurbsideGame.GameplaySceneIndex);
        host.Frames(2); // the nodes fill their pools when they start
        return CurbsideGame.Of(host)!.LastGameplay!;
    }

    /// <summary>
    /// A bigger city for load tests: the caps rise by the factor, and the pools with them so the
    /// caps can be reached; a smaller one lowers the caps and keeps the usual pools.
    /// </summary>
    [Theory]
    [InlineData(1.0, 16, 40, 1)]
    [InlineData(3.0, 48, 120, 3)]
    [InlineData(2.5, 40, 100, 3)]
    [InlineData(0.5, 8, 20, 1)]
    public void Caps_and_pools_follow_the_city_scale(double scale, int traffic, int pedestrians, int poolFactor)
    {
        var refs = Build(scale);
        var wm = refs.Controller.wm!;
        Assert.Equal(traffic, wm.maxTrafficCars);
        Assert.Equal(pedestrians, wm.maxPedestrians);
        var pop = refs.Population!;
        var spawningLane = pop.TrafficNodes.First(n => n.pooled_Vehicles.Length > 0);
        var spawningWalk = pop.PedestrianNodes.First(n => n.pooledObjects.Length > 0);
        Assert.Equal(poolFactor * new CityPopulationOptions().TrafficPoolPerNode, spawningLane.pooled_Vehicles.Length);
        Assert.Equal(poolFactor * new CityPopulationOptions().PedestrianPoolPerNode, spawningWalk.pooledObjects.Length);
        Assert.All(spawningLane.pooled_Vehicles, car => Assert.NotNull(car));
        refs.Controller.Host.Dispose();
    }
}
