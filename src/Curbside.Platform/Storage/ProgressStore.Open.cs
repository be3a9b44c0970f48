using System.Globalization;
using System.Text;
using Curbside.Platform.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Curbside.Platform.Storage;

public sealed partial class ProgressStore
{
    private const string CreateTableSql =
        "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)";

    private const string ExpectedColumns = "key TEXT pk, int_value INTEGER, text_value TEXT";

    // The columns the game reads and writes; a table may hold more, which are left alone.
    private static readonly (string Name, string Type, bool Key)[] KnownColumns =
        [("key", "TEXT", true), ("int_value", "INTEGER", false), ("text_value", "TEXT", false)];

    private const int DefaultBusyTimeoutSeconds = 5;

    // Files SQLite keeps beside the database; they belong to it and move with it.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private enum Outcome { Opened, ReadOnly, Damaged, Unusable }

    private readonly record struct Attempt(Outcome Outcome, string Reason, ProgressStore? Store = null, ProgressValues? Values = null);

    /// <summary>
    /// Opens <c>progress.db</c> in <paramref name="dataDir"/>, creating the folder and the file as needed.
    /// Never throws for a bad folder or file: a damaged file is moved aside to
    /// <c>progress.db.damaged-yyyyMMddTHHmmssZ</c> and a fresh one started; a folder or file that cannot
    /// be written gives a <see cref="MemoryProgressStore"/> holding whatever could still be read (a good
    /// save in a read-only folder is read through a private copy). Either way an error line goes to the
    /// log and <see cref="IProgressStore.Problems"/> says what the player should be told.
    /// </summary>
    public static IProgressStore Open(string dataDir, Log log) =>
        Open(dataDir, log, TimeProvider.System, DefaultBusyTimeoutSeconds);

    /// <param name="clock">Names the moved-aside file of a damaged save.</param>
    public static IProgressStore Open(string dataDir, Log log, TimeProvider clock) =>
        Open(dataDir, log, clock, DefaultBusyTimeoutSeconds);

