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
    public static ImageTexture Offices(int seed) => Windows("CityOffices", seed, 0.3f, (cx, cy) =>
        cx >= 2 && cx <= 29 && cy >= 3 && cy <= 27, (60, 84, 108), (214, 220, 226));

    /// <summary>Flats: punched windows with sills in a plain wall.</summary>
    public static ImageTexture Homes(int seed) => Windows("CityHomes", seed + 7, 0.4f, (cx, cy) =>
        cx >= 8 && cx <= 23 && cy >= 6 && cy <= 24, (74, 88, 104), (255, 255, 255));

    private static ImageTexture Windows(string name, int seed, float litShare, Func<int, int, bool> isGlass,
        (byte R, byte G, byte B) glass, (byte R, byte G, byte B) frame)
    {
        const int cell = 32, cells = 8, size = cell * cells;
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
                        if (isGlass(cx, cy))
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
                            bool sill = cy is 25 or 26 && cx is >= 6 and <= 25;
                            float k = sill ? 0.8f : 1f;
                            px[i] = (byte)(frame.R * k); px[i + 1] = (byte)(frame.G * k); px[i + 2] = (byte)(frame.B * k);
                            px[i + 3] = 255;
                        }
                    }
            }
        return new ImageTexture(name, size, size, px);
    }
}
