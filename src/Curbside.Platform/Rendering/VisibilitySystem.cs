using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Rendering;

/// <summary>
/// Culls every enabled renderer against every live camera once a frame (headless too). A renderer
/// is seen by a camera when the camera's mask holds its layer and its bounds meet the frustum;
/// "became visible" goes to its object's components when the first camera sees it, "became
/// invisible" when the last stops, or when it is disabled or its object deactivated while seen.
/// </summary>
/// <remarks>
/// The pass keeps each renderer's layer bit and world bounds in flat arrays by registry slot, and
/// re-reads the bounds only of renderers whose transform moved (their transform tells) or whose
/// local bounds changed since the last pass: most of a city stands still, and walking thousands of
/// objects per camera per frame through their transforms cost more than the culling itself. The
/// boxes are then tested eight at a time, with the same arithmetic as <see cref="Frustum.Intersects"/>.
/// </remarks>
public sealed class VisibilitySystem
{
    private readonly List<Renderer?> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _moved = new();
    private const int Lanes = 8;
    // Centre and extents of each slot's world bounds, one array per coordinate; padded to whole lanes.
    private float[] _cx = new float[256], _cy = new float[256], _cz = new float[256];
    private float[] _ex = new float[256], _ey = new float[256], _ez = new float[256];
    private int[] _layerBits = new int[256];
    private bool[] _seen = new bool[256];
    // What each slot's renderer was last told (its IsVisible), kept here so the pass need not visit it.
    private bool[] _visible = new bool[256];
    private readonly Vector4[] _planes = new Vector4[6];
    private int _holes;

    internal VisibilitySystem(Hosting.GameHost host) => Host = host;

    internal Hosting.GameHost Host { get; }

    /// <summary>Enabled cameras, lowest depth first.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public int RendererCount => _renderers.Count - _holes;

    internal void Add(Renderer r)
    {
        if (r.RegistrySlot >= 0) return;
        int slot = _renderers.Count;
        r.RegistrySlot = slot;
        _renderers.Add(r);
        EnsureCapacity(slot + 1);
        _layerBits[slot] = 1 << (r.GameObject.Layer & 31);
        _seen[slot] = false;
        _visible[slot] = r.IsVisible;
        SetBounds(slot, r.WorldBounds);
        r.Moved = false;
        // Told from now on when the transform (or a parent) moves.
        r.Transform.AddWatcher(r);
    }

    internal void Remove(Renderer r)
    {
        int slot = r.RegistrySlot;
        if (slot < 0) return;
        r.RegistrySlot = -1;
        _renderers[slot] = null;
        _layerBits[slot] = 0;
        _seen[slot] = false;
        _visible[slot] = false;
        _holes++;
        r.Transform.RemoveWatcher(r);
        // The hole is closed by the next pass: switching a car off removes a handful of renderers at once.
        for (int i = 0; i < _cameras.Count; i++) _cameras[i].Seen.Remove(r);
        if (r.IsVisible)
        {
            r.IsVisible = false;
            Notify(r, false);
        }
    }

    /// <summary>Room for <paramref name="count"/> more renderers (a pool's), made now rather than when they are switched on.</summary>
    internal void Reserve(int count)
    {
        _reserved += count;
        EnsureCapacity(_renderers.Count + _reserved);
        _renderers.EnsureCapacity(_renderers.Count + _reserved);
        _moved.EnsureCapacity(_renderers.Count + _reserved);
    }

    private int _reserved;

    /// <summary>The renderer's transform moved or its local bounds changed: re-read its bounds at the next pass.</summary>
    internal void MarkMoved(Renderer r)
    {
        if (r.Moved || r.RegistrySlot < 0) return;
        r.Moved = true;
        _moved.Add(r);
    }

