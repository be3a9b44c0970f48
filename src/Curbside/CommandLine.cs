/*
 * Turns the argument array into a LaunchOptions record and hands it to the caller's launch
 * function, whose result becomes the exit code. Run declares the options, parses once, and calls
 * launch only when the parse left no errors. Single values go through small parsers that add an
 * error to the parse result, while rules between two options sit in a validator on the root
 * command. Checks here look at the text alone; whether a path can be used on this machine is
 * tested later by Launcher.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Curbside;

/// <summary>
/// The game's command line. Unknown options and bad values: one error line, the usage, exit code 2.
/// Every value is read here, culture-free, by parsers that report what they expected instead of
/// throwing, so no value can end the program with an unhandled exception.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Launcher returns the same code when a well-formed option turns out unusable, such as a data
    /// folder that is a file.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// Both bounds are inclusive. The help text and the error text of --city-scale spell out 0.1
    /// and 20 by hand, so change them together with these two.
    /// </summary>
    public const double MinCityScale = 0.1;
    public const double MaxCityScale = 20;

    /// <summary>What <c>--autoplay</c> names: one level, or every level in order.</summary>
    public readonly record struct AutoplayChoice(int Level, bool All);

    /// <summary>What <c>--quality</c> names.</summary>
    public readonly record struct QualityChoice(bool High);

    /// <summary>
    /// Returns UsageError without calling launch when parsing fails. Otherwise it returns what
    /// launch returned, or 0 when the library answers --help by itself.
    /// </summary>
    public static int Run(string[] args, Func<LaunchOptions, int> launch, TextWriter stdout, TextWriter stderr)
    {
        var dataDir = Path("--data-dir", "DIR", "Folder for progress.db, analytics.jsonl and settings.json", "a folder");
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen" };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window" };
        var headless = new Option<bool>("--headless") { Description = "No window: run the same frame loop headless" };
        var autoplay = new Option<AutoplayChoice?>("--autoplay")
        {
            Description = "Play LEVEL (1-10) end to end with the built-in driver; all = levels 1-10 in order",
            HelpName = "LEVEL|all",
            CustomParser = ParseAutoplay,
        };
        var truck = Whole("--truck", "N", "Truck (1-8) for --autoplay", 1, 1, 8, "a truck from 1 to 8");
        var speed = Number("--speed", "X", "Headless: pace frames at X times real time; 0 = as fast as possible", 1, 0, double.MaxValue, "a number of 0 or more");
        // Stays null when absent, which means no limit. The sign is allowed so that "-5" parses as
        // a number and then fails the range test; both failures give the same message.
        var frames = new Option<long?>("--frames")
        {
            Description = "Quit after N frames",
            HelpName = "N",
            CustomParser = r => ParseOne(r, "--frames", "a whole number of 1 or more", (string t, out long v) =>
                long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) && v >= 1) is long n ? n : null,
        };
        // Zero is refused here, although --speed and --at accept it.
        var seconds = new Option<double?>("--seconds")
        {
            Description = "Quit after S seconds of the unscaled frame clock",
            HelpName = "S",
            CustomParser = r => ParseOne(r, "--seconds", "a number above 0", (string t, out double v) =>
                TryNumber(t, out v) && v > 0) is double s ? s : null,
        };
        var screenshot = Path("--screenshot", "FILE", "Save a PNG of the window (windowed only)", "a .png file", mustBePng: true);
        var at = Number("--at", "S", "When to take the screenshot, in seconds of the frame clock", 3, 0, double.MaxValue, "a number of 0 or more");
        // The bounds span the whole int range, so only text that does not parse as an int is
        // refused.
        var seed = Whole("--seed", "N", "Seed for every random choice", 1, int.MinValue, int.MaxValue, "a whole number");
        var stats = new Option<bool>("--stats") { Description = "Print one stats line per game second" };
        var uncapped = new Option<bool>("--uncapped") { Description = "Windowed: draw as fast as possible, past the game's frame-rate target (for measuring)" };
        var cityScale = Number("--city-scale", "K", "Multiply the city's traffic and pedestrian caps by K (0.1-20)", 1, MinCityScale, MaxCityScale,
            "a number from 0.1 to 20");

        var quality = new Option<QualityChoice?>("--quality")
        {
            Description = "Graphics quality, kept as the Settings page's choice is",
            HelpName = "low|high",
            CustomParser = r => ParseOne(r, "--quality", "low or high", (string t, out QualityChoice v) =>
            {
                // The value is set before the verdict: "LOW" gives High = false and passes, while
                // "medium" also gives High = false but matches neither word and is refused.
                v = new QualityChoice(string.Equals(t, "high", StringComparison.OrdinalIgnoreCase));
                return v.High || string.Equals(t, "low", StringComparison.OrdinalIgnoreCase);
            }),
        };

        // An option is recognised only if it is in this list; declaring it above is not enough.
        var root = new RootCommand("Curbside: drive a garbage truck through a busy city, clear ten levels.")
        {
            dataDir, fullscreen, windowed, headless, autoplay, truck, speed, frames, seconds, screenshot, at, seed, stats, uncapped, cityScale, quality,
        };
        // Holds the rules that involve two options, which a parser for one value cannot see.
        root.Validators.Add(r =>
        {
            if (r.GetValue(fullscreen) && r.GetValue(windowed)) r.AddError("--fullscreen and --windowed cannot be used together");
            // --screenshot has no default value, so a result exists only when the option was
            // typed.
            if (r.GetValue(headless) && r.GetResult(screenshot) != null) r.AddError("--screenshot needs a window; it cannot be used with --headless");
        });

        var parsed = root.Parse(args);
        // Errors from the value parsers and from the validator both end up here. Only the first is
        // printed, to keep to one error line.
        if (parsed.Errors.Count > 0)
        {
            stderr.WriteLine($"error: {parsed.Errors[0].Message}");
            // Help is produced by parsing a fresh "--help", because the failed arguments cannot be
            // invoked for it. It goes to stderr, leaving stdout empty on a usage error.
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = stderr, Error = stderr });
            return UsageError;
        }
        int code = 0;
        // Runs only for a real launch; with --help the library's own action runs instead and code
        // stays 0.
        root.SetAction(r =>
        {
            // "7" gives Autoplay = 7 and AutoplayAll = false, "all" gives null and true, and no
            // option gives null and false, so the two are never set together.
            var choice = r.GetValue(autoplay);
            // FullScreen and HighQuality have three states: null means the command line said
            // nothing and the saved choice stands.
            var o = new LaunchOptions
            {
                DataDir = r.GetValue(dataDir),
                FullScreen = r.GetValue(fullscreen) ? true : r.GetValue(windowed) ? false : null,
                Headless = r.GetValue(headless),
                Autoplay = choice is { All: false } one ? one.Level : null,
                AutoplayAll = choice is { All: true },
                Truck = r.GetValue(truck),
                Speed = r.GetValue(speed),
                Frames = r.GetValue(frames),
                Seconds = r.GetValue(seconds),
                Screenshot = r.GetValue(screenshot),
                ScreenshotAt = r.GetValue(at),
                Seed = r.GetValue(seed),
                Stats = r.GetValue(stats),
                Uncapped = r.GetValue(uncapped),
                CityScale = r.GetValue(cityScale),
                HighQuality = r.GetValue(quality)?.High,
            };
            code = launch(o);
            return code;
        });
        // With the library's exception handler off, a fault inside launch reaches the caller of
        // Run instead of being turned into an exit code here.
        int invoked = parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        return invoked != 0 ? invoked : code;
    }

    /// <summary>
    /// Func cannot declare an out parameter, so the TryParse shape needs its own delegate.
    /// </summary>
    private delegate bool TryParse<T>(string token, out T value);

    /// <summary>The option's one token through <paramref name="parse"/>; an error naming what was expected when it fails.</summary>
    private static T? ParseOne<T>(ArgumentResult r, string name, string expects, TryParse<T> parse) where T : struct
    {
        // Guards the read of Tokens[0] below, which would throw on an empty list.
        if (r.Tokens.Count == 0)
        {
            r.AddError($"{name} takes {expects}");
            return null;
        }
        string token = r.Tokens[0].Value;
        // On failure the caller gets null plus a recorded error, and that error makes Run stop
        // before the null is ever used.
        if (parse(token, out var value)) return value;
        r.AddError($"{name} takes {expects}, not '{token}'");
        return null;
    }

    private static AutoplayChoice? ParseAutoplay(ArgumentResult r) =>
        ParseOne(r, "--autoplay", "a level from 1 to 10, or all", (string t, out AutoplayChoice v) =>
        {
            v = default;
            if (string.Equals(t, "all", StringComparison.OrdinalIgnoreCase))
            {
                // Level 0 is only a filler; Run reads Level solely when All is false.
                v = new AutoplayChoice(0, true);
                return true;
            }
            if (!int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level) || level < 1 || level > 10) return false;
            v = new AutoplayChoice(level, false);
            return true;
        });

    /// <summary>
    /// The fallback serves when the option is absent. For "--truck 9" ParseOne records the error
    /// and returns null, the fallback 1 fills the int, and Run still ends with UsageError.
    /// </summary>
    private static Option<int> Whole(string name, string helpName, string description, int fallback, int min, int max, string expects) => new(name)
    {
        Description = description,
        HelpName = helpName,
        DefaultValueFactory = _ => fallback,
        CustomParser = r => r.Tokens.Count == 0 ? fallback : ParseOne(r, name, expects, (string t, out int v) =>
            int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) && v >= min && v <= max) ?? fallback,
    };

    /// <summary>
    /// Works as Whole does, with inclusive bounds. Passing double.MaxValue as max means no upper
    /// limit, since TryNumber has already refused infinity and NaN.
    /// </summary>
    private static Option<double> Number(string name, string helpName, string description, double fallback, double min, double max, string expects) => new(name)
    {
        Description = description,
        HelpName = helpName,
        DefaultValueFactory = _ => fallback,
        CustomParser = r => r.Tokens.Count == 0 ? fallback : ParseOne(r, name, expects, (string t, out double v) =>
            TryNumber(t, out v) && v >= min && v <= max) ?? fallback,
    };

    /// <summary>A finite number written with a point, whatever the player's language: "0.5", "2", "1e3".</summary>
    private static bool TryNumber(string token, out double value) =>
        double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>A path: not empty, and not an option the parser took as its value (<c>--data-dir --headless</c>).</summary>
    private static Option<string?> Path(string name, string helpName, string description, string expects, bool mustBePng = false) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            if (r.Tokens.Count == 0)
            {
                r.AddError($"{name} takes {expects}");
                return null;
            }
            string token = r.Tokens[0].Value;
            // The first test that matches decides the message, so "--headless" given to
            // --screenshot is reported as a swallowed option, not as a missing .png ending. A name
            // starting with a single "-" passes.
            if (string.IsNullOrWhiteSpace(token))
                r.AddError($"{name} takes {expects}, not an empty name");
            else if (token.StartsWith("--", StringComparison.Ordinal))
                r.AddError($"{name} takes {expects}, not the option '{token}' (for a name that starts with '-', write ./{token})");
            else if (mustBePng && !token.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"{name} takes {expects}, not '{token}'");
            else
                return token;
            return null;
        },
    };
}
