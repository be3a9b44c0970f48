/*
 * Looks at the save through a second, raw SQLite connection as well as through ProgressStore, so
 * what is on disk can be compared with what the store reports. The tests cover the table and
 * journal mode, a write refused because another connection holds the lock, and rows whose column
 * types the store does not accept. Tests that check what lasted close the store first and open the
 * same folder again.
 */
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

namespace Curbside.Platform.Tests.Storage;

/// <summary>The save file itself: its documented shape, and when writes reach it.</summary>
public sealed class ProgressFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    public void Dispose() => _folder.Dispose();

    private string FilePath => Path.Combine(_folder.Root, "progress.db");

    [Fact]
    public void Each_write_is_in_the_documented_table_before_the_call_returns()
    {
        using var store = ProgressStore.Open(_folder.Root, _log);
        Assert.True(store.IsPersistent);
        Assert.Null(store.Warning);
        Assert.Equal(FilePath, store.Path);

        store.SetInt("EarnedCoins", 250);
        store.SetString("M_time", "06/12/2019 18:32:00");
        // The key changes kind from text to integer, so its row must end as 3 with a null text
        // column, not with both columns filled.
        store.SetString("switched", "was an integer");
        store.SetInt("switched", 3);

        // Another reader, while the store is still open: nothing may be waiting in memory.
        using var tool = Sql.Connect(FilePath);
        Assert.Equal("wal", Sql.Rows(tool, "PRAGMA journal_mode")[0][0]);
        Assert.Equal(Sql.ProgressTable, Sql.Rows(tool, "SELECT sql FROM sqlite_schema WHERE name = 'progress'")[0][0]);
        var rows = Sql.Rows(tool, "SELECT key, int_value, text_value FROM progress ORDER BY key");
        // SQLite integers come back as long, hence 250L and 3L; with plain ints the boxed values
        // would not match.
        Assert.Equal(
            [
                ["EarnedCoins", 250L, null],
                ["M_time", null, "06/12/2019 18:32:00"],
                ["switched", 3L, null],
            ],
            rows);
    }

    [Fact]
    public void A_write_the_file_refuses_is_kept_in_memory_and_saving_stops()
    {
        // The short busy timeout bounds how long the refused write below waits before it fails.
        using var store = ProgressStore.Open(_folder.Root, _log, TimeProvider.System, busyTimeoutSeconds: 1);
        store.SetInt("LevelsUnlocked", 2);

        using (var tool = Sql.Connect(FilePath))
        {
            // Another program holding the write lock past the store's patience.
            Sql.Run(tool, "BEGIN IMMEDIATE");
            // Runs on the same thread that holds the lock, so the lock cannot be let go until this
            // call has given up.
            store.SetInt("EarnedCoins", 500);
            Sql.Run(tool, "ROLLBACK");
        }
        // The lock is free by now, yet this value stays in memory only: the reopened file still
        // reads 2.
        store.SetInt("LevelsUnlocked", 3);

        Assert.Equal(500, store.GetInt("EarnedCoins"));
        Assert.Equal(3, store.GetInt("LevelsUnlocked"));
        Assert.False(store.IsPersistent);
        Assert.NotNull(store.Warning);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("'EarnedCoins'") && l.Line.Contains(FilePath));

        // Nothing after the failed write reached the file, so it never holds a later write without an earlier one.
        store.Dispose();
        using var reopened = ProgressStore.Open(_folder.Root, new Log());
        Assert.False(reopened.HasKey("EarnedCoins"));
        Assert.Equal(2, reopened.GetInt("LevelsUnlocked"));
    }

    [Theory]
    [InlineData("1, 'x'", "both columns set")]
    [InlineData("NULL, NULL", "neither column set")]
    [InlineData("4294967296, NULL", "integer wider than 32 bits")]
    [InlineData("'abc', NULL", "text in the integer column")]
    [InlineData("1.5, NULL", "real number")]
    [InlineData("NULL, x'00ff'", "blob in the text column")]
    public void A_row_in_another_shape_reads_as_absent_and_the_next_write_replaces_it(string values, string what)
    {
        // Builds the file by hand before any store opens it. 4294967296 is 2 to the power 32, one
        // past what 32 bits can count, and SQLite keeps 'abc' and 1.5 as they are in an INTEGER
        // column. The valid LevelNo row shows that one odd row does not cost its neighbours.
        Sql.Run(FilePath, $"{Sql.ProgressTable}; INSERT INTO progress VALUES ('odd', {values}), ('LevelNo', 4, NULL)");

        using (var store = ProgressStore.Open(_folder.Root, _log))
        {
            Assert.True(store.IsPersistent, what);
            Assert.False(store.HasKey("odd"), what);
            Assert.Equal(-1, store.GetInt("odd", -1));
            Assert.Equal("d", store.GetString("odd", "d"));
            Assert.Equal(4, store.GetInt("LevelNo"));
            Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("odd"));
            Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
            store.SetInt("odd", 2);
        }

        using var reopened = ProgressStore.Open(_folder.Root, _log);
        Assert.Equal(2, reopened.GetInt("odd"));
        // An odd row is handled in place, without a file named as damaged being set aside.
        Assert.Empty(Directory.GetFiles(_folder.Root, "*damaged*"));
    }
}
