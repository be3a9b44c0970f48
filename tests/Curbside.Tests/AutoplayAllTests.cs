/*
 * Runs the launcher in process with every level on autoplay and checks its summary lines, exit
 * code and error text. Launch collects both output streams and splits standard output into trimmed
 * lines. The runs are headless, and one is cut off by a time limit while the other is refused at
 * the start.
 */
namespace Curbside.Tests;

/// <summary>--autoplay all: the levels in order from a fresh save, one summary line each, exit 0 only when all ten are done.</summary>
public sealed class AutoplayAllTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own folder and
    /// starts without a save.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("curbside-all-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private (int Code, string[] Lines, string Err) Launch(LaunchOptions o)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Launcher.Run(o, stdout, stderr, _ => null);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (code, lines, stderr.ToString());
    }

    [Fact]
    public void A_fresh_save_plays_level_one_then_level_two_and_a_run_cut_short_does_not_succeed()
    {
        // Level 1 takes about half a minute of game time through the menus; the run ends during level 2.
        var (code, lines, err) = Launch(new LaunchOptions { AutoplayAll = true, Headless = true, Speed = 0, Seconds = 70, DataDir = Path.Combine(_root, "data") });
        // Other output may share the stream, so summaries are picked out by their prefix.
        var summaries = lines.Where(l => l.StartsWith("autoplay: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, summaries.Length);
        // Only the start of the line is compared, so fields after the coins can change freely.
        Assert.StartsWith("autoplay: level=1 truck=1 completed=true coins=100->600", summaries[0]);
        Assert.StartsWith("autoplay: level=2 truck=1 completed=false", summaries[1]);
        // Finishing level 1 is not enough for success: a run stopped before the tenth level exits
        // with 1.
        Assert.Equal(1, code);
        Assert.Contains("stopped before all 10 levels were completed (at level 2)", err);
    }

    [Fact]
    public void A_truck_the_save_cannot_drive_plays_nothing()
    {
        var (code, lines, err) = Launch(new LaunchOptions { AutoplayAll = true, Headless = true, Speed = 0, Truck = 5, DataDir = Path.Combine(_root, "data") });
        Assert.Equal(Launcher.NotPlayable, code);
        // The refusal has to come before any level starts, so not even a failed summary is
        // printed.
        Assert.DoesNotContain(lines, l => l.StartsWith("autoplay: ", StringComparison.Ordinal));
        Assert.Contains("truck 5 is neither owned nor on a one-time try", err);
    }
}
