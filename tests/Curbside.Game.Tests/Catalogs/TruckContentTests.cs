/*
 * Checks the truck catalog and the objects built from it. One test reads the embedded catalog and
 * compares the trucks with each other; another spoils the same JSON in one place and expects Parse
 * to refuse it with a message that points at the fault. The last builds a truck in a host and
 * checks the child order, names, tags and links.
 */
using Curbside.Game.Catalogs;
using Curbside.Game.Tests.Session;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Tests.Catalogs;

public class TruckContentTests
{
    [Fact]
    public void CatalogHasEightDistinctTrucksFirstFreeLastBest()
    {
        var cat = TruckCatalog.LoadEmbedded();
        Assert.Equal(8, cat.Trucks.Count);
        Assert.Equal(0, cat[1].Price);
        // The four ratings weigh the same, so truck 8 may be weaker in one of them as long as its
        // total is higher: 80+70+60+50 = 260 beats 90+50+50+50 = 240. A tie fails.
        int Sum(TruckDefinition t) => t.SpeedStat + t.HandlingStat + t.BrakingStat + t.CapacityStat;
        for (int i = 1; i <= 7; i++)
        {
            Assert.True(cat[8].Price > cat[i].Price);
            Assert.True(Sum(cat[8]) > Sum(cat[i]), $"truck 8 must rate above truck {i}");
        }
        // Two trucks may share up to three of these values; only a match in all four makes them
        // count as one.
        var tunings = cat.Trucks.Select(t => (t.MassKg, t.EngineTorqueNm, t.TopSpeedKmh, t.SteerAngleDeg)).Distinct().Count();
        Assert.Equal(8, tunings);
        Assert.All(cat.Trucks, t => Assert.InRange(t.SpeedStat, 0, 100));
    }

    /// <summary>
    /// Each row breaks one rule: mass out of range, negative price, index out of step, a first
    /// truck that costs money, and a misspelled field name.
    /// </summary>
    [Theory]
    [InlineData("\"massKg\": 7500", "\"massKg\": 500", "truck 1 'Curbie': massKg 500 is outside")]
    [InlineData("\"price\": 2500", "\"price\": -3", "truck 2 'Alley Cat': price -3 is outside")]
    [InlineData("\"index\": 3,", "\"index\": 4,", "truck 3 'Route Runner': index 4, expected 3")]
    [InlineData("\"price\": 0,", "\"price\": 10,", "truck 1 is always owned")]
    [InlineData("\"gears\": 12", "\"gearz\": 12", "gearz")]
    public void BadFilesAreRejectedWithTheTruckAndField(string find, string replace, string message)
    {
        using var stream = typeof(TruckCatalog).Assembly.GetManifestResourceStream("Curbside.Content.trucks.json")!;
        var json = new StreamReader(stream).ReadToEnd();
        // Replace changes nothing when the text is absent, so an edit to the catalog that drops it
        // fails here, with a clear cause, instead of at the Throws below.
        Assert.Contains(find, json);
        var bad = json.Replace(find, replace);
        var e = Assert.Throws<InvalidDataException>(() => TruckCatalog.Parse(bad));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(8, 6)]
    public void FactoryBuildsTheTreeOtherPartsExpect(int n, int wheels)
    {
        using var host = TruckFixture.Host(n, out var truck);
        // Children are looked up by position, so adding one ahead of these two breaks the test.
        Assert.Equal("Model", truck.GetChild(0).Name);
        Assert.Equal(0, truck.GetChild(0).Transform.ChildCount);
        Assert.Equal("RadarPointer", truck.GetChild(1).Name);
        Assert.Equal(Layers.Radar, truck.GetChild(1).Layer);
        foreach (var tag in new[] { "PlayerBus", "PlayerCar", "PlayerMesh", "Player" })
        {
            // Each tag needs at least one collider, and those colliders must belong to the rigid
            // body on the truck's root, not to one of their own.
            var tagged = truck.GetComponentsInChildren(new List<Collider>()).Where(c => c.CompareTag(tag)).ToList();
            Assert.NotEmpty(tagged);
            Assert.All(tagged, c => Assert.Same(truck.GetComponent<RigidBody>(), c.AttachedRigidBody));
        }
        var wcs = truck.GetComponentsInChildren(new List<WheelCollider>());
        Assert.Equal(wheels, wcs.Count);
        // These four names are required on the six-wheeled truck too; its other two wheels are
        // only counted. A missing child gives null and fails the assert.
        foreach (var name in new[] { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" }) Assert.NotNull(truck.FindChild(name)?.GetComponent<WheelCollider>());
        Assert.NotNull(truck.GetComponent<TruckInput>());
        var bus = truck.GetComponent<Curbside.Game.Session.CustomBus>()!;
        Assert.Same(truck.GetComponent<TruckController>(), bus.vc);
        // These three must start switched off by their own flag, whatever their parents are set
        // to.
        Assert.False(bus.AudioParent!.ActiveSelf);
        Assert.False(bus.Dumpster!.ActiveSelf);
        Assert.False(bus.brakeLights!.ActiveSelf);
        Assert.NotNull(bus.Horn?.Clip);
        Assert.NotNull(bus.TruckAnim);
        Assert.NotNull(bus.DumpsterArc);
    }
}
