using Curbside.Platform.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Curbside.Platform.Storage;

/// <summary>
/// Progress saved in one SQLite file, <c>progress.db</c> in the data folder, so players and tools can
/// read it: <c>CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)</c>.
/// An integer key has <c>int_value</c> set and <c>text_value</c> NULL; a string key the reverse.
/// </summary>
/// <remarks>
/// Every row is loaded at open and reads are served from memory. Each write is its own autocommit
/// statement, committed before the call returns. Open it with <see cref="Open(string, Log)"/>, which
/// never throws for a bad file or folder: it falls back to a <see cref="MemoryProgressStore"/>.
/// <see cref="Write"/> puts several values in one transaction. If a write fails later (disk full, file
/// locked by another program), the store logs it, records a <see cref="ProgressProblem"/>, keeps the
/// value in memory and stops saving for the rest of the run, so a later write can never land on disk
/// without an earlier one.
/// </remarks>
public sealed partial class ProgressStore : IProgressStore
{
    public const string FileName = "progress.db";

    private const string SetIntSql =
        "INSERT INTO progress (key, int_value, text_value) VALUES ($key, $value, NULL) " +
        "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL";

    private const string SetTextSql =
        "INSERT INTO progress (key, int_value, text_value) VALUES ($key, NULL, $value) " +
        "ON CONFLICT (key) DO UPDATE SET int_value = NULL, text_value = excluded.text_value";

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _setInt;
    private readonly SqliteParameter _setIntKey;
    private readonly SqliteParameter _setIntValue;
    private readonly SqliteCommand _setText;
    private readonly SqliteParameter _setTextKey;
    private readonly SqliteParameter _setTextValue;
    private readonly ProgressValues _values;
    private readonly Log _log;
    private readonly ProblemList _problems = new();
    private bool _saving = true;
    private bool _disposed;

    private ProgressStore(SqliteConnection connection, string path, ProgressValues values, Log log)
    {
        _connection = connection;
        Path = path;
        _values = values;
        _log = log;
        (_setInt, _setIntKey, _setIntValue) = Prepare(SetIntSql, SqliteType.Integer);
        (_setText, _setTextKey, _setTextValue) = Prepare(SetTextSql, SqliteType.Text);
    }

    public bool IsPersistent
    {
        get { lock (_gate) return _saving; }
    }

    public string? Path { get; }

    public bool SaveFailed
    {
        get { lock (_gate) return !_saving; }
    }

    public IReadOnlyList<ProgressProblem> Problems => _problems.Snapshot;

    public string? Warning
    {
        get { lock (_gate) return _problems.Latest; }
    }

    internal void AddProblem(ProgressProblem problem)
    {
        lock (_gate) _problems.Add(problem);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _values.GetInt(key, defaultValue);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _values.GetString(key, defaultValue);
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _values.HasKey(key);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // The menu rewrites the same flags on every start; an unchanged value costs no disk write.
            if (_saving && !_values.HoldsInt(key, value))
            {
                _setIntKey.Value = key;
                _setIntValue.Value = value;
                Save(_setInt, key);
            }
            _values.SetInt(key, value);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_saving && !_values.HoldsString(key, value))
            {
                _setTextKey.Value = key;
                _setTextValue.Value = value;
                Save(_setText, key);
            }
            _values.SetString(key, value);
        }
    }

    public void Write(ProgressWrites writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_saving && Changes(writes)) SaveTogether(writes);
            _values.Apply(writes);
        }
    }

    public void Limit(string key, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values.Limit(key, min, max);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _setInt.Dispose();
            _setText.Dispose();
            try
            {
                // The last connection to close checkpoints the WAL into the file and removes it.
                _connection.Dispose();
            }
            catch (SqliteException ex)
            {
                _log.Warning($"progress: closing '{Path}' failed ({ex.Message}); every saved value was already committed");
            }
        }
    }

    private void Save(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            StopSaving(ex, $"'{key}'");
        }
    }

    private bool Changes(ProgressWrites writes)
    {
        foreach (var (key, number, text) in writes.Entries)
            if (text is null ? !_values.HoldsInt(key, number) : !_values.HoldsString(key, text)) return true;
        return false;
    }

    private void SaveTogether(ProgressWrites writes)
    {
        SqliteTransaction? transaction = null;
        try
        {
            // Immediate: take the write lock up front, so a busy file fails before anything is half done.
            transaction = _connection.BeginTransaction(deferred: false);
            _setInt.Transaction = transaction;
            _setText.Transaction = transaction;
            foreach (var (key, number, text) in writes.Entries)
            {
                if (text is null)
                {
                    _setIntKey.Value = key;
                    _setIntValue.Value = number;
                    _setInt.ExecuteNonQuery();
                }
                else
                {
                    _setTextKey.Value = key;
                    _setTextValue.Value = text;
                    _setText.ExecuteNonQuery();
                }
            }
            transaction.Commit();
        }
        catch (SqliteException ex)
        {
            StopSaving(ex, string.Join(", ", writes.Entries.Select(e => $"'{e.Key}'")));
        }
        finally
        {
            _setInt.Transaction = null;
            _setText.Transaction = null;
            // Disposing an uncommitted transaction rolls it back: none of the values reach the file.
            try { transaction?.Dispose(); }
            catch (SqliteException ex) { _log.Warning($"progress: rolling back a failed save of '{Path}' failed ({ex.Message})"); }
        }
    }

    private void StopSaving(SqliteException ex, string what)
    {
        _saving = false;
        bool full = ex.SqliteErrorCode == SQLitePCL.raw.SQLITE_FULL;
        _problems.Add(full
            ? new ProgressProblem(ProgressProblemKind.DiskFull, "The disk is full: progress is no longer being saved.")
            : new ProgressProblem(ProgressProblemKind.WriteFailed, "Progress is no longer being saved: writing the save file failed."));
        _log.Error($"progress: saving {what} to '{Path}' failed ({ex.Message}); " +
                   "progress will not be saved for the rest of this session");
    }

    /// <summary>One compiled statement per kind, reused by every write; keys only ever travel as parameters.</summary>
    private (SqliteCommand, SqliteParameter Key, SqliteParameter Value) Prepare(string sql, SqliteType valueType)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        var key = command.Parameters.Add("$key", SqliteType.Text);
        var value = command.Parameters.Add("$value", valueType);
        command.Prepare();
        return (command, key, value);
    }
}
