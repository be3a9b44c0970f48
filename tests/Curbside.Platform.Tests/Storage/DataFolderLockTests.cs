/*
 * Checks who may hold the lock on a data folder: one holder at a time, within a process and across
 * processes. Child processes started through StoreWriter take the lock and report the outcome as a
 * line of output, which the test reads before its next step. The tests also separate a lock held
 * elsewhere from a lock path that cannot be used.
 */
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

namespace Curbside.Platform.Tests.Storage;

/// <summary>One copy of the game per data folder, and a copy that dies never leaves the folder locked.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// Limits each wait on a child process, so a hung child fails the test instead of blocking the
    /// run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_second_holder_is_refused_until_the_first_lets_go()
    {
        string data = _folder.Sub("data");
        Assert.True(DataFolderLock.TryAcquire(data, _log, out var first));
        Assert.True(first.Held);
        Assert.Equal(Path.GetFullPath(data), first.Folder);
        // The lock is not reentrant: the process that already holds it is refused too.
        Assert.False(DataFolderLock.TryAcquire(data, _log, out _));
        // Another folder is another save.
        Assert.True(DataFolderLock.TryAcquire(_folder.Sub("other"), _log, out var other));
        other.Dispose();

        first.Dispose();
        Assert.True(DataFolderLock.TryAcquire(data, _log, out var again));
        Assert.True(again.Held);
        again.Dispose();
    }

    [Fact]
    public async Task A_holder_killed_outright_leaves_the_folder_free()
    {
        string data = _folder.Sub("data");
        using var child = StoreWriter.Start("--hold-lock", data);
        // Reading this line first makes sure the child holds the lock before the test competes for
        // it.
        Assert.Equal("locked", await child.StandardOutput.ReadLineAsync().WaitAsync(Patience));

        Assert.False(DataFolderLock.TryAcquire(data, _log, out _));
        using (var second = StoreWriter.Start("--hold-lock", data))
        {
            Assert.Equal("busy", await second.StandardOutput.ReadLineAsync().WaitAsync(Patience));
            await second.WaitForExitAsync().WaitAsync(Patience);
        }

        child.Kill(entireProcessTree: true);
        await child.WaitForExitAsync().WaitAsync(Patience);
        // The lock file outlives its holder, so its presence alone does not mean the folder is
        // taken.
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
        Assert.True(DataFolderLock.TryAcquire(data, _log, out var mine));
        Assert.True(mine.Held);
        mine.Dispose();
    }

    [Fact]
    public void A_lock_that_cannot_be_taken_in_a_folder_that_takes_files_is_refused_with_the_reason()
    {
        // Running on unlocked here once let two copies overwrite each other's coins.
        string data = _folder.Sub("data");
        string lockPath = Path.Combine(data, DataFolderLock.FileName);
        // A directory in the lock file's place makes the lock impossible to take, while the data
        // folder itself still accepts files.
        Directory.CreateDirectory(lockPath);
        Assert.False(DataFolderLock.TryAcquire(data, _log, out var none, out string? problem));
        Assert.Null(none);
        Assert.Equal($"cannot lock '{lockPath}' (it is a folder)", problem);
        // Nothing was left behind by the check.
        Assert.Equal([lockPath], Directory.GetFileSystemEntries(data));

        // A lock another copy holds is no problem of the folder's.
        Directory.Delete(lockPath);
        Assert.True(DataFolderLock.TryAcquire(data, _log, out var first, out problem));
        Assert.Null(problem);
        using (first)
        {
            Assert.False(DataFolderLock.TryAcquire(data, _log, out _, out problem));
            // A refusal with a null problem means another holder; a text means the lock could not
            // be taken at all.
            Assert.Null(problem);
        }
    }
}
