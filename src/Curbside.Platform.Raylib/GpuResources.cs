using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Curbside.Platform.Raylib;

/// <summary>How many meshes, textures and render targets the driver holds.</summary>
public readonly record struct ResourceCounts(int Meshes, int Textures, int Targets);

/// <summary>An uploaded mesh.</summary>
internal sealed class MeshHandle
{
    public RlMesh Mesh;
    public Rendering.Mesh? Owner;
    /// <summary>Once drawn instanced, always drawn instanced: raylib leaves the instance attribute bound on the mesh.</summary>
    public bool DrawnInstanced;
    public int Used;
    /// <summary>The flat-colour atlas whose texels are baked into this upload's vertex colours; null for the plain upload.</summary>
    public Rendering.ImageTexture? BakedWith;
    /// <summary>Another upload of the same mesh (baked with another atlas, or plain).</summary>
    public MeshHandle? Next;
    /// <summary>The index buffer holds the mesh's triangles in the order of its clusters' groups.</summary>
    public bool Grouped;
    /// <summary>Which groups the index buffer holds now (see <see cref="Rendering.TriangleClusters.Gather"/>); 0 for all of them.</summary>
    public ulong SentKey;
    /// <summary>The list whose groups were gathered into the mesh's index copy ahead of drawing (see <see cref="PreparedCount"/>), in frame <see cref="PreparedFrame"/>.</summary>
    public object? PreparedFor;
    public int PreparedFrame = -1;
    /// <summary>The gathered indices and the key of their set.</summary>
    public int PreparedCount;
    public ulong PreparedKey;
}

/// <summary>An uploaded picture.</summary>
internal sealed class TextureHandle
{
    public Texture2D Texture;
    public Rendering.ImageTexture? Owner;
    public int Used;
    /// <summary>The anisotropy its filter was set for.</summary>
    public int Anisotropy;
}

/// <summary>A render texture and the plain copy of its last finished picture that the overlay samples.</summary>
internal sealed class TargetHandle
{
    public RenderTexture2D Rt;
    public Texture2D Shown;
    public byte[] Pixels = [];
    public Rendering.RenderTexture? Owner;
    public int Used;
}

/// <summary>
/// Everything uploaded to the driver, with the scene generation that last used it. A scene load
/// starts a new generation; after the new scene's first frame whatever neither it nor the objects
/// that outlive loads touched is unloaded, so a scene leaves nothing behind, while meshes and
/// pictures that scenes share (cached vehicle parts, the city atlas) stay uploaded once.
/// </summary>
internal sealed class ResourceTable
{
    private readonly List<MeshHandle> _meshes = new();
    private readonly List<TextureHandle> _textures = new();
    private readonly List<TargetHandle> _targets = new();

    /// <summary>Bumped at each scene load.</summary>
    public int Generation { get; private set; }

    public ResourceCounts Counts => new(_meshes.Count, _textures.Count, _targets.Count);

    public void NextGeneration() => Generation++;

    public void Add(MeshHandle h) { h.Used = Generation; _meshes.Add(h); }
    public void Add(TextureHandle h) { h.Used = Generation; _textures.Add(h); }
    public void Add(TargetHandle h) { h.Used = Generation; _targets.Add(h); }

    /// <summary>Unloads what the current generation has not used; returns how many were unloaded.</summary>
    public ResourceCounts Sweep()
    {
        int g = Generation;
        int m = _meshes.RemoveAll(h =>
        {
            if (h.Used >= g) return false;
            UnloadMesh(h.Mesh);
            // Unhook it from its mesh's chain of uploads.
            if (h.Owner?.BackendHandle is MeshHandle first)
            {
                if (first == h) h.Owner.BackendHandle = h.Next;
                else
                {
                    var p = first;
                    while (p.Next != null && p.Next != h) p = p.Next;
                    if (p.Next == h) p.Next = h.Next;
                }
            }
            return true;
        });
        int t = _textures.RemoveAll(h =>
        {
            if (h.Used >= g) return false;
            UnloadTexture(h.Texture);
            if (h.Owner != null) h.Owner.BackendHandle = null;
            return true;
        });
        int r = _targets.RemoveAll(h =>
        {
            if (h.Used >= g) return false;
            UnloadRenderTexture(h.Rt);
            UnloadTexture(h.Shown);
            if (h.Owner != null) h.Owner.BackendHandle = null;
            return true;
        });
        return new ResourceCounts(m, t, r);
    }

    /// <summary>Unloads one render target now (its owner takes a new size).</summary>
    public void Drop(TargetHandle h)
    {
        if (!_targets.Remove(h)) return;
        UnloadRenderTexture(h.Rt);
        UnloadTexture(h.Shown);
        if (h.Owner != null) h.Owner.BackendHandle = null;
    }

    public void UnloadAll()
    {
        foreach (var h in _meshes) UnloadMesh(h.Mesh);
        foreach (var h in _textures) UnloadTexture(h.Texture);
        foreach (var h in _targets) { UnloadRenderTexture(h.Rt); UnloadTexture(h.Shown); }
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}
