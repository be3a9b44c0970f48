using System.Numerics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Rendering;

/// <summary>
/// Something drawn in the 3-D pass. It is culled by its object's layer and its world bounds; the
/// visibility pass tells the object's components when the first camera starts and the last stops
/// seeing it.
/// </summary>
public abstract partial class Renderer : Component
{
    private int _boundsVersion = -1;
    private Bounds _worldBounds;
    internal int RegistrySlot = -1;
    // The visibility pass's bookkeeping: waiting for its bounds to be re-read.
    internal bool Moved;

    /// <summary>The occluder that hid this renderer last time; the renderer tries it first.</summary>
    public int OcclusionHint = -1;

    public Material? Material;

    /// <summary>Not drawn when its bounds are farther than this from the camera (small detail); 0 for no limit. Visibility ignores it.</summary>
    public float DrawDistance;

    /// <summary>Opaque renderers draw in ascending order; big surfaces that most things cover (the ground) go late so hidden pixels are never shaded.</summary>
    public int RenderQueue;

    /// <summary>Seen by at least one camera at the last visibility pass.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The object's layer; cameras cull by it.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>Bounds in the renderer's own space (before its transform).</summary>
    public abstract Bounds LocalBounds { get; }

    public Bounds WorldBounds
    {
        get
        {
            int v = Transform.Version;
            if (v != _boundsVersion || BoundsDirty)
            {
                _worldBounds = LocalBounds.Transformed(Transform.LocalToWorld);
                _boundsVersion = v;
                BoundsDirty = false;
            }
            return _worldBounds;
        }
    }

    /// <summary>Set when <see cref="LocalBounds"/> changed without the transform moving.</summary>
    protected bool BoundsDirty
    {
        get => _boundsDirty;
        set
        {
            _boundsDirty = value;
            if (value && RegistrySlot >= 0) Host.Visibility.MarkMoved(this);
        }
    }
    private bool _boundsDirty;

    /// <summary>Its transform (or a parent) moved after the visibility pass last read it.</summary>
    internal override void TransformMoved()
    {
        if (RegistrySlot >= 0) Host.Visibility.MarkMoved(this);
    }

    protected override void OnEnable() => Host.Visibility.Add(this);

    internal override void Prewarm() => Host.Visibility.Reserve(1);

    protected override void OnDisable() => Host.Visibility.Remove(this);
}

/// <summary>Draws one mesh with one material at its object's transform.</summary>
public sealed partial class MeshRenderer : Renderer
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; BoundsDirty = true; }
    }

    public override Bounds LocalBounds => _mesh?.LocalBounds ?? default;
}

/// <summary>
/// One mesh drawn at many placements relative to the object (trees, lamps, benches): one draw call
/// for all of them where the backend can instance.
/// </summary>
public sealed partial class InstancedRenderer : Renderer
{
    private Mesh? _mesh;
    private Matrix4x4[] _instances = [];
    private Bounds _local;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; Recompute(); }
    }

    /// <summary>Placements relative to the object.</summary>
    public ReadOnlySpan<Matrix4x4> Instances => _instances;

    public int Count => _instances.Length;

    public void SetInstances(Matrix4x4[] placements)
    {
        _instances = placements;
        Recompute();
    }

    public override Bounds LocalBounds => _local;

    private void Recompute()
    {
        BoundsDirty = true;
        if (_mesh == null || _instances.Length == 0) { _local = default; return; }
        var b = _mesh.LocalBounds.Transformed(_instances[0]);
        for (int i = 1; i < _instances.Length; i++) b = b.Encapsulate(_mesh.LocalBounds.Transformed(_instances[i]));
        _local = b;
    }
}
