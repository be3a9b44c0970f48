using Curbside.Platform.Scene;

namespace Curbside.Platform.Rendering;

/// <summary>
/// Culls every enabled renderer against every live camera once a frame (headless too). A renderer
/// is seen by a camera when the camera's mask holds its layer and its bounds meet the frustum;
/// "became visible" goes to its object's components when the first camera sees it, "became
/// invisible" when the last stops, or when it is disabled or its object deactivated while seen.
/// </summary>
public sealed class VisibilitySystem
{
    private readonly List<Renderer?> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private int _holes;
    private bool _walking;

    internal VisibilitySystem(Hosting.GameHost host) => Host = host;

    internal Hosting.GameHost Host { get; }

    /// <summary>Enabled cameras, lowest depth first.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public int RendererCount => _renderers.Count - _holes;

    internal void Add(Renderer r)
    {
        if (r.RegistrySlot >= 0) return;
        r.RegistrySlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int slot = r.RegistrySlot;
        if (slot < 0) return;
        r.RegistrySlot = -1;
        _renderers[slot] = null;
        _holes++;
        if (!_walking) Compact();
        for (int i = 0; i < _cameras.Count; i++) _cameras[i].Seen.Remove(r);
        if (r.IsVisible)
        {
            r.IsVisible = false;
            Notify(r, false);
        }
    }

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
        SortCameras();
    }

    internal void RemoveCamera(Camera c)
    {
        _cameras.Remove(c);
        c.Seen.Clear();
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
        _walking = true;
        try
        {
            for (int i = 0; i < _renderers.Count; i++)
                if (_renderers[i] is { } r) r.SeenThisPass = false;

            for (int k = 0; k < _cameras.Count; k++)
            {
                var cam = _cameras[k];
                cam.Seen.Clear();
                cam.CulledThisPass = cam.IsLive;
                if (!cam.CulledThisPass) continue;
                cam.ViewProjection = cam.ViewMatrix * cam.ProjectionMatrix(cam.EffectiveFar);
                cam.Frustum = Frustum.FromViewProjection(cam.ViewProjection);
                int mask = cam.CullingMask;
                for (int i = 0; i < _renderers.Count; i++)
                {
                    var r = _renderers[i];
                    if (r == null || (mask & (1 << r.GameObject.Layer)) == 0) continue;
                    if (!cam.Frustum.Intersects(r.WorldBounds)) continue;
                    cam.Seen.Add(r);
                    r.SeenThisPass = true;
                }
            }

            // Notifications last, so a handler that moves things sees a finished pass.
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (r == null || r.SeenThisPass == r.IsVisible) continue;
                r.IsVisible = r.SeenThisPass;
                Notify(r, r.IsVisible);
            }
        }
        finally
        {
            _walking = false;
            if (_holes > 0) Compact();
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

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r == null) continue;
            r.RegistrySlot = w;
            _renderers[w++] = r;
        }
        _renderers.RemoveRange(w, _renderers.Count - w);
        _holes = 0;
    }
}
