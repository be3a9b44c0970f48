using System.Numerics;
using Curbside.Platform.Rendering;

namespace Curbside.Game.World;

public static partial class CityGenerator
{
    /// <summary>
    /// The city's still shadows, and what its streets keep of the traffic (tyre marks, sparks, dust): the buildings throw the sun's (their occluder boxes are their
    /// walls), and trees, lamp posts, shelters, kiosks and fountains stand on a soft contact shadow.
    /// </summary>
    private static void AddShadows(Platform.Scene.GameObject root, CityLayout layout, CityMeshes meshes)
    {
        var spots = new List<Vector4>(layout.Trees.Count + layout.StreetLamps.Count + 64);
        foreach (var t in layout.Trees) spots.Add(new Vector4(t, 1.5f));
        foreach (var l in layout.StreetLamps) spots.Add(new Vector4(l, 0.4f));
        foreach (var s in layout.Solids)
        {
            if (s.Kind is SolidKind.Building or SolidKind.Wall) continue;
            // They stand on pavements and park paths.
            var foot = new Vector3(s.Center.X, layout.KerbHeight, s.Center.Z);
            spots.Add(new Vector4(foot, MathF.Max(s.Size.X, s.Size.Z) * 0.55f));
        }
        root.AddComponent<StaticShadowCasters>().Set(meshes.Occluders, spots.ToArray());
        // Tyre marks and the sparks and dust of crashes belong to the city's streets.
        root.AddComponent<SkidMarks>();
        root.AddComponent<ParticleField>();
    }
}
