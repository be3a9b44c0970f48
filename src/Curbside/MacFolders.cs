using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

namespace Curbside;

/// <summary>
/// macOS keeps an application's saves and settings in <c>~/Library/Application Support/&lt;name&gt;</c>.
/// Saves and settings from an earlier start that used the XDG folders are moved there, file by file;
/// a file the new folder already has is left where it was, so nothing is ever overwritten or lost.
/// </summary>
internal static class MacFolders
{
    public static DataPaths Resolve(Func<string, string?> env, Log log)
    {
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home))
        {
            var here = Path.Combine(AppContext.BaseDirectory, "userdata");
            log.Warning($"no home folder is set; keeping saves and settings in {here}");
            return new DataPaths(here, here);
        }
        string target = Path.Combine(home, "Library", "Application Support", "Curbside");
        foreach (var old in OldFolders(env, home))
            if (Directory.Exists(old)) MoveIn(old, target, log);
        return new DataPaths(target, target);
    }

    private static IEnumerable<string> OldFolders(Func<string, string?> env, string home)
    {
        string Under(string variable, string fallback)
        {
            var xdg = env(variable);
            return !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? Path.Combine(xdg, "curbside") : Path.Combine(home, fallback, "curbside");
        }
        var data = Under("XDG_DATA_HOME", Path.Combine(".local", "share"));
        var config = Under("XDG_CONFIG_HOME", ".config");
        yield return data;
        if (config != data) yield return config;
    }

    private static void MoveIn(string old, string target, Log log)
    {
        // A copy still running on the old folder keeps it; the move waits for a start when it is free.
        if (!DataFolderLock.TryAcquire(old, new Log(), out var held))
        {
            log.Warning($"saves: {old} is in use by another copy; it moves to {target} at a later start");
            return;
        }
        int moved = 0, kept = 0;
        using (held)
        {
            try
            {
                Directory.CreateDirectory(target);
                // The save and its journal files move together or not at all.
                bool targetHasSave = File.Exists(Path.Combine(target, "progress.db"));
                foreach (var file in Directory.GetFiles(old))
                {
                    string name = Path.GetFileName(file);
                    if (name == DataFolderLock.FileName) continue;
                    string to = Path.Combine(target, name);
                    bool isSave = name.StartsWith("progress.db", StringComparison.Ordinal) && !name.Contains(".damaged-", StringComparison.Ordinal);
                    if (File.Exists(to) || (isSave && targetHasSave))
                    {
                        kept++;
                        log.Warning($"saves: {to} already exists; {file} stays where it is");
                        continue;
                    }
                    File.Move(file, to);
                    moved++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"saves: moving {old} to {target} stopped ({e.Message}); what was not moved stays in {old}");
                return;
            }
        }
        if (moved > 0) log.Info($"saves: moved {moved} file(s) from {old} to {target}");
        if (kept == 0) TryRemoveEmpty(old);
    }

    private static void TryRemoveEmpty(string dir)
    {
        try
        {
            var lockFile = Path.Combine(dir, DataFolderLock.FileName);
            if (Directory.GetFileSystemEntries(dir).All(e => e == lockFile))
            {
                if (File.Exists(lockFile)) File.Delete(lockFile);
                Directory.Delete(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* an empty folder left behind is harmless */ }
    }
}
