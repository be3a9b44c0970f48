using Curbside.Platform.Scene;

namespace Curbside.Platform.Rendering;

public enum LightType { Point, Spot }

/// <summary>
/// A local light (headlights, a street lamp). The renderer shades with the few nearest the camera
/// (<see cref="RenderSettings.MaxLights"/>); the rest are left to emissive meshes.
/// </summary>
public sealed partial class Light : Component
{
    public LightType Type = LightType.Point;
    public Color Color = new(1f, 0.9f, 0.7f);
    public float Intensity = 1f;
    public float Range = 12f;
    /// <summary>Full cone angle in degrees, for spot lights (along the object's +Z).</summary>
    public float SpotAngle = 50f;

    protected override void OnEnable() => Host.Render.AddLight(this);
    protected override void OnDisable() => Host.Render.RemoveLight(this);
}
