using System.Numerics;
using RL = Raylib_cs;

namespace Curbside.Platform.Raylib;

/// <summary>
/// The one place engine math meets raylib's: our matrices are row-vector (System.Numerics), raylib's
/// are column-vector, so every matrix crossing over is transposed here and nowhere else.
/// </summary>
internal static class Conversion
{
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static RL.Color ToRaylib(Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Vector3 Rgb(Rendering.Color c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(Rendering.Color c) => new(c.R, c.G, c.B, c.A);
}
