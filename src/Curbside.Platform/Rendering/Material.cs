using System.Numerics;

namespace Curbside.Platform.Rendering;

/// <summary>How a surface is shaded: a tint over the vertex colours, an optional texture, lighting on or off.</summary>
public sealed class Material
{
    private static int _nextId;

    public Material(string name, Color color, ImageTexture? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }
    public int Id { get; }
    public Color Color { get; set; }
    public ImageTexture? Texture { get; set; }
    /// <summary>Added to the texture coordinates; animate it for a scrolling surface.</summary>
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Ignores sun, ambient and fog darkening: lamps, lit signs, sky-like things.</summary>
    public bool Unlit { get; set; }
    /// <summary>Blended over what is behind it and does not write depth (light cones, glass).</summary>
    public bool Transparent { get; set; }
    /// <summary>
    /// How strongly texels with alpha below one glow at night (lit windows): 0 ignores the mask.
    /// The renderer scales it by the environment's <see cref="EnvironmentSettings.NightGlow"/>.
    /// </summary>
    public float GlowMask { get; set; }
    /// <summary>
    /// The texture is an atlas of flat colours and glow masks: every face takes one texel (its
    /// vertices all point at it), so the renderer looks it up per vertex instead of per pixel.
    /// </summary>
    public bool FlatTexture { get; set; }
    /// <summary>
    /// The texture is a grid of windows this describes: where the renderer can, it works the panes
    /// out per pixel instead of looking them up, so they stay sharp at any distance and angle.
    /// </summary>
    public WindowGrid? Windows { get; set; }

    /// <summary>Backend data; owned by the renderer.</summary>
    internal object? BackendHandle { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// A façade texture's grid of windows: <see cref="Cells"/> × <see cref="Cells"/> cells per tile,
/// each with one pane of glass in a frame. Rectangles are in a cell's own 0 … 1 coordinates, with
/// y growing down the texture as its rows do.
/// </summary>
public sealed class WindowGrid
{
    public int Cells { get; init; } = 8;
    /// <summary>The glass: left, top, right, bottom.</summary>
    public Vector4 Pane { get; init; }
    /// <summary>A darker strip of the frame under the pane (a sill); empty for none.</summary>
    public Vector4 Sill { get; init; }
    public float SillShade { get; init; } = 0.8f;
    public Color Glass { get; init; }
    public Color Frame { get; init; }
    /// <summary>Share of the panes lit from inside at night.</summary>
    public float LitShare { get; init; }
    /// <summary>Picks which panes are lit and how each is shaded.</summary>
    public int Seed { get; init; }

    /// <summary>Whether the point (x, y) of a cell, 0 … 1 each, is glass.</summary>
    public bool IsGlass(float x, float y) => Inside(Pane, x, y);

    /// <summary>Whether the point (x, y) of a cell lies on the sill's strip.</summary>
    public bool IsSill(float x, float y) => Inside(Sill, x, y);

    private static bool Inside(Vector4 r, float x, float y) => x >= r.X && x < r.Z && y >= r.Y && y < r.W;
}
