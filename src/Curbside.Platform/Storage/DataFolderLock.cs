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
    /// False when the folder could not take a lock file (read-only and without one): nothing can be
    /// saved there, so a second copy could not lose anything either.
    /// </summary>
    public bool Held => _handle != null;

    /// <summary>
    /// Takes the folder's lock, creating the folder and the lock file as needed. False only when
    /// another process holds it; any other trouble is logged and gives an unheld lock.
    /// </summary>
    public static bool TryAcquire(string dataDir, Log log, [NotNullWhen(true)] out DataFolderLock? acquired)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        string folder = Path.GetFullPath(dataDir);
        string path = Path.Combine(folder, FileName);
        acquired = null;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"lock: cannot create the data folder '{folder}' ({ex.Message}); running without the one-copy lock");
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
        log.Warning($"lock: cannot lock '{path}' ({first?.Message}); running without the one-copy lock");
        acquired = new DataFolderLock(folder, null);
        return true;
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
