using System.CommandLine;
using System.CommandLine.Parsing;

namespace Curbside;

/// <summary>The game's command line. Unknown options and bad values: one error line, usage, exit code 2.</summary>
public static class CommandLine
{
    public const int UsageError = 2;
    /// <summary>Beyond this the pools alone outgrow the physics world's body capacity.</summary>
    public const int MaxCityScale = 20;

    public static int Run(string[] args, Func<LaunchOptions, int> launch, TextWriter stdout, TextWriter stderr)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for progress.db, analytics.jsonl and settings.json" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen" };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window" };
        var headless = new Option<bool>("--headless") { Description = "No window: run the same frame loop headless" };
        var autoplay = new Option<int?>("--autoplay") { Description = "Play LEVEL (1-10) end to end with the built-in driver", HelpName = "LEVEL" };
        var truck = new Option<int>("--truck") { Description = "Truck (1-8) for --autoplay", DefaultValueFactory = _ => 1, HelpName = "N" };
        var speed = new Option<double>("--speed") { Description = "Headless: pace frames at X times real time; 0 = as fast as possible", DefaultValueFactory = _ => 1, HelpName = "X" };
        var frames = new Option<long?>("--frames") { Description = "Quit after N frames", HelpName = "N" };
        var seconds = new Option<double?>("--seconds") { Description = "Quit after S seconds of the unscaled frame clock", HelpName = "S" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window (windowed only)", HelpName = "FILE" };
        var at = new Option<double>("--at") { Description = "When to take the screenshot, in seconds of the frame clock", DefaultValueFactory = _ => 3, HelpName = "S" };
        var seed = new Option<int>("--seed") { Description = "Seed for every random choice", DefaultValueFactory = _ => 1, HelpName = "N" };
        var stats = new Option<bool>("--stats") { Description = "Print one stats line per game second" };
        var uncapped = new Option<bool>("--uncapped") { Description = "Windowed: draw as fast as possible, past the game's frame-rate target (for measuring)" };
        var cityScale = new Option<int>("--city-scale") { Description = "Multiply the city's traffic and pedestrian caps and pools by K (load tests)", DefaultValueFactory = _ => 1, HelpName = "K" };

        autoplay.Validators.Add(r => { if (r.GetValueOrDefault<int?>() is int l && (l < 1 || l > 10)) r.AddError("--autoplay takes a level from 1 to 10"); });
        truck.Validators.Add(r => { int t = r.GetValueOrDefault<int>(); if (t < 1 || t > 8) r.AddError("--truck takes a truck from 1 to 8"); });
        speed.Validators.Add(r => { double s = r.GetValueOrDefault<double>(); if (s < 0 || double.IsNaN(s) || double.IsInfinity(s)) r.AddError("--speed takes a number of 0 or more"); });
        frames.Validators.Add(r => { if (r.GetValueOrDefault<long?>() is long n && n < 1) r.AddError("--frames takes a whole number of 1 or more"); });
        seconds.Validators.Add(r => { if (r.GetValueOrDefault<double?>() is double s && (s <= 0 || double.IsNaN(s) || double.IsInfinity(s))) r.AddError("--seconds takes a number above 0"); });
        cityScale.Validators.Add(r =>
        {
            // Not a number at all: the parser's own error says so.
            if (r.Tokens.Count == 1 && !int.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _)) return;
            int k = r.GetValueOrDefault<int>();
            if (k < 1 || k > MaxCityScale) r.AddError($"--city-scale takes a whole number from 1 to {MaxCityScale}");
        });
        at.Validators.Add(r => { double s = r.GetValueOrDefault<double>(); if (s < 0 || double.IsNaN(s) || double.IsInfinity(s)) r.AddError("--at takes a number of 0 or more"); });

        var root = new RootCommand("Curbside: drive a garbage truck through a busy city, clear ten levels.")
        {
            dataDir, fullscreen, windowed, headless, autoplay, truck, speed, frames, seconds, screenshot, at, seed, stats, uncapped, cityScale,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(fullscreen) && r.GetValue(windowed)) r.AddError("--fullscreen and --windowed cannot be used together");
            if (r.GetValue(headless) && r.GetValue(screenshot) != null) r.AddError("--screenshot needs a window; it cannot be used with --headless");
        });

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            stderr.WriteLine($"error: {parsed.Errors[0].Message}");
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = stderr, Error = stderr });
            return UsageError;
        }
        int code = 0;
        root.SetAction(r =>
        {
            var o = new LaunchOptions
            {
                DataDir = r.GetValue(dataDir),
                FullScreen = r.GetValue(fullscreen) ? true : r.GetValue(windowed) ? false : null,
                Headless = r.GetValue(headless),
                Autoplay = r.GetValue(autoplay),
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
            };
            code = launch(o);
            return code;
        });
        int invoked = parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        return invoked != 0 ? invoked : code;
    }
}
