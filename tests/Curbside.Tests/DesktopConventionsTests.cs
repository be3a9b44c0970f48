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
        if (!OperatingSystem.IsLinux()) return;
        foreach (var s in sockets.Split(' ', StringSplitOptions.RemoveEmptyEntries)) File.WriteAllText(Path.Combine(_root, s), "");
        string? why = DisplayProbe.Problem(v => v == "WAYLAND_DISPLAY" ? "wayland-0" : null, _root);
        Assert.Equal("only a Wayland display is set (WAYLAND_DISPLAY) and no XWayland server answers; the game needs X11 or XWayland", why);
    }

    [Fact]
    public void The_shipped_icon_is_the_one_the_window_shows()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Curbside", "Packaging", "curbside.png");
        var png = File.ReadAllBytes(path);
        Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // The image data, unfiltered, is the icon's pixels row by row.
        int at = 33;
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "IDAT") idat.Write(png, at + 8, len);
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var pixels = GameIcon.Pixels(256);
        Assert.Equal(256 * (1 + 256 * 4), rows.Length);
        for (int y = 0; y < 256; y++)
        {
            Assert.Equal(0, rows[y * 1025]);
            Assert.True(rows.AsSpan(y * 1025 + 1, 1024).SequenceEqual(pixels.AsSpan(y * 1024, 1024)), $"row {y} differs");
        }
        // Not a blank tile: the truck's orange is in it.
        Assert.Contains(Enumerable.Range(0, 256 * 256), i => pixels[i * 4] > 200 && pixels[i * 4 + 1] is > 100 and < 180 && pixels[i * 4 + 2] < 60);
    }
}
