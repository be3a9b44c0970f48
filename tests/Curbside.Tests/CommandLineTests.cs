/*
 * Runs CommandLine.Run in process, with string writers for its two outputs and a launch delegate
 * that only captures the options it receives. Parse gathers exit code, both texts and the captured
 * options in an Outcome, and the tests judge a line by that alone. Launched stays null unless the
 * delegate was called, which tells a refused line or a help request from one that would start the
 * game. Bad lines, good lines and foreign number formats each have a theory of their own.
 */
using System.Globalization;

namespace Curbside.Tests;

/// <summary>Every value the command line cannot use ends in one error line, the usage and exit code 2; never a crash.</summary>
public sealed class CommandLineTests
{
    private sealed record Outcome(int Code, string Out, string Err, LaunchOptions? Launched)
    {
        /// <summary>
        /// Blank lines are dropped and each line is trimmed, so index 0 is the first line with
        /// text, and the checks on line starts do not depend on indentation or line endings.
        /// </summary>
        public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static Outcome Parse(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        LaunchOptions? launched = null;
        // The delegate stores the options and returns 0 without starting anything, so a test of a
        // valid line ends at once.
        int code = CommandLine.Run(args, o => { launched = o; return 0; }, stdout, stderr);
        return new Outcome(code, stdout.ToString(), stderr.ToString(), launched);
    }

