/*
 * Starts the gameplay scene with high and with low graphics quality, chosen in the seeding
 * callback, and compares the car and pedestrian limits that the scene's WorldManager then holds.
 */
using Curbside.Game.City;

namespace Curbside.Game.Tests.Session;

public class QualityTrafficTests
{
    [Theory]
    [InlineData(true, 16, 40)]
    [InlineData(false, 9, 22)]
    public void Graphics_quality_sets_how_many_cars_and_people_the_city_holds(bool high, int cars, int pedestrians)
    {
        using var f = new GameplayFixture(seedStore: h =>
        {
            if (high) h.Render.Quality.SetHigh();
            else h.Render.Quality.SetLow();
        });
        var wm = f.Host.Scenes.ActiveScene.FindComponent<WorldManager>()!;
        Assert.Equal(cars, wm.maxTrafficCars);
        Assert.Equal(pedestrians, wm.maxPedestrians);
    }
}
