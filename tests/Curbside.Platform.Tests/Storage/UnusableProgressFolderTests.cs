/*
 * Puts obstacles in the way of the save file and checks that ProgressStore.Open still returns a
 * working store, with the trouble reported through Warning, Problems, SaveFailed and the log. Each
 * obstacle is built before the store under test opens; where a save already exists, it is first
 * written by a separate store that is then closed. AssertFallsBackToMemory holds the shared checks
 * and writes to the store itself, so tests read the old values before calling it.
 */
using System.Runtime.Versioning;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

namespace Curbside.Platform.Tests.Storage;

/// <summary>With nowhere to save, the game still runs: progress lives in memory and the player is told once.</summary>
public sealed class UnusableProgressFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("data folder inside a file")]
    [InlineData("data folder is a file")]
    [InlineData("progress.db is a folder")]
    public void A_place_that_cannot_hold_the_file_gives_a_memory_store(string place)
    {
        string blocker = _folder.Sub("blocker");
        string dataDir;
        // The path the error in the log must mention: the data folder itself in the first two
        // cases, progress.db in the third.
        string named;
        switch (place)
        {
            case "data folder inside a file":
                File.WriteAllText(blocker, "not a folder");
                dataDir = named = Path.Combine(blocker, "data");
                break;
            case "data folder is a file":
                File.WriteAllText(blocker, "not a folder");
                dataDir = named = blocker;
                break;
            default:
                dataDir = _folder.Sub("data");
                named = Path.Combine(dataDir, "progress.db");
                Directory.CreateDirectory(named);
                // Gives the folder contents, so that moving, emptying or replacing it would show
                // in the listing.
                File.WriteAllText(Path.Combine(named, "keep.txt"), "untouched");
                break;
        }
        // Taken after the obstacle is built and before the store opens, so any difference later
        // comes from the store.
        var before = Listing();

        using var store = ProgressStore.Open(dataDir, _log);

        AssertFallsBackToMemory(store, named);
        Assert.Equal(before, Listing());
    }

    [UnixPermissionsFact, UnsupportedOSPlatform("windows")]
    public void A_read_only_folder_gives_a_memory_store()
    {
        string dataDir = _folder.Sub("data");
        Directory.CreateDirectory(dataDir);
        // Read and execute without write: the folder can be listed and entered, but no file can be
        // created in it.
        File.SetUnixFileMode(dataDir, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        using var store = ProgressStore.Open(dataDir, _log);

        AssertFallsBackToMemory(store, Path.Combine(dataDir, "progress.db"));
        Assert.Empty(Directory.GetFileSystemEntries(dataDir));
    }

    [UnixPermissionsFact, UnsupportedOSPlatform("windows")]
    public void A_read_only_file_is_still_read_but_nothing_is_saved_to_it()
    {
        string dataDir = _folder.Sub("data");
        string path = Path.Combine(dataDir, "progress.db");
        // Uses a log of its own, so that lines found in _log come from the store under test.
        // Closing it before the mode changes lets it finish its work on the file.
        using (var writer = ProgressStore.Open(dataDir, new Log()))
        {
            writer.SetInt("LevelsUnlocked", 6);
            writer.SetString("M_time", "06/12/2019 18:32:00");
        }
        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        byte[] bytes = File.ReadAllBytes(path);

        using (var store = ProgressStore.Open(dataDir, _log))
        {
            Assert.Equal(6, store.GetInt("LevelsUnlocked", 1));
            Assert.Equal("06/12/2019 18:32:00", store.GetString("M_time"));
            // Comes after the reads because it overwrites M_time with "now".
            AssertFallsBackToMemory(store, path);
        }
        // The store accepted writes above, so equal bytes after it is closed show that they stayed
        // in memory.
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(dataDir, "*damaged*"));
    }

    [Theory]
    [InlineData("-shm")] // opens, but every write is refused: read in place
    [InlineData("-wal")] // cannot even be read in place: read through a private copy
    public void A_save_that_cannot_be_written_in_place_is_still_read_and_left_alone(string blocked)
    {
        // SQLite must make files beside a WAL-mode save, which a read-only folder forbids; here a
        // folder sits where one of them would go.
        string dataDir = _folder.Sub("data");
        string path = Path.Combine(dataDir, "progress.db");
        using (var writer = ProgressStore.Open(dataDir, new Log()))
        {
            writer.SetInt("LevelsUnlocked", 6);
            writer.SetInt("EarnedCoins", 4200);
            writer.SetString("M_time", "2026-03-02T09:00:00.0000000+00:00");
        }
        // The folder takes the name progress.db-shm or progress.db-wal, so SQLite cannot make its
        // own file there. It must follow the writer's closing, as an open WAL-mode store uses
        // those names.
        Directory.CreateDirectory(path + blocked);
        byte[] bytes = File.ReadAllBytes(path);

        using (var store = ProgressStore.Open(dataDir, _log))
        {
            Assert.Equal(6, store.GetInt("LevelsUnlocked", 1));
            Assert.Equal(4200, store.GetInt("EarnedCoins"));
            Assert.Equal("2026-03-02T09:00:00.0000000+00:00", store.GetString("M_time"));
            Assert.True(store.SaveFailed);
            // One entry exactly: the save was readable, so the kind is ReadOnly, not the Unusable
            // reported when there is nothing to load.
            Assert.Equal([ProgressProblemKind.ReadOnly], store.Problems.Select(p => p.Kind));
            Assert.Contains("progress is loaded", store.Warning);
            // The log tells the two routes apart: a blocked -wal is read through a copy, a blocked
            // -shm in place.
            Assert.Contains(_log.Lines, l => l.Line.Contains(blocked == "-wal" ? "read through a copy" : "is read-only"));
            AssertFallsBackToMemory(store, path);
        }
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(dataDir, "*damaged*"));
    }

    [Fact]
    public void A_fallback_store_says_saving_failed_and_a_plain_memory_store_does_not()
    {
        File.WriteAllText(_folder.Sub("file"), "x");
        // The path given as the data folder is a file, so the store falls back. Like the plain
        // memory store it keeps values in memory, but only the fallback has a failure to report.
        using var unusable = ProgressStore.Open(_folder.Sub("file"), _log);
        Assert.True(unusable.SaveFailed);
        Assert.Equal([ProgressProblemKind.Unusable], unusable.Problems.Select(p => p.Kind));
        Assert.False(new MemoryProgressStore().SaveFailed);
        Assert.Empty(new MemoryProgressStore().Problems);
    }

    private void AssertFallsBackToMemory(IProgressStore store, string named)
    {
        // A store that fell back gives no path, so callers cannot take it for one backed by a
        // file; the location appears in the log error instead.
        Assert.False(store.IsPersistent);
        Assert.Null(store.Path);
        Assert.False(string.IsNullOrWhiteSpace(store.Warning));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(named));

        // Falling back must not make the store refuse writes: the game still reads back what it
        // sets during the session.
        store.SetInt("EarnedCoins", 300);
        store.SetString("M_time", "now");
        Assert.Equal(300, store.GetInt("EarnedCoins"));
        Assert.Equal("now", store.GetString("M_time"));
    }

    /// <summary>Every entry under the test folder with its contents, to show nothing was moved or written.</summary>
    private List<string> Listing() =>
        Directory.GetFileSystemEntries(_folder.Root, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(p => File.Exists(p) ? $"{p}: {File.ReadAllText(p)}" : p + "/")
            .ToList();
}
