using Curbside.Platform.Rendering;

namespace Curbside.Game.World;

/// <summary>
/// Procedural textures of the city. Alpha marks glass that glows at night: 255 never glows,
/// 0 glows fully (a lit room), values between glow faintly.
/// </summary>
public static class CityTextures
{
    /// <summary>Texture coordinate of the plain atlas's solid white texel.</summary>
    public static readonly System.Numerics.Vector2 SolidUv = new(0.1f, 0.1f);
    /// <summary>Texture coordinate of the plain atlas's glowing texel (lamp heads, lit signs).</summary>
    public static readonly System.Numerics.Vector2 GlowUv = new(0.5f, 0.5f);

    /// <summary>An 8 × 8 white atlas whose middle texels glow at night.</summary>
    public static ImageTexture Plain()
    {
        var px = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                int i = (y * 8 + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = x is >= 2 and <= 5 && y is >= 2 and <= 5 ? (byte)0 : (byte)255;
            }
        return new ImageTexture("CityPlain", 8, 8, px);
    }

    /// <summary>Curtain-wall offices: wide glass bays in thin frames, 8 × 8 windows per tile.</summary>
    public static WindowGrid OfficeWindows(int seed) => new()
    {
        Pane = Px(2, 3, 30, 28), Sill = Px(6, 25, 26, 27), Glass = Rgb(60, 84, 108), Frame = Rgb(214, 220, 226),
        LitShare = 0.3f, Seed = seed,
    };

    /// <summary>Flats: punched windows with sills in a plain wall.</summary>
    public static WindowGrid HomeWindows(int seed) => new()
    {
        Pane = Px(8, 6, 24, 25), Sill = Px(6, 25, 26, 27), Glass = Rgb(74, 88, 104), Frame = Rgb(255, 255, 255),
        LitShare = 0.4f, Seed = seed + 7,
    };

    public static ImageTexture Offices(int seed) => Windows("CityOffices", OfficeWindows(seed));

    public static ImageTexture Homes(int seed) => Windows("CityHomes", HomeWindows(seed));

    private const int CellPixels = 32;

    // A rectangle of a cell given in the texture's pixels, left/top inclusive, right/bottom exclusive.
    private static System.Numerics.Vector4 Px(int left, int top, int right, int bottom) =>
        new System.Numerics.Vector4(left, top, right, bottom) / CellPixels;

    private static Color Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>The grid drawn into a texture, for renderers that look windows up (and the map, which sees roofs only).</summary>
    private static ImageTexture Windows(string name, WindowGrid grid)
    {
        var glass = (R: Byte(grid.Glass.R), G: Byte(grid.Glass.G), B: Byte(grid.Glass.B));
        var frame = (R: Byte(grid.Frame.R), G: Byte(grid.Frame.G), B: Byte(grid.Frame.B));
        int seed = grid.Seed;
        float litShare = grid.LitShare;
        const int cell = CellPixels, cells = 8, size = cell * cells;
        var rng = new Random(seed);
        var px = new byte[size * size * 4];
        for (int wy = 0; wy < cells; wy++)
            for (int wx = 0; wx < cells; wx++)
            {
                bool lit = rng.NextDouble() < litShare;
                byte glowAlpha = lit ? (byte)rng.Next(0, 50) : (byte)rng.Next(205, 235);
                float shade = 0.85f + (float)rng.NextDouble() * 0.3f;
                for (int cy = 0; cy < cell; cy++)
                    for (int cx = 0; cx < cell; cx++)
                    {
                        int x = wx * cell + cx, y = wy * cell + cy, i = (y * size + x) * 4;
                        float fx = (cx + 0.5f) / cell, fy = (cy + 0.5f) / cell;
                        if (grid.IsGlass(fx, fy))
                        {
                            // A sky reflection: lighter towards the top of each pane.
                            float k = shade * (1.15f - cy / (float)cell * 0.35f);
                            px[i] = (byte)Math.Clamp(glass.R * k, 0, 255);
                            px[i + 1] = (byte)Math.Clamp(glass.G * k, 0, 255);
                            px[i + 2] = (byte)Math.Clamp(glass.B * k, 0, 255);
                            px[i + 3] = glowAlpha;
                        }
                        else
                        {
                            float k = grid.IsSill(fx, fy) ? grid.SillShade : 1f;
                            px[i] = (byte)(frame.R * k); px[i + 1] = (byte)(frame.G * k); px[i + 2] = (byte)(frame.B * k);
                            px[i + 3] = 255;
                        }
                    }
            }
        return new ImageTexture(name, size, size, px);
    }

    private static byte Byte(float c) => (byte)Math.Clamp(MathF.Round(c * 255f), 0, 255);
}