    /// <summary>
    /// The expected text is a whole message for some rows and a fragment, or just the option's
    /// name, for others. The rows sit at the edges of each range: 0 and 11 for a level from 1 to
    /// 10, 0.05 and 20.5 for a scale from 0.1 to 20. Others are too large for their type:
    /// 3000000000 exceeds an int's 2147483647, and 1e400 exceeds the largest double. NaN and
    /// Infinity are refused even though a double can hold them.
    /// </summary>
    [Theory]
    [InlineData("--autoplay abc", "--autoplay takes a level from 1 to 10, or all, not 'abc'")]
    [InlineData("--autoplay 0", "not '0'")]
    [InlineData("--quality medium", "--quality takes low or high, not 'medium'")]
    [InlineData("--autoplay 11", "not '11'")]
    [InlineData("--autoplay 1.5", "not '1.5'")]
    [InlineData("--autoplay", "--autoplay")]
    [InlineData("--frames 1.5", "--frames takes a whole number of 1 or more, not '1.5'")]
    [InlineData("--frames 0", "not '0'")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames 99999999999999999999", "not '99999999999999999999'")]
    [InlineData("--seconds abc", "--seconds takes a number above 0, not 'abc'")]
    [InlineData("--seconds 0", "not '0'")]
    [InlineData("--seconds NaN", "not 'NaN'")]
    [InlineData("--seconds Infinity", "not 'Infinity'")]
    [InlineData("--truck abc", "--truck takes a truck from 1 to 8, not 'abc'")]
    [InlineData("--truck 9", "not '9'")]
    [InlineData("--truck 0", "not '0'")]
    [InlineData("--speed abc", "--speed takes a number of 0 or more, not 'abc'")]
    [InlineData("--speed 1e400", "not '1e400'")]
    [InlineData("--speed 0,5", "not '0,5'")]
    [InlineData("--at abc", "--at takes a number of 0 or more, not 'abc'")]
    [InlineData("--at -1", "--at")]
    [InlineData("--seed 1.5", "--seed takes a whole number, not '1.5'")]
    [InlineData("--seed 3000000000", "not '3000000000'")]
    [InlineData("--city-scale 0", "--city-scale takes a number from 0.1 to 20, not '0'")]
    [InlineData("--city-scale 0.05", "not '0.05'")]
    [InlineData("--city-scale 20.5", "not '20.5'")]
    [InlineData("--city-scale abc", "not 'abc'")]
    [InlineData("--city-scale -1", "--city-scale")]
    [InlineData("--city-scale", "--city-scale")]
    [InlineData("--data-dir|", "--data-dir takes a folder, not an empty name")]
    [InlineData("--data-dir|   ", "not an empty name")]
    [InlineData("--data-dir --headless", "not the option '--headless'")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--screenshot shot.jpg", "--screenshot takes a .png file, not 'shot.jpg'")]
    [InlineData("--screenshot|", "not an empty name")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--fullscreen --windowed", "cannot be used together")]
    [InlineData("--truck 2 --truck 3", "--truck")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("extra", "extra")]
    public void A_value_that_does_not_parse_is_one_error_line_then_the_usage(string line, string expected)
    {
        // '|' splits where a value is empty or only spaces.
        string[] args = line.Contains('|') ? line.Split('|') : line.Split(' ');
        // A line such as "--data-dir|" becomes the option and an empty string, two arguments,
        // while "--data-dir" alone is one argument with its value missing; the two are separate
        // cases.
        var r = Parse(args);
        Assert.Equal(CommandLine.UsageError, r.Code);
        // A refused line must not reach the launch, and standard output stays empty because both
        // the error and the usage go to the error stream.
        Assert.Null(r.Launched);
        Assert.Equal("", r.Out);
        Assert.StartsWith("error: ", r.ErrLines[0]);
        Assert.Contains(expected, r.ErrLines[0]);
        // The first line is already known to be an error; this rules out a second one further
        // down, such as a follow-on complaint about the same value.
        Assert.Single(r.ErrLines, l => l.StartsWith("error", StringComparison.Ordinal));
        Assert.Contains(r.ErrLines, l => l.StartsWith("Usage:", StringComparison.Ordinal));
        Assert.Contains("--city-scale", r.Err);
    }

    [Fact]
    public void No_options_launch_with_the_defaults()
    {
        var r = Parse();
        Assert.Equal(0, r.Code);
        // The comparison is with a newly made LaunchOptions, so it rests on equality by value and
        // covers its defaults without listing them here.
        Assert.Equal(new LaunchOptions(), r.Launched);
        Assert.False(r.Launched!.AnyAutoplay);
    }

    /// <summary>
    /// Pairs a line with a test of the options it gives; lines are split at spaces, so no value
    /// here can contain one. The limits themselves are accepted: 0.1 and 20 for the scale, and
    /// 9223372036854775807, the largest long, for frames. Words match in any case. A seed may be
    /// negative, and a folder whose name starts with dashes gets through when written as "./--odd".
    /// </summary>
    public static TheoryData<string, Func<LaunchOptions, bool>> Valid => new()
    {
        { "--autoplay 1", o => o is { Autoplay: 1, AutoplayAll: false } && o.AnyAutoplay },
        { "--autoplay 10 --truck 8", o => o is { Autoplay: 10, Truck: 8 } },
        { "--autoplay all", o => o is { Autoplay: null, AutoplayAll: true } && o.AnyAutoplay },
        { "--autoplay ALL", o => o.AutoplayAll },
        { "--city-scale 0.1", o => o.CityScale == 0.1 },
        { "--city-scale 20", o => o.CityScale == 20 },
        { "--city-scale 2.5", o => o.CityScale == 2.5 },
        { "--speed 0", o => o.Speed == 0 },
        { "--speed 0.5", o => o.Speed == 0.5 },
        { "--frames 1", o => o.Frames == 1 },
        { "--frames 9223372036854775807", o => o.Frames == long.MaxValue },
        { "--seconds 0.25", o => o.Seconds == 0.25 },
        { "--seconds 1e3", o => o.Seconds == 1000 },
        { "--at 0", o => o.ScreenshotAt == 0 },
        { "--screenshot out/shot.PNG --at 1.5", o => o is { Screenshot: "out/shot.PNG", ScreenshotAt: 1.5 } },
        { "--seed -7", o => o.Seed == -7 },
        { "--data-dir ./--odd", o => o.DataDir == "./--odd" },
        { "--headless --stats --uncapped", o => o is { Headless: true, Stats: true, Uncapped: true } },
        { "--windowed", o => o.FullScreen == false },
        { "--fullscreen", o => o.FullScreen == true },
        { "--quality low", o => o.HighQuality == false },
        { "--quality HIGH", o => o.HighQuality == true },
    };

    [Theory, MemberData(nameof(Valid))]
    public void A_good_value_reaches_the_launch(string line, Func<LaunchOptions, bool> check)
    {
        var r = Parse(line.Split(' '));
        // The error text is passed as the failure message, so a good line that gets refused shows
        // the reason in the test result.
        Assert.True(r.Code == 0, r.Err);
        Assert.NotNull(r.Launched);
        Assert.True(check(r.Launched), r.Launched.ToString());
    }

    /// <summary>
    /// German and French write the decimal separator as a comma. Read by German rules the point
    /// would be a group separator and "0.5" would come out as 5, so the parser must not follow the
    /// current culture.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Numbers_are_read_with_a_point_whatever_the_language(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var r = Parse("--speed", "0.5", "--city-scale", "1.5", "--at", "2.25");
            Assert.Equal(0, r.Code);
            Assert.Equal(0.5, r.Launched!.Speed);
            Assert.Equal(1.5, r.Launched.CityScale);
            Assert.Equal(2.25, r.Launched.ScreenshotAt);
            // The comma is refused even where the language uses it, so a command line means the
            // same on every machine.
            Assert.Equal(CommandLine.UsageError, Parse("--speed", "0,5").Code);
        }
        finally
        {
            // Restored even when an assertion throws, so that the changed culture cannot leak into
            // other code run on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Asking for help is a success and not a usage error: the text goes to standard output, the
    /// code is 0 and nothing is launched.
    /// </summary>
    [Fact]
    public void Help_is_printed_and_exits_0()
    {
        var r = Parse("--help");
        Assert.Equal(0, r.Code);
        Assert.Null(r.Launched);
        Assert.Contains("--autoplay", r.Out);
        Assert.Contains("all", r.Out);
        Assert.Contains("--city-scale", r.Out);
    }
}
