namespace Curbside;

/// <summary>Checks a <c>--screenshot</c> path before the run, so a run never ends claiming a picture it could not save.</summary>
internal static class ScreenshotTarget
{
    /// <summary>Null when a PNG can be written at <paramref name="path"/>; otherwise why not.</summary>
    public static string? Problem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a file name ({e.Message})";
        }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"'{path}' is not a .png file";
        if (Directory.Exists(full)) return $"'{full}' is a folder";
        string? folder = Path.GetDirectoryName(full);
        if (folder == null) return $"'{full}' has no folder";
        if (File.Exists(folder)) return $"'{folder}' is a file, not a folder";
        if (!Directory.Exists(folder)) return $"the folder '{folder}' does not exist";
        bool existed = File.Exists(full);
        try
        {
            // Open it as the picture will be written; a probe file made here is removed at once.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write '{full}' ({e.Message})";
        }
    }
}
