namespace Curbside.Platform.Rendering;

/// <summary>
/// Writes an encoded picture so that it is either on disk whole or not there at all. A full disk
/// often fails only at the last block, or at close, leaving a file that looks saved and is not: so
/// the bytes go to a temporary file beside the target, are flushed to the disk, and only then take
/// the target's name.
/// </summary>
public static class PictureFile
{
    /// <summary>Null when <paramref name="bytes"/> are in <paramref name="path"/>; otherwise why not.</summary>
    /// <param name="open">Opens the temporary file for writing; tests pass one that fails part-way.</param>
    public static string? Write(string path, ReadOnlySpan<byte> bytes, Func<string, Stream>? open = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (bytes.IsEmpty) return "the picture could not be encoded";
        string temporary = path + ".part";
        try
        {
            using (var stream = (open ?? OpenFile)(temporary))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temporary, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }

    private static Stream OpenFile(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
}
