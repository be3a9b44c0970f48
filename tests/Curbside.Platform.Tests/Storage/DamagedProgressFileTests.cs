/*
 * Checks what ProgressStore.Open does when the save file is damaged: the old file and its
 * companions are moved aside and a new, working one is made. MakeDamaged writes one kind of
 * damage, Snapshot records the bytes before the store is opened, and the test compares them with
 * the files found under the aside name. The clock is fixed, so that name is known beforehand.
 * Files built on the way to a damaged one stay outside the data folder.
 */
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

namespace Curbside.Platform.Tests.Storage;

/// <summary>A save file that cannot be trusted is kept byte for byte beside a fresh one; the game starts from defaults.</summary>
public sealed class DamagedProgressFileTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2024, 3, 5, 14, 7, 9, TimeSpan.Zero);
    /// <summary>
    /// The suffix is the clock's UTC time written as yyyyMMddTHHmmss and Z, so it must be changed
    /// together with Now.
    /// </summary>
    private const string Aside = "progress.db.damaged-20240305T140709Z";

    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    /// <summary>
    /// The damaged files are written before any store is opened, so the folder has to exist
    /// already.
    /// </summary>
    public DamagedProgressFileTests() => Directory.CreateDirectory(DataDir);

    public void Dispose() => _folder.Dispose();

    private string DataDir => _folder.Sub("data");

    private string FilePath => Path.Combine(DataDir, "progress.db");

    /// <summary>
    /// Each string is also a case label in MakeDamaged, which throws on a name it does not know.
    /// </summary>
    public static TheoryData<string> Damage =>
    [
        "random bytes",
        "random bytes beside a stale WAL",
        "truncated to half",
        "truncated to its header",
        "truncated by its last page",
        "progress table missing a column",
        "progress table of another shape",
        "another program's database",
        "index out of step with its table, with a live WAL",
    ];

    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_intact_and_a_fresh_file_takes_its_place(string damage)
    {
        MakeDamaged(damage, FilePath);
        var before = Snapshot(FilePath);
        // Without this the loop below could pass by comparing nothing.
        Assert.NotEmpty(before);

        using (var store = ProgressStore.Open(DataDir, _log, new FixedClock(Now)))
        {
            string aside = Path.Combine(DataDir, Aside);
            foreach (var (suffix, bytes) in before)
            {
                // The -shm is only an index of the WAL, which SQLite rebuilds on open: it moves along
                // but its bytes may change.
                if (suffix == "-shm") Assert.True(File.Exists(aside + suffix));
                else Assert.Equal(bytes, File.ReadAllBytes(aside + suffix));
            }
            Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(aside) && l.Line.Contains(FilePath));
            Assert.Contains(Path.GetFileName(aside), store.Warning);
            // Damage is the only problem reported: the fresh file can be written, so saving has
            // not failed.
            Assert.Equal([ProgressProblemKind.Damaged], store.Problems.Select(p => p.Kind));
            Assert.False(store.SaveFailed);

            Assert.True(store.IsPersistent);
            // Several of the damaged files hold 999 for this key; none of it may reach the fresh
            // store, which falls back to the caller's default.
            Assert.False(store.HasKey("EarnedCoins"));
            Assert.Equal(0, store.GetInt("EarnedCoins"));
            Assert.Equal(1, store.GetInt("LevelsUnlocked", 1));
            store.SetInt("EarnedCoins", 40);
        }

        // A new log, since the first one already holds the error from the damaged file.
        var log = new Log();
        using var reopened = ProgressStore.Open(DataDir, log, new FixedClock(Now));
        Assert.Equal(40, reopened.GetInt("EarnedCoins"));
        Assert.Null(reopened.Warning);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // The pattern ends in Z, so a -wal or -shm that was moved along is not counted.
        Assert.Single(Directory.GetFiles(DataDir, "*.damaged-*Z"));
        Assert.Equal("ok", Sql.IntegrityCheck(FilePath));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_never_replaces_the_first()
    {
        byte[] first = RandomBytes(1, 4096), second = RandomBytes(2, 4096);
        File.WriteAllBytes(FilePath, first);
        // Disposed at once so the file is released and can be overwritten with the second damage.
        ProgressStore.Open(DataDir, _log, new FixedClock(Now)).Dispose();
        File.WriteAllBytes(FilePath, second);
        ProgressStore.Open(DataDir, _log, new FixedClock(Now)).Dispose();

        Assert.Equal(first, File.ReadAllBytes(Path.Combine(DataDir, Aside)));
        // The clock has not moved, so both files want the same name and the second gets -1 added.
        Assert.Equal(second, File.ReadAllBytes(Path.Combine(DataDir, Aside + "-1")));
    }

    /// <summary>Every file of the save (main file and companions) by suffix, with its bytes.</summary>
    private static List<(string Suffix, byte[] Bytes)> Snapshot(string path) =>
        new[] { "", "-wal", "-shm" }
            .Where(s => File.Exists(path + s))
            .Select(s => (s, File.ReadAllBytes(path + s)))
            .ToList();

    /// <summary>
    /// The same seed gives the same bytes on every run, so a failing case can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int seed, int count)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private void MakeDamaged(string damage, string path)
    {
        // Built beside the data folder, not in it, so that only the damaged copy is there when the
        // store opens.
        string good = _folder.Sub("good.db");
        switch (damage)
        {
            case "random bytes":
                File.WriteAllBytes(path, RandomBytes(7, 8192));
                break;
            case "random bytes beside a stale WAL":
                File.WriteAllBytes(path, RandomBytes(7, 8192));
                File.WriteAllBytes(path + "-wal", RandomBytes(8, 4152));
                File.WriteAllBytes(path + "-shm", RandomBytes(9, 32768));
                break;
            case "truncated to half":
            case "truncated to its header":
            case "truncated by its last page":
                MakeFullProgressFile(good);
                byte[] bytes = File.ReadAllBytes(good);
                // SQLite keeps the page size in bytes 16 and 17 of the header, high byte first:
                // 0x10 and 0x00 give 4096.
                int pageSize = bytes[16] << 8 | bytes[17];
                int length = damage switch
                {
                    "truncated to half" => bytes.Length / 2,
                    "truncated to its header" => 100,
                    _ => bytes.Length - pageSize,
                };
                File.WriteAllBytes(path, bytes[..length]);
                break;
            case "progress table missing a column":
                // A sound SQLite file with the right table name but two columns, where the insert
                // into Sql.ProgressTable further down needs three; only a look at the table's
                // shape finds this out.
                Sql.Run(path, "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER);" +
                              "INSERT INTO progress VALUES ('EarnedCoins', 999)");
                break;
            case "progress table of another shape":
                Sql.Run(path, "CREATE TABLE progress (key TEXT PRIMARY KEY, value);" +
                              "INSERT INTO progress VALUES ('EarnedCoins', 999)");
                break;
            case "another program's database":
                // Here EarnedCoins is a column of a foreign table, and there is no progress table
                // at all.
                Sql.Run(path, "CREATE TABLE scores (name TEXT, EarnedCoins INTEGER); INSERT INTO scores VALUES ('x', 999)");
                break;
            case "index out of step with its table, with a live WAL":
                // Rows still read back; only the integrity check notices. The WAL is what a killed
                // process leaves: opening the file must not fold it into the damaged file.
                Sql.Run(good, $"{Sql.ProgressTable}; INSERT INTO progress VALUES ('EarnedCoins', 999, NULL);" +
                              "CREATE TABLE spare (x INTEGER); CREATE INDEX spare_x ON spare (x);" +
                              "CREATE INDEX progress_by_int ON progress (int_value)");
                // Points progress_by_int at the root page of the empty spare_x, so the index has
                // no entry for the row that the table does hold. SQLite allows edits to its schema
                // table only with writable_schema on.
                Sql.Run(good, "PRAGMA writable_schema = ON;" +
                              "UPDATE sqlite_schema SET rootpage = (SELECT rootpage FROM sqlite_schema WHERE name = 'spare_x')" +
                              " WHERE name = 'progress_by_int'");
                using (var live = Sql.Connect(good))
                {
                    // Automatic checkpoints are off so that the new table stays in the WAL and is
                    // not written into the main file.
                    Sql.Run(live, "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0;" +
                                  "CREATE TABLE notes (x); INSERT INTO notes VALUES (1)");
                    // Copied while the connection is open: closing the last one would fold the WAL
                    // into the main file and delete it.
                    File.Copy(good, path);
                    File.Copy(good + "-wal", path + "-wal");
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>A good progress file of several pages, all in the main file (no WAL).</summary>
    private static void MakeFullProgressFile(string path)
    {
        using var connection = Sql.Connect(path);
        Sql.Run(connection, Sql.ProgressTable);
        // One transaction for all the rows; otherwise each insert would be committed on its own,
        // which is far slower.
        Sql.Run(connection, "BEGIN");
        // The first key is plain EarnedCoins and the rest are numbered from EarnedCoins1. The 2000
        // rows fill several pages, so cutting off the last page still leaves a file with others.
        for (int i = 0; i < 2000; i++)
            Sql.Run(connection, $"INSERT INTO progress VALUES ('EarnedCoins{(i == 0 ? "" : i)}', {i}, NULL)");
        Sql.Run(connection, "COMMIT");
    }
}
