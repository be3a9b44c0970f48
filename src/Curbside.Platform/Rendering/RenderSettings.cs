using System.Numerics;

namespace Curbside.Platform.Rendering;

/// <summary>A sky: a gradient dome from the horizon up, with a glow around the sun.</summary>
public sealed class SkyMaterial
{
    public SkyMaterial(string name, Color top, Color horizon, Color ground)
    {
        Name = name;
        Top = top;
        Horizon = horizon;
        Ground = ground;
    }

    public string Name { get; }
    public Color Top { get; set; }
    public Color Horizon { get; set; }
    /// <summary>Below the horizon (seen only past the city's edge).</summary>
    public Color Ground { get; set; }
    /// <summary>Brightness of the halo around the sun direction; 0 for none.</summary>
    public float SunGlow { get; set; } = 0.35f;
    /// <summary>Scattered stars, 0 … 1 (night skies).</summary>
    public float Stars { get; set; }

    public static SkyMaterial Day() => new("SkyDay", Color.FromHex("#3C7CD6"), Color.FromHex("#BFDDF2"), Color.FromHex("#6E7B6A"));
    public static SkyMaterial Dusk() => new("SkyDusk", Color.FromHex("#2E3A6E"), Color.FromHex("#F29A5C"), Color.FromHex("#3A3040")) { SunGlow = 0.6f };
    public static SkyMaterial Night() => new("SkyNight", Color.FromHex("#040814"), Color.FromHex("#1B2A4A"), Color.FromHex("#0B0E14")) { SunGlow = 0.08f, Stars = 1f };
    public static SkyMaterial Overcast() => new("SkyOvercast", Color.FromHex("#8A96A3"), Color.FromHex("#C9CFD4"), Color.FromHex("#6C7075")) { SunGlow = 0.05f };
}

public enum TimeOfDay { Day = 0, Dusk = 1, Night = 2 }

/// <summary>Sky, fog, sun and ambient light of the scene being drawn.</summary>
public sealed class EnvironmentSettings
{
    public SkyMaterial Sky { get; set; } = SkyMaterial.Day();
    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = Color.FromHex("#BFD3E0");
    public float FogStart { get; set; } = 80f;
    public float FogEnd { get; set; } = 420f;
    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.35f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public Color AmbientColor { get; set; } = new(0.46f, 0.5f, 0.58f);
    /// <summary>
    /// Light from the viewer's side, as a share of the ambient: faces turned to the camera (the back
    /// of the truck it follows) never sink into the shadow side of the sun.
    /// </summary>
    public float FillLight { get; set; } = 0.45f;
    /// <summary>0 by day, 1 at night: lit windows, lamp heads and signs glow by this much.</summary>
    public float NightGlow { get; set; }

    /// <summary>Sun, ambient, sky, fog and glow for a time of day; a level may then set its own sky and fog colour.</summary>
    public void ApplyTimeOfDay(TimeOfDay tod)
    {
        switch (tod)
        {
            case TimeOfDay.Day:
                Sky = SkyMaterial.Day();
                SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.35f));
                SunColor = new Color(1f, 0.96f, 0.88f);
                AmbientColor = new Color(0.46f, 0.5f, 0.58f);
                FogColor = Color.FromHex("#BFD3E0");
                FogStart = 80f; FogEnd = 420f;
                NightGlow = 0f;
                break;
            case TimeOfDay.Dusk:
                Sky = SkyMaterial.Dusk();
                SunDirection = Vector3.Normalize(new Vector3(-0.8f, -0.25f, 0.5f));
                SunColor = new Color(1f, 0.62f, 0.38f);
                AmbientColor = new Color(0.34f, 0.3f, 0.4f);
                FogColor = Color.FromHex("#C98A6E");
                FogStart = 60f; FogEnd = 340f;
                NightGlow = 0.55f;
                break;
            default:
                Sky = SkyMaterial.Night();
                SunDirection = Vector3.Normalize(new Vector3(0.3f, -0.7f, -0.4f));
                SunColor = new Color(0.28f, 0.34f, 0.52f);
                AmbientColor = new Color(0.15f, 0.17f, 0.26f);
                FogColor = Color.FromHex("#141C2E");
                FogStart = 40f; FogEnd = 260f;
                NightGlow = 1f;
                break;
        }
        TimeOfDay = tod;
    }

    public TimeOfDay TimeOfDay { get; private set; } = TimeOfDay.Day;
}

