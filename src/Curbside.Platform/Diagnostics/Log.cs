namespace Curbside.Platform.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's debug log: plain lines to the console, and the most recent lines kept in memory so
/// tests can read what was said. One per host; nothing global.
/// </summary>
public sealed class Log
{
    private readonly List<(LogLevel Level, string Line)> _recent = new();
    private readonly object _gate = new();
    private const int Keep = 20000;

    /// <summary>Where lines go besides memory; null keeps the log silent (tests).</summary>
    public TextWriter? Echo { get; set; }

    public bool EchoInfo { get; set; } = true;

    public void Info(string line) => Write(LogLevel.Info, line);
    public void Warning(string line) => Write(LogLevel.Warning, line);
    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            if (_recent.Count >= Keep) _recent.RemoveRange(0, Keep / 2);
            _recent.Add((level, line));
        }
        var echo = Echo;
        if (echo == null || (level == LogLevel.Info && !EchoInfo)) return;
        string prefix = level switch { LogLevel.Error => "error: ", LogLevel.Warning => "warning: ", _ => "" };
        echo.WriteLine(prefix + line);
    }

    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
        {
            foreach (var (_, line) in _recent)
                if (line.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public int Count(string fragment)
    {
        int n = 0;
        lock (_gate)
        {
            foreach (var (_, line) in _recent)
                if (line.Contains(fragment, StringComparison.Ordinal)) n++;
        }
        return n;
    }
}
