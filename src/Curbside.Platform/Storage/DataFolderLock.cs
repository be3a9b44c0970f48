using System.Diagnostics.CodeAnalysis;
using Curbside.Platform.Diagnostics;

namespace Curbside.Platform.Storage;

/// <summary>
/// One running copy of the game per data folder: two copies on one save would each overwrite the
/// other's progress. The lock is an exclusive lock on <c>curbside.lock</c> in the folder, held
/// through an open handle, so the system drops it the moment the process ends, however it ends:
/// a killed copy never leaves the folder locked. The file itself stays; only the lock matters.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "curbside.lock";

    private readonly FileStream? _handle;

    private DataFolderLock(string folder, FileStream? handle)
    {
        Folder = folder;
        _handle = handle;
    }

    /// <summary>The data folder, as a full path.</summary>
    public string Folder { get; }

    /// <summary>
    /// False when the folder cannot take files at all (read-only, or it could not be made): nothing
    /// can be saved there, so a second copy could not lose anything either.
    /// </summary>
    public bool Held => _handle != null;

    /// <summary>
    /// Takes the folder's lock, creating the folder and the lock file as needed. False when another
    /// process holds it, or when the lock cannot be taken in a folder that could be saved to.
    /// </summary>
    public static bool TryAcquire(string dataDir, Log log, [NotNullWhen(true)] out DataFolderLock? acquired) =>
        TryAcquire(dataDir, log, out acquired, out _);

    /// <param name="problem">
    /// When false: null if another copy holds the lock; otherwise why the lock cannot be taken in a
    /// folder where progress would be saved (a folder named like the lock file, say). Running on
    /// there would let a second copy overwrite this one's progress, so the caller must not run.
    /// </param>
    public static bool TryAcquire(string dataDir, Log log, [NotNullWhen(true)] out DataFolderLock? acquired, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        string folder = Path.GetFullPath(dataDir);
        string path = Path.Combine(folder, FileName);
        acquired = null;
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"lock: cannot create the data folder '{folder}' ({ex.Message}); nothing can be saved there, so it runs without the one-copy lock");
            acquired = new DataFolderLock(folder, null);
            return true;
        }

        Exception? first = null;
        // Read-write first; a read-only folder that already has the file still locks it for reading.
        foreach (var (mode, access) in new[] { (FileMode.OpenOrCreate, FileAccess.ReadWrite), (FileMode.Open, FileAccess.Read) })
        {
            try
            {
                var handle = new FileStream(path, mode, access, FileShare.None);
                acquired = new DataFolderLock(folder, handle);
                return true;
            }
            catch (IOException ex) when (IsHeldElsewhere(ex))
            {
                return false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                first ??= ex;
            }
        }
        string why = Directory.Exists(path) ? "it is a folder" : first?.Message ?? "unknown";
        if (TakesFiles(folder))
        {
            // The caller says so and stops: a copy running here unlocked could have its progress overwritten.
            problem = $"cannot lock '{path}' ({why})";
            return false;
        }
        log.Warning($"lock: cannot lock '{path}' ({why}); the folder takes no files, so nothing can be saved there and it runs without the one-copy lock");
        acquired = new DataFolderLock(folder, null);
        return true;
    }

    /// <summary>Whether a file can be made in <paramref name="folder"/>; the probe removes itself.</summary>
    private static bool TakesFiles(string folder)
    {
        try
        {
            string probe = Path.Combine(folder, $".curbside-lock-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // .NET reports a lock held elsewhere as an IOException carrying the system's code: errno
    // EWOULDBLOCK on Unix, a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException ex)
    {
        if (OperatingSystem.IsWindows()) return ex.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021);
        int wouldBlock = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11;
        return ex.HResult == wouldBlock;
    }

    public void Dispose() => _handle?.Dispose();
}
