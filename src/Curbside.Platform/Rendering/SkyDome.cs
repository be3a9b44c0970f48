using System.Numerics;

namespace Curbside.Platform.Rendering;

/// <summary>
/// The sphere the sky is drawn on, seen from inside. Its rings are dense where the sky's colour
/// bends (just above the horizon, where the gradient is steepest and the fog band ends, and just
/// below it, where the ground colour takes over) and sparse overhead, so the gradient can be worked
/// out per vertex and still look the same as per pixel.
/// </summary>
public static class SkyDome
{
    /// <summary>Slices round the horizon.</summary>
    public const int Slices = 48;

    /// <summary>Sine of the height where the horizon's fog band has faded out.</summary>
    public const float FogBandTop = 0.25f;

    /// <summary>Sine of the depth below the horizon where the sky is all ground colour.</summary>
    public const float GroundBelow = 1f / 6f;

    /// <summary>Ring heights as the sine of their elevation, from straight down to straight up.</summary>
    public static readonly float[] Rings =
    [
        -1f, -0.7f, -0.4f, -GroundBelow, -0.11f, -0.055f, 0f,
        0.01f, 0.025f, 0.045f, 0.07f, 0.1f, 0.14f, 0.19f, FogBandTop, 0.33f, 0.43f, 0.55f, 0.68f, 0.82f, 0.94f, 1f,
    ];

    /// <summary>
    /// The dome; without <paramref name="withBottom"/> it ends at the ring <see cref="GroundBelow"/>
    /// under the horizon, for views whose ground hides everything lower (<see cref="GroundHidesBottom"/>).
    /// </summary>
    public static Mesh Build(bool withBottom = true)
    {
        int cols = Slices + 1;
        int n = Rings.Length * cols;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var colors = new byte[n * 4];
        Array.Fill(colors, (byte)255);
        var uvs = new Vector2[n];
        for (int r = 0; r < Rings.Length; r++)
        {
            float y = Rings[r];
            float across = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            for (int s = 0; s < cols; s++)
            {
                float a = MathF.Tau * s / Slices;
                var p = new Vector3(across * MathF.Cos(a), y, across * MathF.Sin(a));
                int i = r * cols + s;
                positions[i] = p;
                normals[i] = -p;
                uvs[i] = new Vector2((float)s / Slices, (y + 1f) * 0.5f);
            }
        }
        var indices = new List<ushort>();
        for (int r = 0; r + 1 < Rings.Length; r++)
        for (int s = 0; s < Slices; s++)
        {
            if (!withBottom && Rings[r + 1] <= -GroundBelow) continue;
            int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
            // The poles' rings are single points: their half of the quad is no triangle at all.
            if (r > 0) indices.AddRange([(ushort)a, (ushort)b, (ushort)c]);
            if (r + 2 < Rings.Length) indices.AddRange([(ushort)b, (ushort)d, (ushort)c]);
        }
        return new Mesh(withBottom ? "sky-dome" : "sky-dome-above-ground", positions, normals, colors, uvs, indices.ToArray());
    }

    /// <summary>
    /// Whether flat ground reaching <paramref name="reach"/> metres round a camera
    /// <paramref name="height"/> metres above it hides every direction steeper than the ring
    /// <see cref="GroundBelow"/> under the horizon: each such ray meets the ground within reach.
    /// </summary>
    public static bool GroundHidesBottom(float height, float reach) =>
        height >= 0f && reach > 0f && height <= reach * GroundBelow;
}
