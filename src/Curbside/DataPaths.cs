using Curbside.Platform.Diagnostics;

namespace Curbside;

/// <summary>Where saves and settings live on this desktop.</summary>
public sealed record DataPaths(string DataDir, string ConfigDir)
{
    public string SettingsFile => Path.Combine(ConfigDir, "settings.json");

    /// <summary>
    /// <paramref name="dataDirOption"/> puts both in one folder. Otherwise the desktop's usual places;
    /// a missing or empty home falls back to the program's own folder.
    /// </summary>
    public static DataPaths Resolve(string? dataDirOption, Func<string, string?> env, Log log)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption))
        {
            var dir = Path.GetFullPath(dataDirOption);
            return new DataPaths(dir, dir);
        }
        if (OperatingSystem.IsWindows())
        {
            var local = env("LOCALAPPDATA");
            var roaming = env("APPDATA");
            return new DataPaths(
                Pick(local, "Curbside", "LOCALAPPDATA", log),
                Pick(roaming, "Curbside", "APPDATA", log));
        }
        if (OperatingSystem.IsMacOS()) return MacFolders.Resolve(env, log);
        var home = env("HOME");
        string? Under(string? xdg, string fallbackRelative)
        {
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "curbside");
            if (!string.IsNullOrWhiteSpace(home)) return Path.Combine(home, fallbackRelative, "curbside");
            return null;
        }
        var data = Under(env("XDG_DATA_HOME"), Path.Combine(".local", "share"));
        var config = Under(env("XDG_CONFIG_HOME"), ".config");
        if (data == null || config == null)
        {
            var here = Path.Combine(AppContext.BaseDirectory, "userdata");
            log.Warning($"no home folder is set; keeping saves and settings in {here}");
            data ??= here;
            config ??= here;
        }
        return new DataPaths(data, config);
    }

    /// <summary>
    /// Null when <paramref name="dataDirOption"/> can name a data folder; otherwise why not, for a
    /// command-line error. A file there (or in its way) would leave every save failing silently.
    /// </summary>
    public static string? OptionProblem(string dataDirOption)
    {
        // The system hands over a name it could not decode with this replacement character in it:
        // the folder made would not be the one the player named.
        if (dataDirOption.Contains('\uFFFD'))
            return $"'{dataDirOption}' is not a valid UTF-8 folder name";
        string full;
        try { full = Path.GetFullPath(dataDirOption); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{dataDirOption}' is not a folder name ({e.Message})";
        }
        for (string? at = Path.TrimEndingDirectorySeparator(full); !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (!File.Exists(at)) continue;
            return at == Path.TrimEndingDirectorySeparator(full)
                ? $"'{at}' is a file, not a folder"
                : $"'{full}' cannot be a folder: '{at}' is a file";
        }
        return null;
    }

    private static string Pick(string? root, string leaf, string name, Log log)
    {
        if (!string.IsNullOrWhiteSpace(root)) return Path.Combine(root, leaf);
        var here = Path.Combine(AppContext.BaseDirectory, "userdata");
        log.Warning($"{name} is not set; using {here}");
        return here;
    }
}