    /// <summary>An object changed layer: its renderers cull by the new one.</summary>
    internal void NoteLayerChanged(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Renderer { RegistrySlot: >= 0 } r) _layerBits[r.RegistrySlot] = 1 << (go.Layer & 31);
    }

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c))
        {
            _cameras.Add(c);
            // A camera first switched on in play (a stop's) would grow its list through its first
            // passes: it takes one made at the load instead.
            if (c.Seen.Capacity < _roomySize && _roomySeen.Count > 0) c.Seen = _roomySeen.Pop();
        }
        SortCameras();
    }

    internal void RemoveCamera(Camera c)
    {
        _cameras.Remove(c);
        c.Seen.Clear();
        if (_roomySize > 0 && c.Seen.Capacity >= _roomySize && _roomySeen.Count < RoomyLists)
        {
            // Handed on to the next camera switched on; this one takes a fresh list when it comes back.
            _roomySeen.Push(c.Seen);
            c.Seen = new List<Renderer>();
        }
    }

    // Lists for cameras switched on in play, made when a scene is ready; a few suffice, since
    // cameras switched off give theirs back.
    private readonly Stack<List<Renderer>> _roomySeen = new();
    private int _roomySize;
    private const int RoomyLists = 2;

    /// <summary>The scene is built: lists for cameras that will be switched on in play are made now.</summary>
    internal void SceneReady()
    {
        int size = _renderers.Count + _reserved;
        // The room reserved for this scene's pools is made; the next scene reserves its own.
        _reserved = 0;
        if (size <= _roomySize && _roomySeen.Count >= RoomyLists) return;
        _roomySize = size;
        _roomySeen.Clear();
        for (int i = 0; i < RoomyLists; i++) _roomySeen.Push(new List<Renderer>(size));
    }

    internal void SortCameras()
    {
        // Insertion sort: stable, no allocation, the list is tiny.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
    }

    internal void Run()
    {
        try
        {
            // Bounds of what moved since the last pass; reading them also lets the transforms tell again.
            for (int i = 0; i < _moved.Count; i++)
            {
                var r = _moved[i];
                r.Moved = false;
                if (r.RegistrySlot >= 0) SetBounds(r.RegistrySlot, r.WorldBounds);
            }
            _moved.Clear();

            int count = _renderers.Count;
            _seen.AsSpan(0, count).Clear();
            for (int k = 0; k < _cameras.Count; k++)
            {
                var cam = _cameras[k];
                cam.Seen.Clear();
                cam.CulledThisPass = cam.IsLive;
                if (!cam.CulledThisPass) continue;
                cam.ViewProjection = cam.ViewMatrix * cam.ProjectionMatrix(cam.EffectiveFar);
                cam.Frustum = Frustum.FromViewProjection(cam.ViewProjection);
                cam.Frustum.CopyPlanes(_planes);
                if (Vector256.IsHardwareAccelerated) CullWide(cam, count);
                else CullNarrow(cam, count);
            }

            // Notifications last, so a handler that moves things sees a finished pass.
            for (int i = 0; i < count && i < _renderers.Count; i++)
            {
                bool now = _seen[i];
                if (now == _visible[i]) continue;
                var r = _renderers[i];
                if (r == null) continue;
                _visible[i] = now;
                r.IsVisible = now;
                Notify(r, now);
            }
        }
        finally
        {
            if (_holes > 0) Compact();
        }
    }

    private void SetBounds(int slot, in Bounds b)
    {
        _cx[slot] = b.Center.X; _cy[slot] = b.Center.Y; _cz[slot] = b.Center.Z;
        _ex[slot] = b.Extents.X; _ey[slot] = b.Extents.Y; _ez[slot] = b.Extents.Z;
    }

    private void See(Camera cam, int slot)
    {
        cam.Seen.Add(_renderers[slot]!);
        _seen[slot] = true;
    }

    private void CullNarrow(Camera cam, int count)
    {
        var frustum = cam.Frustum;
        int mask = cam.CullingMask;
        for (int i = 0; i < count; i++)
        {
            if ((_layerBits[i] & mask) == 0) continue;
            var b = new Bounds(new Vector3(_cx[i], _cy[i], _cz[i]), new Vector3(_ex[i], _ey[i], _ez[i]));
            if (frustum.Intersects(b)) See(cam, i);
        }
    }

    private void CullWide(Camera cam, int count)
    {
        var maskV = Vector256.Create(cam.CullingMask);
        ref float cx = ref MemoryMarshal.GetArrayDataReference(_cx);
        ref float cy = ref MemoryMarshal.GetArrayDataReference(_cy);
        ref float cz = ref MemoryMarshal.GetArrayDataReference(_cz);
        ref float ex = ref MemoryMarshal.GetArrayDataReference(_ex);
        ref float ey = ref MemoryMarshal.GetArrayDataReference(_ey);
        ref float ez = ref MemoryMarshal.GetArrayDataReference(_ez);
        ref int bits = ref MemoryMarshal.GetArrayDataReference(_layerBits);
        for (int i = 0; i < count; i += Lanes)
        {
            var inMask = Vector256.LoadUnsafe(ref bits, (nuint)i) & maskV;
            var take = ~Vector256.Equals(inMask, Vector256<int>.Zero);
            if (take == Vector256<int>.Zero) continue;
            var x = Vector256.LoadUnsafe(ref cx, (nuint)i);
            var y = Vector256.LoadUnsafe(ref cy, (nuint)i);
            var z = Vector256.LoadUnsafe(ref cz, (nuint)i);
            var hx = Vector256.LoadUnsafe(ref ex, (nuint)i);
            var hy = Vector256.LoadUnsafe(ref ey, (nuint)i);
            var hz = Vector256.LoadUnsafe(ref ez, (nuint)i);
            for (int p = 0; p < 6 && take != Vector256<int>.Zero; p++)
            {
                var pl = _planes[p];
                // Same sums in the same order as the one-box test.
                var r = hx * Vector256.Create(MathF.Abs(pl.X)) + hy * Vector256.Create(MathF.Abs(pl.Y)) + hz * Vector256.Create(MathF.Abs(pl.Z));
                var d = Vector256.Create(pl.X) * x + Vector256.Create(pl.Y) * y + Vector256.Create(pl.Z) * z + Vector256.Create(pl.W);
                take &= Vector256.GreaterThanOrEqual(d + r, Vector256<float>.Zero).AsInt32();
            }
            uint hits = take.ExtractMostSignificantBits();
            while (hits != 0)
            {
                int lane = BitOperations.TrailingZeroCount(hits);
                hits &= hits - 1;
                See(cam, i + lane);
            }
        }
    }

    private static void Notify(Renderer r, bool visible)
    {
        var list = r.GameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (visible) Safe.Call(list[i], static c => c.CallOnBecameVisible());
            else Safe.Call(list[i], static c => c.CallOnBecameInvisible());
        }
    }

    private void EnsureCapacity(int n)
    {
        // Room for the last slot's whole lane; slots past the end keep a layer bit of 0.
        n = (n + Lanes - 1) / Lanes * Lanes;
        if (n <= _layerBits.Length) return;
        int size = Math.Max(n, _layerBits.Length * 2);
        Array.Resize(ref _cx, size); Array.Resize(ref _cy, size); Array.Resize(ref _cz, size);
        Array.Resize(ref _ex, size); Array.Resize(ref _ey, size); Array.Resize(ref _ez, size);
        Array.Resize(ref _layerBits, size);
        Array.Resize(ref _seen, size);
        Array.Resize(ref _visible, size);
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r == null) continue;
            r.RegistrySlot = w;
            _cx[w] = _cx[i]; _cy[w] = _cy[i]; _cz[w] = _cz[i];
            _ex[w] = _ex[i]; _ey[w] = _ey[i]; _ez[w] = _ez[i];
            _layerBits[w] = _layerBits[i];
            _seen[w] = _seen[i];
            _visible[w] = _visible[i];
            _renderers[w++] = r;
        }
        for (int i = w; i < _renderers.Count; i++) _layerBits[i] = 0;
        _renderers.RemoveRange(w, _renderers.Count - w);
        _holes = 0;
    }
}