    /// <param name="busyTimeoutSeconds">How long a write waits for another program's lock on the file.</param>
    internal static IProgressStore Open(string dataDir, Log log, TimeProvider clock, int busyTimeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        if (Interlocked.Exchange(ref _staleCopiesSwept, 1) == 0) RemoveStaleCopies(System.IO.Path.GetTempPath(), log);

        string path;
        try
        {
            Directory.CreateDirectory(dataDir);
            path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDir), FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"progress: cannot create the data folder '{dataDir}' ({ex.Message}); " +
                      "progress will not be saved this session");
            return new MemoryProgressStore(FolderUnusable);
        }

        var attempt = TryOpen(path, log, busyTimeoutSeconds);
        if (attempt.Outcome == Outcome.Damaged)
        {
            string aside;
            try
            {
                aside = MoveAside(path, clock);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"progress: '{path}' is damaged ({attempt.Reason}) and could not be moved aside " +
                          $"({ex.Message}); it is left as it was and progress will not be saved this session");
                return new MemoryProgressStore(DamagedAndStuck);
            }
            log.Error($"progress: '{path}' is damaged ({attempt.Reason}); moved it aside to '{aside}' " +
                      "and started with empty progress");
            attempt = TryOpen(path, log, busyTimeoutSeconds);
            if (attempt.Store is { } fresh)
            {
                fresh.AddProblem(new ProgressProblem(ProgressProblemKind.Damaged,
                    $"Saved progress was damaged and has been reset. The old file was kept as {System.IO.Path.GetFileName(aside)}."));
                return fresh;
            }
        }

        if (attempt.Outcome == Outcome.Unusable && File.Exists(path))
        {
            // Typically a read-only folder: SQLite cannot make the files it keeps beside a WAL-mode
            // database, so it cannot even read it in place. A private copy reads it all.
            var copy = ReadThroughCopy(path, log);
            if (copy.Outcome == Outcome.ReadOnly)
            {
                log.Error($"progress: cannot write '{path}' ({attempt.Reason}); its {copy.Values!.Count} keys are " +
                          "read through a copy but progress will not be saved this session");
                return new MemoryProgressStore(copy.Values, ReadOnlyProblem(copy.Values.Count));
            }
            if (copy.Outcome == Outcome.Damaged)
            {
                log.Error($"progress: '{path}' cannot be written ({attempt.Reason}) and is damaged ({copy.Reason}); " +
                          "it is left as it was and progress will not be saved this session");
                return new MemoryProgressStore(DamagedAndStuck);
            }
            log.Error($"progress: cannot use '{path}' ({attempt.Reason}), nor read it through a copy ({copy.Reason}); " +
                      "progress will not be saved this session");
            return new MemoryProgressStore(FileUnusable);
        }

        switch (attempt.Outcome)
        {
            case Outcome.Opened:
                log.Info($"progress: {attempt.Store!._values.Count} keys loaded from '{path}'");
                return attempt.Store;
            case Outcome.ReadOnly:
                log.Error($"progress: '{path}' is {attempt.Reason}; its {attempt.Values!.Count} keys are loaded " +
                          "but progress will not be saved this session");
                return new MemoryProgressStore(attempt.Values, ReadOnlyProblem(attempt.Values.Count));
            default:
                bool folderReadOnly = !FolderTakesFiles(System.IO.Path.GetDirectoryName(path)!);
                log.Error($"progress: cannot use '{path}' ({attempt.Reason}{(folderReadOnly ? "; the folder cannot be written" : "")}); " +
                          "progress will not be saved this session");
                return new MemoryProgressStore(folderReadOnly
                    ? new ProgressProblem(ProgressProblemKind.ReadOnly, "Progress will not be saved: the save folder cannot be written.")
                    : FileUnusable);
        }
    }

    private static readonly ProgressProblem FolderUnusable =
        new(ProgressProblemKind.Unusable, "Progress will not be saved: the save folder cannot be used.");

    private static readonly ProgressProblem FileUnusable =
        new(ProgressProblemKind.Unusable, "Progress will not be saved: the save file cannot be used.");

    private static readonly ProgressProblem DamagedAndStuck =
        new(ProgressProblemKind.Unusable, "Saved progress is damaged and cannot be moved aside: progress will not be saved.");

    private static ProgressProblem ReadOnlyProblem(int keys) => new(ProgressProblemKind.ReadOnly, keys > 0
        ? "Your progress is loaded but will not be saved: the save file cannot be written."
        : "Progress will not be saved: the save file cannot be written.");

    /// <summary>
    /// Reads the save from a copy in a private temporary folder, WAL and all, leaving the original
    /// untouched. ReadOnly with the values, or why it could not be read.
    /// </summary>
    private static Attempt ReadThroughCopy(string path, Log log)
    {
        string folder;
        try
        {
            folder = Directory.CreateTempSubdirectory($"{CopyPrefix}{Environment.ProcessId}-").FullName;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Attempt(Outcome.Unusable, "no temporary folder: " + ex.Message);
        }
        try
        {
            string copy = System.IO.Path.Combine(folder, FileName);
            File.Copy(path, copy);
            // The -shm is only an index of the WAL; SQLite rebuilds it.
            if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal");
            var read = TryOpen(copy, log, 1);
            if (read.Store is { } store)
            {
                var values = store._values;
                store.Dispose();
                return new Attempt(Outcome.ReadOnly, "", Values: values);
            }
            return read;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Attempt(Outcome.Unusable, ex.Message);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"progress: cannot remove the temporary copy in '{folder}' ({ex.Message})");
            }
        }
    }

    private const string CopyPrefix = "curbside-save-copy-";

    private static int _staleCopiesSwept;

    /// <summary>
    /// Removes the private copies that copies of the game killed mid-read left in <paramref name="tempRoot"/>:
    /// those of a process that is gone, and unnamed ones from before copies carried their process.
    /// A copy is read in well under a second, so a live one is never an hour old.
    /// </summary>
    internal static void RemoveStaleCopies(string tempRoot, Log log)
    {
        IEnumerable<string> found;
        try { found = Directory.EnumerateDirectories(tempRoot, CopyPrefix + "*").ToList(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (string folder in found)
        {
            string rest = System.IO.Path.GetFileName(folder)[CopyPrefix.Length..];
            int dash = rest.IndexOf('-');
            bool stale = dash > 0 && int.TryParse(rest.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                ? !IsRunning(pid)
                : Directory.GetLastWriteTimeUtc(folder) < DateTime.UtcNow.AddHours(-1);
            if (!stale) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
                log.Info($"progress: removed '{folder}', a copy of a save left by a run that was stopped while reading it");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"progress: cannot remove the leftover copy '{folder}' ({ex.Message})");
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Whether a file can be made in <paramref name="folder"/>; the probe removes itself.</summary>
    private static bool FolderTakesFiles(string folder)
    {
        try
        {
            string probe = System.IO.Path.Combine(folder, $".curbside-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static Attempt TryOpen(string path, Log log, int busyTimeoutSeconds)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and it may have to be moved.
            Pooling = false,
            // Every command made on the connection, the prepared writes too, waits this long for a lock.
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString());
        bool handedOver = false;
        try
        {
            connection.Open();
            // Until the file is known good, closing must not checkpoint a leftover WAL into it:
            // a damaged file is kept exactly as it was found.
            CheckpointOnClose(connection, false);

            string? damage = FindDamage(connection, out bool isNew, out string? unwritable);
            if (damage != null) return new Attempt(Outcome.Damaged, damage);

            if (unwritable != null)
                return new Attempt(Outcome.ReadOnly, unwritable, Values: Load(connection, path, log));
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1 || !TakesWrites(connection))
                return new Attempt(Outcome.ReadOnly, "read-only", Values: isNew ? new ProgressValues() : Load(connection, path, log));

            CheckpointOnClose(connection, true);
            Configure(connection, isNew, path, log);
            var store = new ProgressStore(connection, path, Load(connection, path, log), log);
            handedOver = true;
            return new Attempt(Outcome.Opened, "", Store: store);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB)
        {
            return new Attempt(Outcome.Damaged, ex.Message);
        }
        catch (SqliteException ex)
        {
            return new Attempt(Outcome.Unusable, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Attempt(Outcome.Unusable, ex.Message);
        }
        finally
        {
            if (!handedOver)
            {
                connection.Dispose();
                SqliteConnection.ClearAllPools();
            }
        }
    }

    /// <summary>
    /// Whether a write could be made. A file can open writable and still refuse every write: a WAL-mode
    /// save whose index file cannot be made beside it is read from memory, and then nothing can be saved.
    /// </summary>
    private static bool TakesWrites(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        try
        {
            command.CommandText = "BEGIN IMMEDIATE";
            command.ExecuteNonQuery();
            command.CommandText = "ROLLBACK";
            command.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException ex) when ((ex.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_PERM)
        {
            return false;
        }
    }

    /// <summary>
    /// Why the file cannot be trusted, or null when it is a good (or brand-new) progress file.
    /// <paramref name="unwritable"/> says why a good file still cannot take the game's rows: a column
    /// a tool added that must be filled, which the game knows nothing to put in.
    /// </summary>
    private static string? FindDamage(SqliteConnection connection, out bool isNew, out string? unwritable)
    {
        isNew = false;
        unwritable = null;
        var problems = new List<string>();
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check(3)";
            using var reader = check.ExecuteReader();
            while (reader.Read()) problems.Add(reader.GetString(0));
        }
        if (problems is not ["ok"]) return "integrity check failed: " + string.Join("; ", problems);

        bool hasTable = false;
        int objects = 0;
        using (var schema = connection.CreateCommand())
        {
            schema.CommandText = "SELECT type, name FROM sqlite_schema";
            using var reader = schema.ExecuteReader();
            while (reader.Read())
            {
                objects++;
                if (reader.GetString(0) == "table" && reader.GetString(1) == "progress") hasTable = true;
            }
        }
        if (objects == 0)
        {
            isNew = true;
            return null;
        }
        if (!hasTable) return "it holds no progress table";

        var columns = new StringBuilder();
        var known = new bool[KnownColumns.Length];
        bool shapeFits = true;
        var mustFill = new List<string>();
        using (var info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name, type, pk, \"notnull\", dflt_value IS NOT NULL FROM pragma_table_info('progress') ORDER BY cid";
            using var reader = info.ExecuteReader();
            while (reader.Read())
            {
                string name = reader.GetString(0), type = reader.GetString(1);
                bool pk = reader.GetInt64(2) != 0;
                if (columns.Length > 0) columns.Append(", ");
                columns.Append(name).Append(' ').Append(type);
                if (pk) columns.Append(" pk");

                int at = Array.FindIndex(KnownColumns, c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase));
                if (at >= 0)
                {
                    known[at] = true;
                    shapeFits &= string.Equals(KnownColumns[at].Type, type, StringComparison.OrdinalIgnoreCase) && KnownColumns[at].Key == pk;
                }
                else
                {
                    // Another key column would make the game's upsert ambiguous.
                    shapeFits &= !pk;
                    if (reader.GetInt64(3) != 0 && reader.GetInt64(4) == 0) mustFill.Add(name);
                }
            }
        }
        if (!shapeFits || Array.IndexOf(known, false) >= 0)
            return $"its progress table has the columns ({columns}), not ({ExpectedColumns})";
        if (mustFill.Count > 0)
            unwritable = $"not writable by the game (its progress table has columns the game cannot fill: {string.Join(", ", mustFill)})";
        return null;
    }

    private static void Configure(SqliteConnection connection, bool isNew, string path, Log log)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL";
        string mode = Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            log.Warning($"progress: '{path}' could not use a write-ahead log (journal mode is '{mode}'); saving still works");

        // NORMAL, not FULL: in WAL mode a commit is complete once it is written to the WAL, so it
        // survives the process being killed at any moment; only a power cut or OS crash can lose the
        // last few commits (never corrupt the file). FULL adds an fsync to every write, which can stall
        // a frame for tens of milliseconds on a slow disk at a level complete, for a gain only on power loss.
        // The setting is not stored in the file, so it is made on every connection.
        command.CommandText = "PRAGMA synchronous=NORMAL";
        command.ExecuteNonQuery();

        if (isNew)
        {
            command.CommandText = CreateTableSql;
            command.ExecuteNonQuery();
        }
    }

    private static ProgressValues Load(SqliteConnection connection, string path, Log log)
    {
        var values = new ProgressValues();
        var skipped = new List<string>();
        using var command = connection.CreateCommand();
        command.CommandText =
            "SELECT key, int_value, text_value, typeof(key), typeof(int_value), typeof(text_value) FROM progress";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string keyType = reader.GetString(3), intType = reader.GetString(4), textType = reader.GetString(5);
            if (keyType != "text")
            {
                skipped.Add($"a {keyType} key");
                continue;
            }
            string key = reader.GetString(0);
            if (intType == "integer" && textType == "null" && reader.GetInt64(1) is >= int.MinValue and <= int.MaxValue)
                values.SetInt(key, reader.GetInt32(1));
            else if (intType == "null" && textType == "text")
                values.SetString(key, reader.GetString(2));
            else
                skipped.Add(key);
        }
        // Rows a tool wrote in another shape: the game reads them as absent, and the next write of the
        // key replaces them.
        if (skipped.Count > 0)
            log.Warning($"progress: {skipped.Count} rows of '{path}' hold no value the game can read and are " +
                        $"ignored: {string.Join(", ", skipped.Take(5))}{(skipped.Count > 5 ? ", …" : "")}");
        return values;
    }

    private static void CheckpointOnClose(SqliteConnection connection, bool on)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);
        if (rc != SQLitePCL.raw.SQLITE_OK) throw new SqliteException($"cannot set checkpoint-on-close ({rc})", rc);
    }

    /// <summary>Moves the file and its companions to an unused <c>.damaged-</c> name; never overwrites.</summary>
    private static string MoveAside(string path, TimeProvider clock)
    {
        string stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string stem = $"{path}.damaged-{stamp}";
        string aside = stem;
        for (int n = 1; IsTaken(aside); n++) aside = $"{stem}-{n}";

        // Companions first: should a move fail part-way, the main file stays in place and is found
        // damaged again next time, rather than a fresh file starting beside an old WAL.
        foreach (string suffix in Companions)
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        File.Move(path, aside);
        return aside;
    }

    private static bool IsTaken(string aside)
    {
        if (File.Exists(aside) || Directory.Exists(aside)) return true;
        foreach (string suffix in Companions)
            if (File.Exists(aside + suffix)) return true;
        return false;
    }
}
