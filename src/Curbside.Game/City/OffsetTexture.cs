using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.City;

/// <summary>Scrolls the main texture of its renderer's own copy of the material with scaled time.</summary>
public sealed partial class OffsetTexture : Component
{
    /// <summary>Texture repeats per second.</summary>
    public float offsetX;
    public float offsetY;

    private Material? _own;

    protected override void Start()
    {
        var r = GetComponent<Renderer>();
        if (r?.Material == null) return;
        var m = r.Material;
        // A copy, so other objects with the same material stand still.
        _own = new Material(m.Name + " (scrolling)", m.Color, m.Texture)
        {
            TextureScale = m.TextureScale, Unlit = m.Unlit, Transparent = m.Transparent, GlowMask = m.GlowMask,
        };
        r.Material = _own;
    }

    protected override void Update()
    {
        if (_own == null) return;
        float t = (float)Time.TimeSinceStart;
        _own.TextureOffset = new Vector2(-offsetX * t, -offsetY * t);
    }

    /// <summary>The offset now shown; for checks.</summary>
    public Vector2 CurrentOffset => _own?.TextureOffset ?? Vector2.Zero;
}
