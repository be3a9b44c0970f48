/*
 * Writes 200 events through an analytics log with a small size limit, then reads the files back to
 * check their names, their sizes and the unbroken order of what they kept.
 */
using System.Text.Json;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Services;

namespace Curbside.Platform.Tests.Services;

/// <summary>The local analytics record keeps its newest events in a few files of bounded size.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("curbside-analytics-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_file_rolls_past_its_size_keeping_the_newest_events_in_a_few_files()
    {
        string path = Path.Combine(_dir, "analytics.jsonl");
        // Four files of at most 600 bytes hold 2400, or 12 bytes an event, too little for 200 JSON
        // lines, so the oldest must be dropped.
        const long limit = 600;
        var analytics = new AnalyticsLog(new Log(), TimeProvider.System, path, limit);
        for (int i = 0; i < 200; i++) analytics.Events.LogEvent("Event", "n", i.ToString(System.Globalization.CultureInfo.InvariantCulture));

        string[] files = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["analytics.jsonl", "analytics.jsonl.1", "analytics.jsonl.2", "analytics.jsonl.3"], files);
        foreach (string file in files) Assert.InRange(new FileInfo(Path.Combine(_dir, file)).Length, 1, limit);

        // Oldest file first, each line whole: the events read back in order and end with the newest.
        var numbers = new List<int>();
        foreach (string file in new[] { ".3", ".2", ".1", "" }.Select(s => path + s))
            foreach (string line in File.ReadAllLines(file))
                numbers.Add(int.Parse(JsonDocument.Parse(line).RootElement.GetProperty("value").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(199, numbers[^1]);
        // The first surviving number is left open, but from there each must follow the last, so an
        // event lost or doubled at a file boundary fails here.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        // The list in memory keeps all 200, whatever the files dropped.
        Assert.Equal(200, analytics.Recorded.Count);
    }
}
