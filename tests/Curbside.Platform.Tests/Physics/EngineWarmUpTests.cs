using Curbside.Platform.Physics;

namespace Curbside.Platform.Tests.Physics;

/// <summary>The contact warm-up only pays if every pair of shapes really touches and lets go again.</summary>
public class EngineWarmUpTests
{
    [Fact]
    public void Every_pair_of_shapes_begins_and_ends_a_contact()
    {
        var report = EngineWarmUp.Run();

        // Box, sphere and capsule on each other, each pair touching once and letting go once.
        Assert.Equal((9, 9, 9), (report.Pairs, report.Begun, report.Ended));
    }
}
