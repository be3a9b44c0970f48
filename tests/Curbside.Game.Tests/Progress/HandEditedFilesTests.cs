/*
 * Puts an odd settings.json or progress.db in a temporary folder, starts the game on it and
 * compares what it reads and logs with what is expected. The form's text ties the theory together:
 * Forms lists it with its results, Make switches on it to build the file, and the test looks for
 * words in it to choose further checks, so a form must be renamed in all these places. Once the
 * host is closed, a plain SQLite connection or the raw bytes show what was left on disk.
 */
using System.Globalization;
using Curbside.Game.Frontend;
using Curbside.Game.Scenes;
using Curbside.Platform.Hosting;
using Microsoft.Data.Sqlite;

namespace Curbside.Game.Tests.Progress;

/// <summary>
/// Files a player edited by hand, through the real store and settings as the program opens them:
/// each start reads what can be read, says what it could not, and never crashes or resets progress.
/// </summary>
public sealed class HandEditedFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("curbside-hand-edit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Start hands the store only the folder, so this name has to match the file the store opens
    /// there.
    /// </summary>
    private string SaveFile => Path.Combine(_dir, "progress.db");
    private string SettingsFile => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// The second column holds name=value pairs split at spaces, so no value may contain one. An
    /// empty warning skips the log check. Where a folder stands in for the file, the values are
    /// those the game falls back on, such as 0.7 for the music.
    /// </summary>
    public static TheoryData<string, string, string> Forms => new()
    {
        // form, what the game reads afterwards, a warning line it writes
        { "a setting written twice", "musicVolume=0.9 soundVolume=0.5", "settings: musicVolume is written more than once; the last one is used" },
        { "an action written twice in bindings", "Horn=J Handbrake=B", "settings: bindings.Horn is written more than once" },
        { "a binding's keys written twice", "Horn=K", "settings: bindings.Horn.keys is written more than once" },
        { "settings.json is a folder", "musicVolume=0.7", "is a folder, not a settings file" },
        { "an extra column in the progress table", "EarnedCoins=21277 LevelsUnlocked=6", "" },
        { "a number in the text column", "EarnedCoins=5000 LevelsUnlocked=3", "progress: EarnedCoins holds the text '5000' where a number belongs; it is read as 5000" },
        { "text that is no number in the text column", "EarnedCoins=0 LevelsUnlocked=3", "progress: EarnedCoins holds the text 'lots', which is not a number" },
        { "progress.db is a folder", "EarnedCoins=0", "progress: cannot use" },
    };

    [Theory, MemberData(nameof(Forms))]
    public void A_hand_edited_file_is_read_as_far_as_it_can_be(string form, string reads, string warning)
    {
        Make(form);
        using (var host = Start())
        {
            foreach (string pair in reads.Split(' '))
            {
                // Cut at the first equals sign: "Horn=J" gives the name Horn and the value J.
                var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
                Assert.Equal(value, Read(host, name));
            }
            if (warning != "") Assert.True(host.Log.Contains(warning), $"{form}: no line '{warning}'");
            Assert.DoesNotContain(host.Log.Lines, l => l.Line.Contains("damaged"));
            // Together with the log check above, this fails if the file was treated as damaged and
            // a copy left under such a name.
            Assert.Empty(Directory.GetFiles(_dir, "*damaged*"));

            // The game's next payout adds to what was read, and lands in the file.
            if (host.Store.IsPersistent)
                Game.Progress.ProgressRules.AddCoins(host.Store, 100);
        }

        if (!form.Contains("progress") || form == "progress.db is a folder") return;
        // With the extra column, 21277 was read and 100 paid, so the row must hold 21377.
        int coins = int.Parse(Value(reads, "EarnedCoins"), CultureInfo.InvariantCulture) + 100;
        using var db = Connect();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT int_value, text_value FROM progress WHERE key = 'EarnedCoins'";
        using var row = cmd.ExecuteReader();
        Assert.True(row.Read());
        Assert.Equal(coins, row.GetInt32(0));
        Assert.True(row.IsDBNull(1));
        if (form.Contains("extra column"))
        {
            // The command refuses a new text while its reader is open.
            row.Close();
            cmd.CommandText = "SELECT note FROM progress WHERE key = 'EarnedCoins'";
            // A payout that replaced the whole row instead of updating the game's own columns
            // would lose this note.
            Assert.Equal("mine", cmd.ExecuteScalar());
        }
    }

    [Fact]
    public void An_extra_column_the_game_cannot_fill_is_read_and_left_as_it_was()
    {
        // The note column is NOT NULL and has no default, so an insert that names only the game's
        // columns fails. The table can be read but not written in full.
        Sql("CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT, note TEXT NOT NULL);" +
            "INSERT INTO progress VALUES ('EarnedCoins', 21277, NULL, 'mine')");
        byte[] before = File.ReadAllBytes(SaveFile);
        using (var host = Start())
        {
            Assert.Equal(21277, host.Store.GetInt("EarnedCoins"));
            // Already set after the start, before any payout has been tried.
            Assert.True(host.Store.SaveFailed);
            Assert.True(host.Log.Contains("columns the game cannot fill: note"));
            Game.Progress.ProgressRules.AddCoins(host.Store, 100);
            // The payout still counts while the game runs, 21277 + 100, though the file keeps the
            // old number.
            Assert.Equal(21377, host.Store.GetInt("EarnedCoins"));
        }
        // Compared after the host is disposed, so a write made on closing would show as well.
        Assert.Equal(before, File.ReadAllBytes(SaveFile));
        Assert.Empty(Directory.GetFiles(_dir, "*damaged*"));
    }

    /// <summary>The program's start: the store opened on the folder, the settings read, the game installed, the menu up.</summary>
    private HeadlessHost Start()
    {
        // The order matters: the folder's files must exist before this line, and the settings and
        // the game are in place before the menu scene loads. The caller disposes the host.
        var host = new HeadlessHost(new GameHostOptions { Seed = 1, DataDir = _dir, RethrowExceptions = true });
        SettingsService.Load(host, SettingsFile);
        CurbsideGame.Install(host, new GameplayOptions());
        host.LoadScene(CurbsideGame.MenuScene);
        host.Frames(3);
        return host;
    }

    /// <summary>
    /// A name that is no known setting or action is taken as a progress key, with 0 when it is
    /// missing; that is how "EarnedCoins=0" holds when there is no database. The invariant culture
    /// keeps the point in 0.9 on any machine.
    /// </summary>
    private static string Read(HeadlessHost host, string name)
    {
        var s = SettingsService.For(host).Current;
        return name switch
        {
            "musicVolume" => s.MusicVolume.ToString(CultureInfo.InvariantCulture),
            "soundVolume" => s.SoundVolume.ToString(CultureInfo.InvariantCulture),
            "Horn" or "Handbrake" => string.Join(",", s.Bindings[name].Keys),
            _ => host.Store.GetInt(name, 0).ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// The equals sign in the prefix keeps a longer name from matching, and Single throws if the
    /// name is absent or listed twice. "EarnedCoins=21277 LevelsUnlocked=6" gives "21277" for
    /// EarnedCoins.
    /// </summary>
    private static string Value(string reads, string name) =>
        reads.Split(' ').Single(p => p.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..];

    private void Make(string form)
    {
        switch (form)
        {
            case "a setting written twice":
                // The sound volume stands between the two music volumes, to show that a neighbour
                // of the repeated name is still read.
                File.WriteAllText(SettingsFile, """{ "musicVolume": 0.1, "soundVolume": 0.5, "musicVolume": 0.9 }""");
                break;
            case "an action written twice in bindings":
                File.WriteAllText(SettingsFile, """
                    { "bindings": { "Horn": { "keys": ["H"] }, "Handbrake": { "keys": ["B"] }, "Horn": { "keys": ["J"] } } }
                    """);
                break;
            case "a binding's keys written twice":
                // The same repetition one level deeper, inside a single binding.
                File.WriteAllText(SettingsFile, """{ "bindings": { "Horn": { "keys": ["H"], "keys": ["K"] } } }""");
                break;
            case "settings.json is a folder":
                Directory.CreateDirectory(SettingsFile);
                break;
            case "an extra column in the progress table":
                // The note sits before text_value, so code that read columns by position would
                // take 'mine' for the text value.
                Sql("CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, note TEXT, text_value TEXT);" +
                    "INSERT INTO progress VALUES ('EarnedCoins', 21277, 'mine', NULL), ('LevelsUnlocked', 6, NULL, NULL)");
                break;
            case "a number in the text column":
                Sql("CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT);" +
                    "INSERT INTO progress VALUES ('EarnedCoins', NULL, '5000'), ('LevelsUnlocked', 3, NULL)");
                break;
            case "text that is no number in the text column":
                // The sound LevelsUnlocked row shows that one unreadable value costs only itself:
                // coins read as 0, levels still as 3.
                Sql("CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT);" +
                    "INSERT INTO progress VALUES ('EarnedCoins', NULL, 'lots'), ('LevelsUnlocked', 3, NULL)");
                break;
            case "progress.db is a folder":
                Directory.CreateDirectory(SaveFile);
                break;
            default:
                // A form listed without a case here fails at once instead of running on an empty
                // folder.
                throw new ArgumentOutOfRangeException(nameof(form), form, null);
        }
    }

    private SqliteConnection Connect()
    {
        // Without pooling, disposing the connection really closes the file, so the store can open
        // it and the folder can be deleted.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = SaveFile, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// One call runs all the statements in the text, so a table and its rows can be made together.
    /// </summary>
    private void Sql(string sql)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
