using System.Buffers.Binary;
using System.IO.Compression;

namespace Curbside.Platform.Rendering;

/// <summary>
/// The game's icon, drawn in code: an orange garbage truck with a green bin on a rounded dark-teal
/// tile. The window shows it; the same pixels, as a PNG, go with the Linux and macOS installs.
/// </summary>
public static class GameIcon
{
    /// <summary>RGBA pixels, row by row from the top, <paramref name="size"/> × <paramref name="size"/>.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var px = new byte[size * size * 4];
        // Each pixel is sampled 4 × 4 times, so edges are smooth at any size.
        const int ss = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        float u = (x + (sx + 0.5f) / ss) / size, v = (y + (sy + 0.5f) / ss) / size;
                        var (cr, cg, cb, ca) = Sample(u, v);
                        r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
                    }
                int i = (y * size + x) * 4;
                float n = ss * ss;
                px[i + 3] = (byte)MathF.Round(a / n * 255f);
                if (a > 0)
                {
                    px[i] = (byte)MathF.Round(r / a * 255f);
                    px[i + 1] = (byte)MathF.Round(g / a * 255f);
                    px[i + 2] = (byte)MathF.Round(b / a * 255f);
                }
            }
        return px;
    }

    /// <summary>The icon as a PNG file's bytes.</summary>
    public static byte[] Png(int size) => EncodePng(Pixels(size), size, size);

    // Colour at (u, v) in 0..1, painter's order: the last shape that covers the point wins.
    private static (float R, float G, float B, float A) Sample(float u, float v)
    {
        var c = (0f, 0f, 0f, 0f);
        if (RoundedBox(u, v, 0.5f, 0.5f, 0.47f, 0.47f, 0.16f)) c = (0.11f, 0.33f, 0.36f, 1f);
        if (v > 0.74f && RoundedBox(u, v, 0.5f, 0.5f, 0.47f, 0.47f, 0.16f)) c = (0.20f, 0.22f, 0.25f, 1f); // road
        if (v > 0.735f && v < 0.755f && ((int)(u * 8) % 2 == 0) && u > 0.1f && u < 0.9f) c = (0.95f, 0.85f, 0.3f, 1f);
        if (RoundedBox(u, v, 0.40f, 0.50f, 0.26f, 0.17f, 0.03f)) c = (0.96f, 0.55f, 0.13f, 1f); // body
        if (RoundedBox(u, v, 0.40f, 0.50f, 0.22f, 0.02f, 0.01f)) c = (0.80f, 0.40f, 0.08f, 1f); // stripe
        if (RoundedBox(u, v, 0.76f, 0.55f, 0.11f, 0.12f, 0.04f)) c = (0.93f, 0.93f, 0.90f, 1f); // cab
        if (RoundedBox(u, v, 0.79f, 0.50f, 0.06f, 0.05f, 0.015f)) c = (0.45f, 0.70f, 0.85f, 1f); // window
        if (RoundedBox(u, v, 0.18f, 0.27f, 0.07f, 0.09f, 0.015f)) c = (0.26f, 0.68f, 0.30f, 1f); // bin on the arm
        if (RoundedBox(u, v, 0.18f, 0.17f, 0.085f, 0.02f, 0.01f)) c = (0.18f, 0.50f, 0.22f, 1f); // its lid
        if (RoundedBox(u, v, 0.17f, 0.41f, 0.025f, 0.11f, 0.01f)) c = (0.35f, 0.37f, 0.40f, 1f); // arm
        foreach (float wx in (ReadOnlySpan<float>)[0.28f, 0.52f, 0.76f])
        {
            float d = Dist(u, v, wx, 0.70f);
            if (d < 0.085f) c = (0.08f, 0.08f, 0.09f, 1f);
            if (d < 0.04f) c = (0.70f, 0.72f, 0.75f, 1f);
        }
        return c;
    }

    private static float Dist(float u, float v, float x, float y) => MathF.Sqrt((u - x) * (u - x) + (v - y) * (v - y));

    private static bool RoundedBox(float u, float v, float cx, float cy, float hw, float hh, float radius)
    {
        float dx = MathF.Max(MathF.Abs(u - cx) - (hw - radius), 0f);
        float dy = MathF.Max(MathF.Abs(v - cy) - (hh - radius), 0f);
        return dx * dx + dy * dy <= radius * radius;
    }

    /// <summary>A minimal PNG: 8-bit RGBA, no interlace, each row filtered with None.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        s.Write(four);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
