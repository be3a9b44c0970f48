using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Services;

namespace Curbside;

/// <summary>
/// What a fault nothing else caught leaves behind: <c>crash-&lt;UTC time&gt;.txt</c> in the data folder
/// (version, system, the exception with its stack, the last lines the game printed) and the exit
/// code <see cref="ExitCode"/>. The next start tells the player once, on screen, where it is.
/// </summary>
public sealed class CrashReport
{
    /// <summary>Exit code of a run that ended on an unhandled fault (EX_SOFTWARE).</summary>
    public const int ExitCode = 70;

    /// <summary>How many printed lines a report carries.</summary>
    public const int TailLines = 200;

    /// <summary>The progress key holding the name of the last report the player was told about.</summary>
    public const string ShownKey = "CrashReportShown";

    private const string Prefix = "crash-";
    private const string TimeFormat = "yyyyMMdd'T'HHmmss'Z'";

    private readonly OutputTail _tail;
    private readonly Func<string, string?> _env;
    private readonly Func<DateTime> _utcNow;
    private int _written;

    public CrashReport(OutputTail tail, Func<string, string?> env, Func<DateTime>? utcNow = null)
    {
        _tail = tail;
        _env = env;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The <c>--data-dir</c> of this run, once the command line was read.</summary>
    public string? DataDirOption { get; set; }

    /// <summary>The command line, for the report.</summary>
    public IReadOnlyList<string> Arguments { get; set; } = [];

    /// <summary>Writes the report (once per run) and says where on <paramref name="stderr"/>; returns <see cref="ExitCode"/>.</summary>
    public int Handle(Exception fault, TextWriter stderr)
    {
        string text = $"error: the game stopped on an unexpected fault: {fault.GetType().FullName}: {fault.Message}";
        try { stderr.WriteLine(text); }
        catch (Exception) { /* a broken console must not stop the report */ }
        if (Interlocked.Exchange(ref _written, 1) != 0) return ExitCode;
        string? path = null;
        try
        {
            path = Write(fault);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryWrite(stderr, $"error: the crash report could not be written: {e.Message}");
            TryWrite(stderr, fault.ToString());
        }
        if (path != null) TryWrite(stderr, $"error: a crash report was written to {path}");
        return ExitCode;
    }

    /// <summary>The data folder this run uses, by the same rule as the game's.</summary>
    public string Folder()
    {
        var paths = DataPaths.Resolve(DataDirOption, _env, new Log());
        return paths.DataDir;
    }

    private string Write(Exception fault)
    {
        var now = _utcNow();
        string dir = Folder();
        Directory.CreateDirectory(dir);
        string stamp = now.ToString(TimeFormat, CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, $"{Prefix}{stamp}.txt");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"{Prefix}{stamp}-{n}.txt");
        File.WriteAllText(path, Compose(fault, now), new UTF8Encoding(false));
        return path;
    }

    internal string Compose(Exception fault, DateTime utc)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Curbside crash report");
        sb.Append("version: ").AppendLine(GameVersion.Text);
        sb.Append("time: ").AppendLine(utc.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture));
        sb.Append("system: ").Append(RuntimeInformation.OSDescription).Append(" (").Append(RuntimeInformation.OSArchitecture).AppendLine(")");
        sb.Append("runtime: ").Append(RuntimeInformation.FrameworkDescription)
          .AppendLine(System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported ? " (JIT)" : " (native build)");
        sb.Append("command line: ").AppendLine(string.Join(' ', Arguments));
        sb.AppendLine();
        sb.AppendLine("fault:");
        sb.AppendLine(fault.ToString());
        sb.AppendLine();
        var lines = _tail.Lines();
        sb.Append("last ").Append(lines.Length).AppendLine(" lines printed:");
        foreach (var l in lines) sb.AppendLine(l);
        return sb.ToString();
    }

    /// <summary>
    /// Tells the player once, on screen, about the newest report in <paramref name="dataDir"/> not told before.
    /// Returns the report's path when it was told.
    /// </summary>
    public static string? AnnounceLast(GameHost host, string dataDir)
    {
        string? newest = null;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dataDir, Prefix + "*.txt"))
                if (newest == null || string.CompareOrdinal(Path.GetFileName(f), Path.GetFileName(newest)) > 0) newest = f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"cannot look for crash reports in {dataDir}: {e.Message}");
            return null;
        }
        if (newest == null) return null;
        string name = Path.GetFileName(newest);
        if (string.CompareOrdinal(name, host.Store.GetString(ShownKey, "")) <= 0) return null;
        host.Store.SetString(ShownKey, name);
        Notices.For(host).Post("crash-report", $"Curbside stopped on a fault last time. A crash report was written to {newest}");
        return newest;
    }

    private static void TryWrite(TextWriter w, string line)
    {
        try { w.WriteLine(line); }
        catch (Exception) { /* nothing left to tell it to */ }
    }
}