public enum FogDetail { Off, PerVertex, PerPixel }
/// <summary>Contact: a soft shadow under everything that stands on the ground. Sun: also the sun's shadows of buildings and vehicles.</summary>
public enum ShadowQuality { Contact, Sun }

/// <summary>What the graphics quality setting changes.</summary>
public sealed class QualitySettings
{
    /// <summary>Nothing farther than this many metres is drawn, whatever a camera's far plane.</summary>
    public float DrawDistance { get; set; } = 450f;
    /// <summary>Multisampling; takes effect when the window is created. Off by default: on a software renderer it costs a third of the frame.</summary>
    public bool Msaa { get; set; }
    public FogDetail Fog { get; set; } = FogDetail.PerPixel;
    public ShadowQuality Shadows { get; set; } = ShadowQuality.Sun;
    /// <summary>Stair-stepped edges are smoothed by a pass over each finished view.</summary>
    public bool SmoothEdges { get; set; } = true;
    /// <summary>Textures are sampled sharp at grazing angles (façades seen along a street), at a price per pixel.</summary>
    public int Anisotropy { get; set; } = 1;
    /// <summary>Façades that describe their windows have them worked out per pixel, sharp at every distance.</summary>
    public bool SharpFacades { get; set; } = true;
    /// <summary>Skid marks, sparks and dust are drawn.</summary>
    public bool Effects { get; set; } = true;

    /// <summary>Share of the city's traffic and pedestrian caps that is used; fewer agents draw faster.</summary>
    public float TrafficDensity { get; set; } = 1f;

    /// <summary>Whether the high preset is the one set.</summary>
    public bool High { get; private set; } = true;

    public void SetHigh()
    {
        High = true;
        DrawDistance = 450f; Msaa = true; Fog = FogDetail.PerPixel; TrafficDensity = 1f;
        // Blended mip levels with anisotropy cost the software rasteriser a third of its frame rate
        // over the façades that fill a street: High keeps the plain filter until that is cheaper.
        Shadows = ShadowQuality.Sun; SmoothEdges = true; Anisotropy = 1; Effects = true; SharpFacades = true;
    }

    public void SetLow()
    {
        High = false;
        DrawDistance = 240f; Msaa = false; Fog = FogDetail.PerVertex; TrafficDensity = 0.55f;
        Shadows = ShadowQuality.Contact; SmoothEdges = false; Anisotropy = 1; Effects = true; SharpFacades = true;
    }
}

/// <summary>The host's drawing settings: environment, quality, and the local lights in the scene.</summary>
public sealed class RenderSettings
{
    public const int MaxLights = 4;
    private readonly List<Light> _lights = new();

    public EnvironmentSettings Environment { get; } = new();
    public QualitySettings Quality { get; } = new();
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Boxes that hide what is behind them, for the renderer to leave out.</summary>
    public OcclusionSet Occlusion { get; } = new();

    /// <summary>What throws shadows on the ground.</summary>
    public ShadowSet Shadows { get; } = new();

    /// <summary>The backend's warm-up (compile shaders, upload the scene's meshes); unset headless.</summary>
    public Action? WarmUpRequested { get; set; }

    /// <summary>Draw calls of the last frame, as the backend counted them.</summary>
    public int LastDrawCalls { get; set; }

    private readonly List<LightPools> _pools = new();

    /// <summary>The ground light pools are drawn on, when the scene has one.</summary>
    public LightPools? Pools => _pools.Count > 0 ? _pools[^1] : null;

    private readonly List<SkidMarks> _marks = new();
    private readonly List<ParticleField> _particles = new();

    /// <summary>The tyre marks of the scene, when it has some.</summary>
    public SkidMarks? Marks => _marks.Count > 0 ? _marks[^1] : null;

    /// <summary>The fields of sparks and dust of the scenes loaded now.</summary>
    public IReadOnlyList<ParticleField> Particles => _particles;

    internal void AddMarks(SkidMarks m) { if (!_marks.Contains(m)) _marks.Add(m); }
    internal void RemoveMarks(SkidMarks m) => _marks.Remove(m);
    internal void AddParticles(ParticleField p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void RemoveParticles(ParticleField p) => _particles.Remove(p);

    internal void AddPools(LightPools p) { if (!_pools.Contains(p)) _pools.Add(p); }
    internal void RemovePools(LightPools p) => _pools.Remove(p);

    internal void AddLight(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void RemoveLight(Light l) => _lights.Remove(l);
}
