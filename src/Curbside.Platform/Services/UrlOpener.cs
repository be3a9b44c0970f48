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

    public UrlOpener(Log log, bool launch)
    {
        _log = log;
        Launch = launch;
    }

    public bool Launch { get; set; }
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
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (OperatingSystem.IsWindows()) psi.FileName = "explorer.exe";
            else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
            else psi.FileName = "xdg-open";
            psi.ArgumentList.Add(address);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Error($"could not open {address}: {e.Message}");
            return false;
        }
    }
}
