// Throwaway runner until the real command line lands: CURBSIDE_VIEWER=1 opens the city viewer.
using Curbside.Game.Content;
using Curbside.Platform.Hosting;
using Curbside.Platform.Raylib;
using Curbside.Platform.Rendering;

if (Environment.GetEnvironmentVariable("CURBSIDE_VIEWER") != "1")
{
    Console.Error.WriteLine("set CURBSIDE_VIEWER=1 to open the city viewer");
    return 1;
}
if (!RaylibHost.HasDisplay())
{
    Console.Error.WriteLine(new NoDisplayException().Message);
    return 2;
}
var tod = Enum.TryParse<TimeOfDay>(Environment.GetEnvironmentVariable("CURBSIDE_TOD"), true, out var t) ? t : TimeOfDay.Day;
var options = new GameHostOptions { Seed = 1, Log = new Curbside.Platform.Diagnostics.Log { Echo = Console.Out } };
using var host = new RaylibHost(options, new WindowOptions { Width = int.Parse(Environment.GetEnvironmentVariable("CURBSIDE_W") ?? "1024"), Height = int.Parse(Environment.GetEnvironmentVariable("CURBSIDE_H") ?? "576"), Silent = Environment.GetEnvironmentVariable("CURBSIDE_SILENT") == "1" });
host.Time.TargetFrameRate = int.TryParse(Environment.GetEnvironmentVariable("CURBSIDE_FPS"), out var fps) ? fps : 100;
CityViewerScene.Register(host.Scenes, 1, tod);
host.LoadScene(CityViewerScene.BuildIndex);
var shot = Environment.GetEnvironmentVariable("CURBSIDE_SHOT");
if (shot != null) host.TakeScreenshotAt(double.Parse(Environment.GetEnvironmentVariable("CURBSIDE_SHOT_AT") ?? "1.5", System.Globalization.CultureInfo.InvariantCulture), shot);
double seconds = double.TryParse(Environment.GetEnvironmentVariable("CURBSIDE_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : double.PositiveInfinity;
var frameTimes = new List<double>();
var sw = System.Diagnostics.Stopwatch.StartNew();
double lastT = 0;
host.Stats.Report = line => Console.WriteLine($"{line} draws={host.Render.LastDrawCalls}");
int rc = host.Run(() =>
{
    double now = sw.Elapsed.TotalSeconds;
    if (host.Time.FrameCount > 30) frameTimes.Add(now - lastT);
    lastT = now;
    return host.Time.UnscaledTimeSinceStart >= seconds;
});
if (frameTimes.Count > 0)
{
    frameTimes.Sort();
    Console.WriteLine($"frames={frameTimes.Count} median_fps={1.0 / frameTimes[frameTimes.Count / 2]:0.0} draws={host.Render.LastDrawCalls}");
}
return rc;
