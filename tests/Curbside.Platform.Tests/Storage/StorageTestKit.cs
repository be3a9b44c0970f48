/*
 * Shared helpers for the storage tests: a disposable folder, a clock that stands still, raw SQLite
 * access, a fact that skips where Unix permissions do not apply, and a launcher for the child
 * process. Sql goes around ProgressStore, so tests can prepare or inspect a file independently.
 * StoreWriter.Start runs the writer's assembly with the dotnet host, and the caller owns the
 * returned process.
 */
using System.Diagnostics;
using System.Reflection;
using Microsoft.Data.Sqlite;

namespace Curbside.Platform.Tests.Storage;

/// <summary>A fresh folder under the temp folder, removed afterwards (permissions restored first).</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Root = Directory.CreateTempSubdirectory("curbside-progress-").FullName;

    public string Root { get; }

    public string Sub(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
        {
            // Tests take write permission away, and on Unix a folder's entries can be deleted only
            // with write and execute rights on that folder. The owner's bits are added to whatever
            // is set.
            foreach (var entry in new DirectoryInfo(Root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
                entry.UnixFileMode |= UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        }
        Directory.Delete(Root, recursive: true);
    }
}

/// <summary>
/// Returns the same instant on every call; timestamps and timers keep the behaviour of the
/// TimeProvider base class.
/// </summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>Direct access to a progress file, as a player's tool would have.</summary>
internal static class Sql
{
    /// <summary>
    /// Compared as text with what SQLite stored for the table, so spacing and case matter here as
    /// well as meaning.
    /// </summary>
    public const string ProgressTable =
        "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)";

    public static SqliteConnection Connect(string path)
    {
        // Without pooling, disposing really closes the file, so no lingering handle holds up a
        // later open or the folder's deletion. The default mode creates a missing file, which lets
        // tests build a save from nothing.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    public static void Run(string path, string sql)
    {
        using var connection = Connect(path);
        Run(connection, sql);
    }

    public static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static List<object?[]> Rows(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            // DBNull becomes null so rows can be compared with plain literals.
            for (int i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    public static string IntegrityCheck(string path)
    {
        using var connection = Connect(path);
        // A sound file gives the single row "ok"; several problems are joined into one string for
        // the failure message.
        return string.Join("; ", Rows(connection, "PRAGMA integrity_check").Select(r => r[0]));
    }
}

/// <summary>A test of Unix file permissions, which root does not obey: skipped on Windows and as root.</summary>
internal sealed class UnixPermissionsFactAttribute : FactAttribute
{
    public UnixPermissionsFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file permissions only";
        else if (Environment.IsPrivilegedProcess) Skip = "root ignores file permissions";
    }
}

/// <summary>The storage tests' child process (tests/Curbside.StoreWriter), started with its output piped back.</summary>
internal static class StoreWriter
{
    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The assembly path must come first: dotnet takes it as the program to run and passes on
        // what follows.
        info.ArgumentList.Add(WriterPath());
        foreach (string a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("the writer did not start");
    }

    private static string WriterPath()
    {
        string? path = typeof(StoreWriter).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .SingleOrDefault(a => a.Key == "StoreWriterPath")?.Value;
        // A missing metadata entry leaves the path null, which File.Exists answers with false, so
        // that case fails here too.
        Assert.True(File.Exists(path), $"the writer is not built at '{path}'");
        return path;
    }

    private static string DotnetHost()
    {
        // Prefers the host named by the environment if that file exists, then this process if it
        // is itself dotnet, and otherwise leaves "dotnet" to be found on the PATH.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        return Path.GetFileNameWithoutExtension(self) == "dotnet" ? self! : "dotnet";
    }
}
