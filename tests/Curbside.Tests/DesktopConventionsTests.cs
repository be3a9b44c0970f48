/*
 * Three groups of checks share one temporary root: the display probe, the packaged icon and the
 * macOS folders. The icon test takes the PNG apart by hand and compares its bytes with
 * GameIcon.Pixels. The macOS tests lay out old folders with Put, call MacFolders.Resolve with the
 * made-up environment from MacEnv, and then read back which files moved. Environment and home
 * folder are passed in, so the folder tests do not depend on the real ones.
 */
using System.IO.Compression;
using Curbside.Platform.Rendering;

namespace Curbside.Tests;

/// <summary>What the program does to fit the desktop it runs on: the display it needs, the icon it ships.</summary>
public sealed class DesktopConventionsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("curbside-desktop-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("")]          // no X server sockets at all
    [InlineData("X59998 Xabc X")] // a display number no server answers, and names that are not displays
    public void A_wayland_session_without_an_x_server_is_a_clear_no_display_error(string sockets)
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        // The names become plain empty files in the folder given to the probe as its socket
        // folder, so even the well-formed X59998 has nothing listening behind it.
        foreach (var s in sockets.Split(' ', StringSplitOptions.RemoveEmptyEntries)) File.WriteAllText(Path.Combine(_root, s), "");
        string? why = DisplayProbe.Problem(v => v == "WAYLAND_DISPLAY" ? "wayland-0" : null, _root);
        Assert.Equal("only a Wayland display is set (WAYLAND_DISPLAY) and no XWayland server answers; the game needs X11 or XWayland", why);
    }

    [Fact]
    public void The_shipped_icon_is_the_one_the_window_shows()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Curbside", "Packaging", "curbside.png");
        var png = File.ReadAllBytes(path);
        // A PNG starts with an 8-byte signature, then the IHDR chunk's length and type, 4 bytes
        // each; the width is therefore at 16 and the height at 20, both big-endian.
        Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // The image data, unfiltered, is the icon's pixels row by row.
        int at = 33;
        // A PNG may split its image data over several IDAT chunks that form one zlib stream, so
        // they are joined before anything is decompressed. The walk starts at 33: 8 for the
        // signature plus 25 for the IHDR chunk.
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "IDAT") idat.Write(png, at + 8, len);
            // Besides its data a chunk has 4 bytes each of length, type and checksum, hence 12.
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var pixels = GameIcon.Pixels(256);
        // Each row is one filter byte followed by 256 pixels of 4 bytes, 1025 bytes in all, so the
        // whole image is 262400 bytes.
        Assert.Equal(256 * (1 + 256 * 4), rows.Length);
        for (int y = 0; y < 256; y++)
        {
            // Filter type 0 means the row is stored as it is. With another filter the bytes would
            // be differences, and the comparison with the pixels below would fail.
            Assert.Equal(0, rows[y * 1025]);
            Assert.True(rows.AsSpan(y * 1025 + 1, 1024).SequenceEqual(pixels.AsSpan(y * 1024, 1024)), $"row {y} differs");
        }
        // Not a blank tile: the truck's orange is in it.
        Assert.Contains(Enumerable.Range(0, 256 * 256), i => pixels[i * 4] > 200 && pixels[i * 4 + 1] is > 100 and < 180 && pixels[i * 4 + 2] < 60);
    }

    // macOS folders: tried here with a made-up home, as on a Mac.

    private string Home => Path.Combine(_root, "home");
    private string MacDir => Path.Combine(Home, "Library", "Application Support", "Curbside");

    /// <summary>
    /// Without an argument XDG_DATA_HOME is unset, and the old data folder is looked for under HOME
    /// in .local/share.
    /// </summary>
    private Func<string, string?> MacEnv(string? xdgData = null) => v => v switch
    {
        "HOME" => Home,
        "XDG_DATA_HOME" => xdgData,
        _ => null,
    };

    private static void Put(string dir, string name, string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name), text);
    }

    [Fact]
    public void On_macos_saves_and_settings_live_in_application_support_and_the_xdg_ones_move_there()
    {
        string xdgData = Path.Combine(Home, ".local", "share", "curbside"), xdgConfig = Path.Combine(Home, ".config", "curbside");
        Put(xdgData, "progress.db", "save");
        Put(xdgData, "progress.db-wal", "journal");
        Put(xdgData, "analytics.jsonl", "events");
        Put(xdgData, "crash-20300101T000000Z.txt", "report");
        Put(xdgConfig, "settings.json", "{}");
        var log = new Curbside.Platform.Diagnostics.Log();

        var paths = MacFolders.Resolve(MacEnv(), log);

        Assert.Equal(MacDir, paths.DataDir);
        Assert.Equal(Path.Combine(MacDir, "settings.json"), paths.SettingsFile);
        foreach (var (name, text) in new[] { ("progress.db", "save"), ("progress.db-wal", "journal"), ("analytics.jsonl", "events"), ("crash-20300101T000000Z.txt", "report"), ("settings.json", "{}") })
            Assert.Equal(text, File.ReadAllText(Path.Combine(MacDir, name)));
        // Resolve removes an old folder once nothing is left in it; in the next test files stay
        // behind, and so does the folder.
        Assert.False(Directory.Exists(xdgData), "the emptied old folder is gone");
        Assert.False(Directory.Exists(xdgConfig));
        // The four are those of the data folder; settings.json came from the config folder and is
        // not in this count.
        Assert.True(log.Contains("moved 4 file(s)"));
    }

    [Fact]
    public void On_macos_a_save_already_in_application_support_is_never_overwritten_and_the_old_one_is_kept()
    {
        string xdgData = Path.Combine(_root, "xdg", "curbside");
        Put(MacDir, "progress.db", "new save");
        Put(xdgData, "progress.db", "old save");
        Put(xdgData, "progress.db-wal", "old journal");
        Put(xdgData, "analytics.jsonl", "events");
        var log = new Curbside.Platform.Diagnostics.Log();

        var paths = MacFolders.Resolve(MacEnv(Path.Combine(_root, "xdg")), log);

        Assert.Equal(MacDir, paths.DataDir);
        Assert.Equal("new save", File.ReadAllText(Path.Combine(MacDir, "progress.db")));
        // The journal belongs to the database it was written beside. Next to the newer save it
        // could be applied to the wrong file, so it stays with the old one.
        Assert.False(File.Exists(Path.Combine(MacDir, "progress.db-wal")), "an old journal never joins a newer save");
        Assert.Equal("old save", File.ReadAllText(Path.Combine(xdgData, "progress.db")));
        Assert.Equal("old journal", File.ReadAllText(Path.Combine(xdgData, "progress.db-wal")));
        // Only the save and its journal are held back; a file with no namesake in the new folder
        // still moves.
        Assert.Equal("events", File.ReadAllText(Path.Combine(MacDir, "analytics.jsonl")));
        Assert.True(log.Contains($"{Path.Combine(MacDir, "progress.db")} already exists"));
    }

    [Fact]
    public void On_macos_a_folder_another_copy_is_using_is_left_for_a_later_start()
    {
        string xdgData = Path.Combine(Home, ".local", "share", "curbside");
        Put(xdgData, "progress.db", "save");
        // The test itself plays the running copy by holding the old folder's lock, which must then
        // refuse Resolve within the same process.
        Assert.True(Curbside.Platform.Storage.DataFolderLock.TryAcquire(xdgData, new Curbside.Platform.Diagnostics.Log(), out var running));
        using (running)
        {
            var log = new Curbside.Platform.Diagnostics.Log();
            MacFolders.Resolve(MacEnv(), log);
            Assert.Equal("save", File.ReadAllText(Path.Combine(xdgData, "progress.db")));
            Assert.True(log.Contains("is in use by another copy"));
        }
        // The lock was let go at the end of the using block, so the same call now moves the save.
        MacFolders.Resolve(MacEnv(), new Curbside.Platform.Diagnostics.Log());
        Assert.Equal("save", File.ReadAllText(Path.Combine(MacDir, "progress.db")));
    }
}
