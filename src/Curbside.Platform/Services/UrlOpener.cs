using System.Collections.Concurrent;
using System.Diagnostics;
using Curbside.Platform.Diagnostics;

namespace Curbside.Platform.Services;

/// <summary>
/// Opens web addresses in the desktop's browser. Only absolute http and https addresses pass; the
/// opener is started with an argument list, never through a shell, so an address cannot become a
/// command. Headless it only records what would have opened.
/// </summary>
public sealed class UrlOpener
{
    private readonly Log _log;
    private readonly List<string> _opened = new();
    private readonly ConcurrentQueue<(string Address, int ExitCode)> _failedLater = new();

    public UrlOpener(Log log, bool launch)
    {
        _log = log;
        Launch = launch;
    }

    public bool Launch { get; set; }

    /// <summary>Hands an address to the desktop instead of its opener program (tests); false when it could not.</summary>
    public Func<string, bool>? Launcher { get; set; }

    /// <summary>An address whose opener started but then gave up (no browser); the game shows it instead.</summary>
    public bool TryTakeFailure(out string address)
    {
        if (!_failedLater.TryDequeue(out var failed))
        {
            address = "";
            return false;
        }
        _log.Warning($"the desktop could not open {failed.Address} (opener exit code {failed.ExitCode})");
        address = failed.Address;
        return true;
    }

    /// <summary>The desktop gave up on <paramref name="address"/> after the opener started; any thread may call it.</summary>
    public void ReportLaterFailure(string address, int exitCode = 1) => _failedLater.Enqueue((address, exitCode));

    public IReadOnlyList<string> Opened => _opened;

    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens <paramref name="url"/>; false (and a log line) when it is refused or fails.</summary>
    public bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            _log.Warning($"refused to open '{url}': only absolute http or https addresses are opened");
            return false;
        }
        string address = uri!.AbsoluteUri;
        _opened.Add(address);
        _log.Info($"opening {address}");
        if (!Launch) return true;
        if (Launcher != null) return Launcher(address);
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (OperatingSystem.IsWindows()) psi.FileName = "explorer.exe";
            else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
            else psi.FileName = "xdg-open";
            psi.ArgumentList.Add(address);
            // xdg-open and open exit non-zero when no browser takes the page, which comes later, on
            // another thread. Explorer's exit code says nothing, so it is not watched.
            bool watch = !OperatingSystem.IsWindows();
            var p = new Process { StartInfo = psi, EnableRaisingEvents = watch };
            if (watch)
                p.Exited += (_, _) =>
                {
                    try
                    {
                        if (p.ExitCode != 0) ReportLaterFailure(address, p.ExitCode);
                    }
                    finally { p.Dispose(); }
                };
            if (!p.Start())
            {
                p.Dispose();
                return false;
            }
            if (!watch) p.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Error($"could not open {address}: {e.Message}");
            return false;
        }
    }
}
