using System.Text;
using System.Text.Json;
using Curbside.Platform.Diagnostics;

namespace Curbside.Platform.Services;

public readonly record struct AnalyticsEvent(DateTimeOffset Time, string Sdk, string Name, string? Param, string? Value);

/// <summary>
/// The local record both analytics services write to: one JSON line per event in
/// <c>analytics.jsonl</c> (when a data folder is set) and a debug-log line. Nothing leaves the machine.
/// </summary>
public sealed class AnalyticsLog
{
    private readonly List<AnalyticsEvent> _events = new();
    private readonly Log _log;
    private readonly TimeProvider _clock;
    private bool _writeFailed;
    // JSON lines are read by tools line by line; a byte-order mark would break the first one.
    private static readonly UTF8Encoding NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Past this size the file is rolled to <c>.1</c> (the older ones to <c>.2</c> …); the oldest beyond <see cref="KeptFiles"/> goes.</summary>
    public const long RollBytes = 1 << 20;

    public const int KeptFiles = 3;

    private readonly long _rollBytes;

    public AnalyticsLog(Log log, TimeProvider clock, string? filePath) : this(log, clock, filePath, RollBytes) { }

    internal AnalyticsLog(Log log, TimeProvider clock, string? filePath, long rollBytes)
    {
        _log = log;
        _clock = clock;
        FilePath = filePath;
        _rollBytes = rollBytes;
        Events = new EventAnalytics(this);
        Custom = new CustomAnalytics(this);
    }

    public string? FilePath { get; }
    public EventAnalytics Events { get; }
    public CustomAnalytics Custom { get; }
    public IReadOnlyList<AnalyticsEvent> Recorded => _events;

    internal void Append(string sdk, string name, string? param, string? value)
    {
        var e = new AnalyticsEvent(_clock.GetUtcNow(), sdk, name, param, value);
        _events.Add(e);
        _log.Info(param == null ? $"analytics[{sdk}]: {name}" : $"analytics[{sdk}]: {name} {param}={value}");
        if (FilePath == null || _writeFailed) return;
        try
        {
            string line = ToJson(e) + "\n";
            RollIfFull(FilePath, NoBom.GetByteCount(line));
            File.AppendAllText(FilePath, line, NoBom);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            _log.Error($"analytics: cannot write {FilePath} ({ex.Message}); events are kept in memory only");
        }
    }

    /// <summary>Keeps the record from growing without end: a file that would pass the limit moves aside first.</summary>
    private void RollIfFull(string path, int adding)
    {
        var file = new FileInfo(path);
        if (!file.Exists || file.Length == 0 || file.Length + adding <= _rollBytes) return;
        try
        {
            File.Delete($"{path}.{KeptFiles}");
            for (int n = KeptFiles - 1; n >= 1; n--)
                if (File.Exists($"{path}.{n}")) File.Move($"{path}.{n}", $"{path}.{n + 1}");
            File.Move(path, path + ".1");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Events still go on being written; only the file stays larger than it should.
            _log.Warning($"analytics: cannot roll {path} ({ex.Message}); it keeps growing");
        }
    }

    public static string ToJson(AnalyticsEvent e)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("t", e.Time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("sdk", e.Sdk);
            w.WriteString("name", e.Name);
            if (e.Param != null) w.WriteString("param", e.Param); else w.WriteNull("param");
            if (e.Value != null) w.WriteString("value", e.Value); else w.WriteNull("value");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>The event analytics service: an event name with one named string parameter.</summary>
public sealed class EventAnalytics
{
    private readonly AnalyticsLog _log;
    internal EventAnalytics(AnalyticsLog log) => _log = log;
    public void LogEvent(string name, string parameterName, string parameterValue) =>
        _log.Append("event", name, parameterName, parameterValue);
}

/// <summary>The custom-event analytics service: an event name alone.</summary>
public sealed class CustomAnalytics
{
    private readonly AnalyticsLog _log;
    internal CustomAnalytics(AnalyticsLog log) => _log = log;
    public void CustomEvent(string name) => _log.Append("custom", name, null, null);
}
