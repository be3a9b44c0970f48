using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = Curbside.Platform.Rendering.Mesh;
using EngineMaterial = Curbside.Platform.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Curbside.Platform.Raylib;

/// <summary>
/// Draws the cameras that draw into render textures, then each live screen camera (lowest depth
/// first) into the letterboxed canvas area of the window, then the overlay canvases and the
/// immediate GUI pass. Small things are sorted by material and mesh, so runs of the same pair go out
/// as one instanced draw (on the software rasteriser a draw call costs far more than its
/// triangles), and big surfaces nearest first; what a building hides is left out. Light and fog
/// are worked out per vertex wherever that looks the same (see <see cref="Shaders"/>); the lights
/// near the view throw pools on the ground and walls, drawn only where they fall; each draw gets
/// only the lights that reach it.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    /// <summary>A renderer whose bounds are smaller than this on every side is a small thing: sorted for instancing, not by distance.</summary>
    public const float ObjectSize = 12f;

    /// <summary>Renderers up to twice this on each ground side are tested against the occluders.</summary>
    private const float OccludedSize = 15f;

    private readonly RaylibHost _window;
    private readonly LitShader?[] _programs = new LitShader?[(int)LitVariant.Everything + 1];
    private int _pass;
    private bool _perPixel, _drawPools;
    private float _poolPlane = float.NegativeInfinity;
    private readonly PoolBatch _pools;
    private readonly RlMesh _poolQuad;
    /// <summary>The window keeps an alpha channel, where the lit programs leave each pixel's brightness for the pools.</summary>
    private readonly bool _poolAlpha;
    private readonly Light?[] _poolLights = new Light?[MaxPools];
    // The sky's programs without stars and with them.
    private readonly SkyProgram _clearSky, _starrySky;
    private RlMaterial _plainMat, _instMat, _skyMat;
    // The whole sky dome, and the dome down to just below the horizon for views whose ground hides the rest.
    private readonly RlMesh _skyDome, _skyAboveGround;
    private readonly CanvasPainter _painter;
    private readonly EdgeSmoothing _smoothing;
    private readonly ShadowPass _shadows;
    private readonly ParticlePass _particles;
    // What each camera draws this frame, in drawing order; kept from frame to frame.
    private readonly List<PassList> _lists = new();
    private int _listCount;
    private readonly List<ICanvasLayer> _layers = new();
    private readonly List<Light> _camLights = new(64);
    private readonly Light?[] _picked = new Light?[RenderSettings.MaxLights];
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private static readonly Comparison<DrawItem> _compare = DrawOrder.Compare;
    private readonly ResourceTable _resources = new();
    private readonly Texture2D _white;
    private int _drawCalls;
    private Vector3 _lightFocus;
    private readonly FrameProfile? _profile = FrameProfile.FromEnvironment();

    internal RaylibRenderer(RaylibHost window)
    {
        _window = window;
        for (int v = 0; v <= (int)LitVariant.Everything; v++)
        {
            var variant = (LitVariant)v;
            if (!Shaders.Exists(variant)) continue;
            _programs[v] = LitShader.Load(Shaders.Vertex(variant), Shaders.Fragment(variant), variant.HasFlag(LitVariant.Instanced));
            _programs[v]!.Variant = variant;
        }
        _clearSky = new SkyProgram(false);
        _starrySky = new SkyProgram(true);
        _plainMat = LoadMaterialDefault();
        _instMat = LoadMaterialDefault();
        _skyMat = LoadMaterialDefault();
        _skyMat.Shader = _clearSky.Shader;
        _skyDome = ToGpu(SkyDome.Build(), null);
        _skyAboveGround = ToGpu(SkyDome.Build(withBottom: false), null);
        _pools = new PoolBatch();
        _poolQuad = GenMeshPlane(1f, 1f, 1, 1);
        _poolAlpha = GlNative.BackBufferAlphaBits() >= 8;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _painter = new CanvasPainter(window);
        _smoothing = new EdgeSmoothing();
        _shadows = new ShadowPass();
        _particles = new ParticlePass();
        CompileDrawPaths(window.Log);
    }

    public CanvasPainter Painter => _painter;

    /// <summary>Draw calls issued in the last frame (3-D and overlay).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Meshes, textures and render targets held by the graphics driver now.</summary>
    public ResourceCounts Resources => _resources.Counts;

    public Action? AfterDraw { get; set; }

    /// <summary>
    /// When set, a finished frame is handed to the rasteriser and shown at the start of the next
    /// one (<see cref="ShowFinishedFrame"/>): the game's next update then runs while the
    /// rasteriser's threads still draw this frame, instead of after they are done. The host sets
    /// it when the frame rate is not held back by a cap; with time to spare, showing at once is
    /// sooner.
    /// </summary>
    public bool ShowLater { get; set; }

    private bool _frameWaiting;
    private readonly List<TargetHandle> _toPublish = new();

    /// <summary>Shows the frame drawn last, if it still waits; the buffer swap waits for the rasteriser to finish it (and all drawn since).</summary>
    private bool ShowFinishedFrame()
    {
        if (!_frameWaiting) return false;
        _frameWaiting = false;
        long t0 = Stopwatch.GetTimestamp();
        SwapScreenBuffer();
        _profile?.AddSwap(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        return true;
    }

    public void Render(GameHost host)
    {
        _profile?.BeginRender();
        // A new frame before anything is drawn: what was gathered ahead for a list last frame
        // must not be taken by this frame's list in the same place (a render texture's).
        _frame++;
        _drawCalls = 0;
        BeginDrawing();
        var cams = host.Visibility.Cameras;
        // A full-screen camera that clears hides every screen camera drawn before it (a cut-scene
        // camera over the follow camera): those are not drawn at all.
        int cover = -1;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.IsLive && c.CulledThisPass && c.TargetTexture == null && c.Clear is CameraClear.Sky or CameraClear.SolidColor &&
                c.Rect.X <= 0f && c.Rect.Y <= 0f && c.Rect.Width >= 1f && c.Rect.Height >= 1f)
                cover = i;
        }
        // Every camera's list is worked out before the frame before is shown: this thread would
        // otherwise wait for the rasteriser there with nothing to do. Render textures first.
        _listCount = 0;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsLive || !cam.CulledThisPass || cam.TargetTexture == null) continue;
            if (cam.TargetTexture.MatchesCanvas) FollowCanvas(cam.TargetTexture);
            bool first = cam.TargetTexture.BackendHandle is not TargetHandle th ||
                         th.Rt.Texture.Width != cam.TargetTexture.Width || th.Rt.Texture.Height != cam.TargetTexture.Height;
            // Off frames of a slow render texture keep its last picture.
            if (!first && !cam.PictureDue(host.Time.FrameCount, host.Time.UnscaledTimeSinceStart)) continue;
            List(host, cam).FirstPicture = first;
        }
        int targets = _listCount;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsLive || !cam.CulledThisPass || cam.TargetTexture != null || i < cover) continue;
            List(host, cam);
        }
        // Pictures drawn before the last frame was shown are finished now (its swap waited for
        // them): copied without a wait, for this frame's overlay to show.
        for (int i = 0; i < _toPublish.Count; i++) Publish(_toPublish[i]);
        _toPublish.Clear();
        // Render textures are drawn before the frame before is shown as well: they have targets
        // of their own, and the rasteriser takes them on after that frame.
        for (int i = 0; i < targets; i++)
        {
            var list = _lists[i];
            DrawCamera(host, list);
            var h = TargetOf(list.Camera.TargetTexture!);
            // A texture's very first picture is copied at once.
            if (list.FirstPicture) Publish(h);
            else if (!_toPublish.Contains(h)) _toPublish.Add(h);
        }
        // The groups of the city's big meshes the screen cameras will draw are gathered now too,
        // after the render textures, which may draw the same meshes.
        for (int i = targets; i < _listCount; i++) GatherAhead(_lists[i]);
        _profile?.Mark(FrameProfile.Phase.Targets);
        if (ShowFinishedFrame())
        {
            for (int i = 0; i < _toPublish.Count; i++) Publish(_toPublish[i]);
            _toPublish.Clear();
        }
        // A camera that clears the whole window clears it for the frame: clearing it first as
        // well would cost the rasteriser a second pass over every pixel.
        // Smoothed edges: the window's views are drawn into a target of their own, then onto the window through the pass.
        bool smooth = host.Render.Quality.SmoothEdges && EdgeSmoothing.CanTarget && _listCount > targets;
        int windowW = GetRenderWidth(), windowH = GetRenderHeight();
        if (smooth) _smoothing.Begin(windowW, windowH);
        if (cover < 0 || !CanvasFillsWindow()) ClearBackground(Raylib_cs.Color.Black);
        for (int i = targets; i < _listCount; i++) DrawCamera(host, _lists[i]);
        if (smooth) _smoothing.Finish(windowW, windowH);
        // No flush between the 3-D picture and the overlay: the overlay takes this thread a tenth
        // of a millisecond, less than the rasteriser's threads lose starting on one more batch.
        _profile?.Mark(FrameProfile.Phase.Scene);
        DrawOverlay(host);
        _profile?.Mark(FrameProfile.Phase.Overlay);
        DrawCalls = _drawCalls;
        host.Render.LastDrawCalls = _drawCalls;
        AfterDraw?.Invoke();
        Rlgl.DrawRenderBatchActive();
        if (ShowLater)
        {
            GlNative.Flush();
            _frameWaiting = true;
        }
        else SwapScreenBuffer();
        SweepIfDue(host);
        _profile?.EndRender(host.Time.UnscaledTimeSinceStart);
    }

    // 3-D pass ---------------------------------------------------------------------------------

    /// <summary>What a camera draws this frame: the renderers it sees that are not too far, too small or behind a building, sorted.</summary>
    private PassList List(GameHost host, Camera cam)
    {
        if (_listCount == _lists.Count) _lists.Add(new PassList());
        var list = _lists[_listCount++];
        list.Camera = cam;
        list.FirstPicture = false;
        list.OpaqueCount = list.TransparentCount = 0;
        var camPos = cam.Transform.Position;
        var seen = cam.VisibleRenderers;
        var occlusion = host.Render.Occlusion;
        // A clear line of sight that dissolves a building shows what the building hides: then
        // nothing is left out behind buildings.
        bool occlude = !cam.Orthographic && occlusion.Count > 0 &&
                       !(cam.SeeThroughRadius > 0f && occlusion.AnyWithin(camPos, cam.SeeThroughTo, cam.SeeThroughRadius));
        list.Occluders = occlude ? occlusion : null;
        for (int i = 0; i < seen.Count; i++)
        {
            var r = seen[i];
            if (!r.IsActiveAndEnabled || r.Material == null) continue;
            if (r.DrawDistance > 0 && cam.SkipDetail) continue;
            var b = r.WorldBounds;
            float dist = DistanceToBounds(camPos, b);
            if (r.DrawDistance > 0 && dist > r.DrawDistance) continue;
            // Things behind a building are not drawn (big ones are never wholly hidden by one).
            if (occlude && b.Extents.X < OccludedSize && b.Extents.Z < OccludedSize && occlusion.Hides(camPos, b, ref r.OcclusionHint)) continue;
            var item = new DrawItem(r, b, dist);
            if (r.Material.Transparent) Append(ref list.Transparent, ref list.TransparentCount, item);
            else Append(ref list.Opaque, ref list.OpaqueCount, item);
        }
        // A cached comparison: sorting through an IComparer would make a delegate every call.
        list.Opaque.AsSpan(0, list.OpaqueCount).Sort(_compare);
        return list;
    }

    /// <summary>A camera's renderers, listed this frame, with what they see in them.</summary>
    private sealed class PassList
    {
        public Camera Camera = null!;
        public DrawItem[] Opaque = new DrawItem[1024];
        public DrawItem[] Transparent = new DrawItem[64];
        public int OpaqueCount, TransparentCount;
        /// <summary>The buildings that hide things from this camera; null when none may.</summary>
        public OcclusionSet? Occluders;
        public bool FirstPicture;
    }

    private int _frame;
    private PassList? _drawing;

    /// <summary>
    /// Gathers the groups of each big mesh <paramref name="list"/> will draw on its own, moved and
    /// opaque (as <see cref="DrawList"/> would at the draw), into the mesh's index copy; a mesh
    /// another list gathered this frame, or one not uploaded yet, is left to its draw.
    /// </summary>
    private void GatherAhead(PassList list)
    {
        var cam = list.Camera;
        var items = list.Opaque;
        int length = list.OpaqueCount;
        int i = 0;
        while (i < length)
        {
            var r = items[i].Renderer;
            var mat = r.Material!;
            var mesh = items[i].Mesh;
            int j = r is InstancedRenderer ? i + 1 : RunEnd(items, i, length);
            if (j - i != 1 || r is InstancedRenderer || mesh?.Clusters is not { } clusters || mat.Transparent) { i = j; continue; }
            var world = r.Transform.LocalToWorld;
            var handle = Uploaded(mesh, BakeFor(mat));
            if (handle is not { Grouped: true, DrawnInstanced: false } || handle.PreparedFrame == _frame || !IsTranslation(world)) { i = j; continue; }
            var into = new Span<ushort>(handle.Mesh.Indices, clusters.GroupedIndices.Length);
            handle.PreparedCount = clusters.Gather(cam.Frustum, world.Translation, list.Occluders, cam.Transform.Position, into, handle.SentKey, out handle.PreparedKey);
            handle.PreparedFor = list;
            handle.PreparedFrame = _frame;
            i = j;
        }
    }

    private void DrawCamera(GameHost host, PassList list)
    {
        var cam = list.Camera;
        _drawing = list;
        var env = host.Render.Environment;
        var quality = host.Render.Quality;
        bool toTexture = cam.TargetTexture != null;
        int vx, vy, vw, vh;
        if (toTexture)
        {
            var rt = Target(cam.TargetTexture!);
            BeginTextureMode(rt);
            var t = cam.TargetTexture!;
            vx = (int)(cam.Rect.X * t.Width); vw = (int)(cam.Rect.Width * t.Width);
            vh = (int)(cam.Rect.Height * t.Height); vy = (int)(cam.Rect.Y * t.Height);
        }
        else
        {
            var area = _window.CanvasArea;
            vx = (int)(area.X + cam.Rect.X * area.Width); vw = (int)(cam.Rect.Width * area.Width);
            vh = (int)(cam.Rect.Height * area.Height);
            // Viewports count from the bottom of the window; our rects from the top.
            vy = (int)(GetRenderHeight() - (area.Y + (cam.Rect.Y + cam.Rect.Height) * area.Height));
        }
        if (vw <= 0 || vh <= 0) { if (toTexture) EndTextureMode(); return; }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        var bg = cam.Clear == CameraClear.Sky ? env.FogColor : cam.BackgroundColor;
        if (cam.Clear is CameraClear.Sky or CameraClear.SolidColor)
        {
            Rlgl.ClearColor(bg.R8, bg.G8, bg.B8, 255);
            Rlgl.ClearScreenBuffers();
        }
        else if (cam.Clear == CameraClear.DepthOnly)
        {
            Rlgl.ClearColor(0, 0, 0, 0);
            // Depth only: raylib clears both, so repaint nothing and rely on depth being reset.
            Rlgl.ClearScreenBuffers();
        }

        // Each camera's batches count from its own start: a count carried over from the frame
        // before would hand the rasteriser's threads a batch holding only the clear, and waking
        // them costs this thread a tenth of a millisecond.
        _sinceFlush = 0;
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        float far = cam.EffectiveFar;
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix(far);
        Rlgl.SetMatrixProjection(Conversion.ToRaylib(proj));
        Rlgl.SetMatrixModelView(Conversion.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        var camPos = cam.Transform.Position;
        bool fog = cam.UseFog && env.FogEnabled && quality.Fog != FogDetail.Off;

        // Lights are picked around a point a little ahead of the camera (what lights the view, such
        // as the truck's headlamp, rather than a lamp behind the camera); the rest are left to their
        // glowing meshes.
        _lightFocus = camPos + cam.Transform.Forward * 12f;
        GatherLights(host.Render.Lights, cam, far);
        _pass++;
        _passHost = host;
        _passCamera = cam;
        _passFog = fog;
        // Per-pixel fog on big faces and pools of light only when the quality asks for them and
        // the view is a perspective one (a map seen from above has neither).
        _perPixel = quality.Fog == FogDetail.PerPixel && !cam.Orthographic;
        _seeThroughRadius = cam.SeeThroughRadius;
        _seeThroughFrom = camPos;
        _seeThroughTo = cam.SeeThroughTo;
        var pools = host.Render.Pools;
        _poolPlane = pools?.PlaneHeight ?? float.NegativeInfinity;
        _drawPools = _perPixel && !toTexture && pools != null && _camLights.Count > 0;

        _occluders = list.Occluders;
        DrawList(list.Opaque, list.OpaqueCount, env);
        // Shadows lie on what was drawn; a map seen from above and the small pictures go without.
        if (!cam.Orthographic && (!toTexture || cam.TargetTexture!.MatchesCanvas))
        {
            float fogEnd = MathF.Min(env.FogEnd, far);
            var fogRange = new Vector2(MathF.Min(env.FogStart, fogEnd * 0.6f), fogEnd);
            // Static shadows lie just over the kerbs, so they fall on pavements and roads alike.
            float plane = pools != null ? pools.PlaneHeight - 0.03f : 0f;
            _drawCalls += _shadows.Draw(host.Render.Shadows, host.Render.Marks, env, quality, camPos, fogRange, fog, plane);
        }
        if (_drawPools) DrawPools(host, cam, camPos, fog);
        if (cam.Clear == CameraClear.Sky) DrawSky(env, camPos, far, fog, GroundHidesSkyBelow(host.Render.Pools, cam, camPos, far));
        if (list.TransparentCount > 0)
        {
            Rlgl.DrawRenderBatchActive();
            BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            DrawList(list.Transparent, list.TransparentCount, env);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            EndBlendMode();
        }
        if (quality.Effects && host.Render.Particles.Count > 0 && !cam.Orthographic && !toTexture)
        {
            Rlgl.DrawRenderBatchActive();
            _drawCalls += _particles.Draw(host.Render.Particles, cam.Transform.Right, cam.Transform.Up);
        }
        // Let go of the renderers until the next frame fills the lists again.
        Array.Clear(list.Opaque, 0, list.OpaqueCount);
        Array.Clear(list.Transparent, 0, list.TransparentCount);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        if (toTexture)
        {
            var t = cam.TargetTexture!;
            // A picture shown as large as the window is smoothed as the window's own view is.
            if (quality.SmoothEdges && t.MatchesCanvas)
            {
                Rlgl.Viewport(0, 0, t.Width, t.Height);
                _smoothing.Apply(vx, vy, vw, vh, vx, t.Height - (vy + vh));
            }
            EndTextureMode();
        }
        else Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
    }

    /// <summary>Whether the canvas fills the whole window (no letterbox bars).</summary>
    private bool CanvasFillsWindow()
    {
        var a = _window.CanvasArea;
        return a.X <= 0f && a.Y <= 0f && a.Width >= GetRenderWidth() && a.Height >= GetRenderHeight();
    }

    private static float DistanceToBounds(Vector3 p, in Bounds b)
    {
        var d = Vector3.Max(Vector3.Abs(p - b.Center) - b.Extents, Vector3.Zero);
        return d.Length();
    }

    /// <summary>
    /// The pools of light the lights near the view throw on the ground: one quad each over its
    /// footprint, adding the light times the brightness the lit programs left in the alpha channel
    /// (or a typical pavement's, where the window has no alpha), behind whatever stands on the ground.
    /// </summary>
    private void DrawPools(GameHost host, Camera cam, Vector3 camPos, bool fog)
    {
        float plane = _poolPlane;
        int n = 0;
        Span<float> dist = stackalloc float[MaxPools];
        float reach2 = PoolReach * PoolReach;
        for (int i = 0; i < _camLights.Count; i++)
        {
            var l = _camLights[i];
            float d = Vector3.DistanceSquared(l.Transform.Position, _lightFocus);
            if (d > reach2) continue;
            int slot = n < MaxPools ? n++ : -1;
            if (slot < 0)
            {
                int worst = 0;
                for (int k = 1; k < n; k++) if (dist[k] > dist[worst]) worst = k;
                if (dist[worst] <= d) continue;
                slot = worst;
            }
            _poolLights[slot] = l;
            dist[slot] = d;
        }
        if (n == 0) return;
        var env = host.Render.Environment;
        float fogEnd = MathF.Min(env.FogEnd, cam.EffectiveFar);
        float fogStart = MathF.Min(env.FogStart, fogEnd * 0.6f);
        _pools.Begin(camPos, fog ? fogStart : float.PositiveInfinity, fogEnd - fogStart);
        var occlusion = host.Render.Occlusion;
        Span<int> near = stackalloc int[16];
        int walls = 0;
        for (int i = 0; i < n; i++)
        {
            var l = _poolLights[i]!;
            var t = l.Transform;
            var p = t.Position;
            float inv = 1f / MathF.Max(0.1f, l.Range);
            bool spot = l.Type == LightType.Spot;
            float cut = spot ? MathF.Cos(l.SpotAngle * 0.5f * Scene.MathUtil.Deg2Rad) : -2f;
            var light = Conversion.Rgb(l.Color) * l.Intensity;
            var dir = t.Forward;
            // A pool ends where its light falls below a few per cent: the last fifth of the range adds nothing to see.
            float reach = l.Range * PoolEdge;
            if (PoolFootprint.Of(p, dir, l.Type, reach, l.SpotAngle, plane, out var min, out var max))
            {
                // Without an alpha channel to read the surface's brightness, a typical pavement's.
                var size = max - min;
                _pools.Add(p, inv, reach, dir, cut, light * (_poolAlpha ? 1f : GroundAlbedo),
                    new Vector3(min.X, plane, min.Y), new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Y), Vector3.UnitY);
            }
            // The walls of the buildings beside it.
            int count = occlusion.Near(p, reach, near);
            for (int k = 0; k < count && walls < MaxWallPools; k++)
            {
                var b = occlusion.Box(near[k], out float inset);
                walls += WallPools(p, inv, reach, dir, cut, light * (_poolAlpha ? 1f : WallAlbedo), b, inset + 0.05f, plane, camPos);
            }
        }
        if (_pools.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Light times the surface's brightness (alpha), added: GL_DST_ALPHA, GL_ONE, GL_FUNC_ADD.
        if (_poolAlpha) Rlgl.SetBlendFactors(0x0304, 1, 0x8006);
        else Rlgl.SetBlendFactors(1, 1, 0x8006);
        BeginBlendMode(BlendMode.Custom);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _drawCalls += _pools.Draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        EndBlendMode();
    }

    /// <summary>Surface brightness assumed for pools where the window has no alpha channel to hold it.</summary>
    private const float GroundAlbedo = 0.4f, WallAlbedo = 0.5f;

    /// <summary>At most this many wall pools a frame.</summary>
    private const int MaxWallPools = 24;

    /// <summary>
    /// The pools a light at <paramref name="p"/> throws on the faces of a building box it stands
    /// in front of, on the faces <paramref name="camPos"/> can see; returns how many.
    /// </summary>
    private int WallPools(Vector3 p, float inv, float range, Vector3 dir, float cut, Vector3 light, in Bounds box, float outset, float ground, Vector3 camPos)
    {
        int drawn = 0;
        var min = box.Min;
        var max = box.Max;
        float bottom = MathF.Max(min.Y, ground), top = max.Y;
        for (int face = 0; face < 4; face++)
        {
            // Faces +X, −X, +Z, −Z: the wall plane, the light's distance in front of it, the span along it.
            bool alongX = face >= 2;
            float sign = face % 2 == 0 ? 1f : -1f;
            float planeAt = (sign > 0 ? (alongX ? max.Z : max.X) : (alongX ? min.Z : min.X)) + sign * outset;
            float d = ((alongX ? p.Z : p.X) - planeAt) * sign;
            if (d <= 0f || d >= range) continue;
            // A wall turned away from the camera shows none of its pool.
            if (((alongX ? camPos.Z : camPos.X) - planeAt) * sign <= 0f) continue;
            float rho = MathF.Sqrt(range * range - d * d);
            float along = alongX ? p.X : p.Z;
            float a0 = MathF.Max(along - rho, (alongX ? min.X : min.Z) - outset), a1 = MathF.Min(along + rho, (alongX ? max.X : max.Z) + outset);
            float y0 = MathF.Max(p.Y - rho, bottom), y1 = MathF.Min(p.Y + rho, top);
            if (a0 >= a1 || y0 >= y1) continue;
            var normal = alongX ? new Vector3(0, 0, sign) : new Vector3(sign, 0, 0);
            var origin = alongX ? new Vector3(a0, y0, planeAt) : new Vector3(planeAt, y0, a0);
            var u = alongX ? new Vector3(a1 - a0, 0, 0) : new Vector3(0, 0, a1 - a0);
            if (_pools.Add(p, inv, range, dir, cut, light, origin, u, new Vector3(0, y1 - y0, 0), normal)) drawn++;
        }
        return drawn;
    }

    /// <summary>Whether the scene's ground hides all of the sky the dome has below its lowest band from this view.</summary>
    private static bool GroundHidesSkyBelow(LightPools? ground, Camera cam, Vector3 camPos, float far) =>
        ground is { GroundReach: > 0f } && !cam.Orthographic &&
        SkyDome.GroundHidesBottom(camPos.Y - ground.GroundHeight, MathF.Min(ground.GroundReach, far));

    private void DrawSky(EnvironmentSettings env, Vector3 camPos, float far, bool fog, bool groundHidesBottom)
    {
        var sky = env.Sky;
        var p = sky.Stars > 0f ? _starrySky : _clearSky;
        var sh = p.Shader;
        _skyMat.Shader = sh;
        SetVec3(sh, p.Top, Conversion.Rgb(sky.Top));
        SetVec3(sh, p.Horizon, Conversion.Rgb(sky.Horizon));
        SetVec3(sh, p.Ground, Conversion.Rgb(sky.Ground));
        SetVec3(sh, p.Sun, Vector3.Normalize(env.SunDirection));
        SetVec3(sh, p.SunColor, Conversion.Rgb(env.SunColor));
        SetFloat(sh, p.Glow, sky.SunGlow);
        SetFloat(sh, p.Stars, sky.Stars);
        SetVec3(sh, p.Fog, Conversion.Rgb(env.FogColor));
        SetFloat(sh, p.FogAmount, fog ? 0.85f : 0f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Depth test stays on: the dome sits just inside the far plane, so the scene hides it.
        float radius = far * 0.5f;
        var m = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(camPos);
        // Each pixel of sky the scene covers still costs the rasteriser its depth test.
        DrawMesh(groundHidesBottom ? _skyAboveGround : _skyDome, _skyMat, Conversion.ToRaylib(m));
        _drawCalls++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A program from its two stages; a failed compile is a startup error that says whose it was.</summary>
    internal static Shader Compile(string? vs, string fs, string whose)
    {
        var s = LoadShaderFromMemory(vs, fs);
        if (!IsShaderValid(s)) throw new InvalidOperationException($"{whose} shader did not compile");
        return s;
    }

    /// <summary>Every pool program once, for the rasteriser to build their code.</summary>
    private void DrawPoolPrograms() => _pools.WarmUp(_poolQuad);

    /// <summary>Both sky programs once, for the rasteriser to build their code.</summary>
    private void DrawSkies(RlMesh cube)
    {
        _skyMat.Shader = _clearSky.Shader;
        DrawMesh(cube, _skyMat, Matrix4x4.Identity);
        _skyMat.Shader = _starrySky.Shader;
        DrawMesh(cube, _skyMat, Matrix4x4.Identity);
    }

    private sealed class SkyProgram
    {
        public readonly Shader Shader;
        public readonly int Top, Horizon, Ground, Sun, SunColor, Glow, Stars, Fog, FogAmount;

        public SkyProgram(bool stars)
        {
            Shader = Compile(Shaders.SkyVertex, Shaders.SkyFragment(stars), "the sky's");
            Top = GetShaderLocation(Shader, "skyTop");
            Horizon = GetShaderLocation(Shader, "skyHorizon");
            Ground = GetShaderLocation(Shader, "skyGround");
            Sun = GetShaderLocation(Shader, "sunDir");
            SunColor = GetShaderLocation(Shader, "sunColor");
            Glow = GetShaderLocation(Shader, "sunGlow");
            Stars = GetShaderLocation(Shader, "stars");
            Fog = GetShaderLocation(Shader, "fogColor");
            FogAmount = GetShaderLocation(Shader, "fogAmount");
        }
    }

    private GameHost? _passHost;
    private Camera? _passCamera;
    private bool _passFog;

    /// <summary>The program for a draw, with this camera's uniforms set on it the first time it is used in the pass.</summary>
    private LitShader Program(LitVariant v)
    {
        var s = _programs[(int)v]!;
        if (s.Pass != _pass)
        {
            s.Pass = _pass;
            SetCameraUniforms(s, _passHost!, _passCamera!, _passCamera!.Transform.Position, _passFog);
        }
        return s;
    }

    private void SetCameraUniforms(LitShader s, GameHost host, Camera cam, Vector3 camPos, bool fog)
    {
        var env = host.Render.Environment;
        var q = host.Render.Quality;
        SetVec3(s.Shader, s.CamPos, camPos);
        SetVec3(s.Shader, s.SunDir, Vector3.Normalize(env.SunDirection));
        SetVec3(s.Shader, s.SunColor, Conversion.Rgb(env.SunColor));
        SetVec3(s.Shader, s.Ambient, Conversion.Rgb(env.AmbientColor));
        // The fill travels the way the camera looks, so it lights what faces the camera.
        SetVec3(s.Shader, s.FillDir, cam.Transform.Forward);
        SetVec3(s.Shader, s.FillColor, Conversion.Rgb(env.AmbientColor) * env.FillLight);
        SetVec3(s.Shader, s.FogColor, Conversion.Rgb(env.FogColor));
        float fogEnd = MathF.Min(env.FogEnd, cam.EffectiveFar);
        var range = new Vector2(MathF.Min(env.FogStart, fogEnd * 0.6f), fogEnd);
        SetShaderValue(s.Shader, s.FogRange, &range, ShaderUniformDataType.Vec2);
        int mode = fog ? (q.Fog == FogDetail.PerPixel ? 2 : 1) : 0;
        SetShaderValue(s.Shader, s.FogMode, &mode, ShaderUniformDataType.Int);
        SetVec3(s.Shader, s.GlowColor, new Vector3(1f, 0.82f, 0.5f));
        SetFloat(s.Shader, s.AlbedoAlpha, _drawPools && _poolAlpha ? 1f : 0f);
        SetFloat(s.Shader, s.PoolPlane, float.IsNegativeInfinity(_poolPlane) ? -1e9f : _poolPlane);
        var see = new Vector4(cam.SeeThroughTo, cam.SeeThroughRadius);
        SetShaderValue(s.Shader, s.SeeThrough, &see, ShaderUniformDataType.Vec4);
        s.ForgetLights();
    }

    /// <summary>The lights that can reach anything this camera draws: on, and their sphere within its far plane.</summary>
    private void GatherLights(IReadOnlyList<Light> lights, Camera cam, float far)
    {
        _camLights.Clear();
        var camPos = cam.Transform.Position;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            float reach = far + l.Range;
            if (Vector3.DistanceSquared(l.Transform.Position, camPos) > reach * reach) continue;
            _camLights.Add(l);
        }
    }

    /// <summary>Up to <see cref="RenderSettings.MaxLights"/> lights whose range meets <paramref name="b"/>, nearest the light focus first, into the picked list; returns how many.</summary>
    private int PickLights(in Bounds b, float reach)
    {
        int n = 0;
        Span<float> dist = stackalloc float[RenderSettings.MaxLights];
        float reach2 = reach * reach;
        for (int i = 0; i < _camLights.Count; i++)
        {
            var l = _camLights[i];
            var p = l.Transform.Position;
            var gap = Vector3.Max(Vector3.Abs(p - b.Center) - b.Extents, Vector3.Zero);
            if (gap.LengthSquared() > l.Range * l.Range) continue;
            float d = Vector3.DistanceSquared(p, _lightFocus);
            if (d > reach2) continue;
            int slot = n < RenderSettings.MaxLights ? n++ : -1;
            if (slot < 0)
            {
                int worst = 0;
                for (int k = 1; k < n; k++) if (dist[k] > dist[worst]) worst = k;
                if (dist[worst] <= d) continue;
                slot = worst;
            }
            _picked[slot] = l;
            dist[slot] = d;
        }
        return n;
    }

    /// <summary>Sets the picked lights on the program when they differ from what it holds.</summary>
    private void ApplyLights(LitShader s, int n)
    {
        if (s.LightCount < 0 || s.SameLights(_picked, n)) return;
        var pos = stackalloc Vector4[RenderSettings.MaxLights];
        var col = stackalloc Vector4[RenderSettings.MaxLights];
        var dir = stackalloc Vector3[RenderSettings.MaxLights];
        for (int i = 0; i < n; i++)
        {
            var l = _picked[i]!;
            var t = l.Transform;
            pos[i] = new Vector4(t.Position, MathF.Max(0.1f, l.Range));
            float cut = l.Type == LightType.Spot ? MathF.Cos(l.SpotAngle * 0.5f * Scene.MathUtil.Deg2Rad) : -2f;
            col[i] = new Vector4(Conversion.Rgb(l.Color) * l.Intensity, cut);
            dir[i] = t.Forward;
        }
        SetShaderValue(s.Shader, s.LightCount, &n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            SetShaderValueV(s.Shader, s.LightPos, pos, ShaderUniformDataType.Vec4, n);
            SetShaderValueV(s.Shader, s.LightColor, col, ShaderUniformDataType.Vec4, n);
            SetShaderValueV(s.Shader, s.LightDir, dir, ShaderUniformDataType.Vec3, n);
        }
        s.Remember(_picked, n);
    }

    /// <summary>
    /// The program for a draw of <paramref name="mesh"/> at <paramref name="scale"/> with
    /// <paramref name="mat"/> over <paramref name="bounds"/>: big faces get fog (and lights, where
    /// any reach them) per pixel, everything else per vertex. Picks and sets the lights too.
    /// </summary>
    private LitShader Choose(EngineMesh mesh, float scale, EngineMaterial mat, in Bounds bounds, bool instanced, in Matrix4x4 world)
    {
        var v = instanced ? LitVariant.Instanced : LitVariant.None;
        if (mat.FlatTexture || mat.Texture == null) v |= LitVariant.Flat;
        if (_seeThroughRadius > 0f && MeetsSeeThrough(bounds, instanced ? null : mesh, world)) v |= LitVariant.SeeThrough;
        if (_perPixel && mesh.LargestEdge * scale > BigFace) v |= LitVariant.Surface;
        if (mat.Windows != null && !instanced && (v & LitVariant.Flat) == 0 && _passHost!.Render.Quality.SharpFacades) v |= LitVariant.Windows;
        // Local light per vertex only near the view: farther out it is lost in the fog (and each
        // light costs every vertex of the draw on the main thread).
        int n = mat.Unlit ? 0 : PickLights(bounds, PoolReach);
        if (n == 0) v |= LitVariant.NoLocalLight;
        var s = Program(v);
        ApplyLights(s, n);
        return s;
    }

    /// <summary>The buildings that hide things from this pass's camera; null when none may.</summary>
    private OcclusionSet? _occluders;

    private float _seeThroughRadius;
    private Vector3 _seeThroughFrom, _seeThroughTo;

    /// <summary>
    /// The camera's clear line of sight (a tube round the line to its target) reaches into
    /// <paramref name="b"/>, and for one big mesh placed at <paramref name="world"/>, near one of
    /// its triangles: a block of the city holds the whole street in its box, and a program that
    /// may discard pixels costs the rasteriser its early depth test on every one of them.
    /// </summary>
    private bool MeetsSeeThrough(in Bounds b, EngineMesh? single, in Matrix4x4 world)
    {
        if (!Tube.Reaches(_seeThroughFrom, _seeThroughTo, _seeThroughRadius, b)) return false;
        if (single == null) return true;
        if (IsTranslation(world))
        {
            var shift = world.Translation;
            return single.Clusters is not { } moved || moved.Meets(_seeThroughFrom - shift, _seeThroughTo - shift, _seeThroughRadius);
        }
        // A mesh turned but not stretched (the followed truck) is looked at in its own space,
        // where the tube keeps its radius and the mesh its own boxes.
        if (!IsRigid(world) || !Matrix4x4.Invert(world, out var toLocal)) return true;
        var from = Vector3.Transform(_seeThroughFrom, toLocal);
        var to = Vector3.Transform(_seeThroughTo, toLocal);
        return single.Clusters is { } clusters ? clusters.Meets(from, to, _seeThroughRadius) : Tube.Reaches(from, to, _seeThroughRadius, single.LocalBounds);
    }

    /// <summary>A turn and a move only: the axes stay unit length and square to each other.</summary>
    private static bool IsRigid(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        const float e = 1e-3f;
        return MathF.Abs(x.LengthSquared() - 1f) < e && MathF.Abs(y.LengthSquared() - 1f) < e && MathF.Abs(z.LengthSquared() - 1f) < e &&
               MathF.Abs(Vector3.Dot(x, y)) < e && MathF.Abs(Vector3.Dot(y, z)) < e && MathF.Abs(Vector3.Dot(x, z)) < e &&
               m.M14 == 0f && m.M24 == 0f && m.M34 == 0f && m.M44 == 1f;
    }

    private static bool IsTranslation(in Matrix4x4 m) =>
        m.M11 == 1f && m.M22 == 1f && m.M33 == 1f && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f;

    /// <summary>Faces longer than this (metres) are shaded per pixel on High quality.</summary>
    public const float BigFace = 8f;

    /// <summary>How far from the light focus local lights throw pools on the ground (farther ones are a few pixels deep in fog).</summary>
    public const float PoolReach = 45f;

    /// <summary>At most this many pools a frame, nearest the focus first.</summary>
    public const int MaxPools = 6;

    /// <summary>Share of a light's range its pool is drawn over (its light is under 4 % beyond).</summary>
    private const float PoolEdge = 0.8f;

    /// <summary>The largest stretch a transform gives its mesh.</summary>
    private static float ScaleOf(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    private int _sinceFlush;
    // About 9 000 vertices a frame in a busy street. Measured in one run, switching every few
    // frames: every 3 000 vertices was 2.5-4 % faster than every 4 000 (0.3 % in a quieter
    // level), every 2 500 and every 5 000 no better than 4 000, and none at all 10 % slower. Waking
    // the rasteriser's threads costs this thread about 0.1 ms each time they have run dry.
    private const int FlushEvery = 3000;

    /// <summary>
    /// Hands the draws so far to the rasteriser's threads every so many vertices, so they shade
    /// the first part of the picture while this thread is still sending the rest.
    /// </summary>
    private void Sent(int vertices)
    {
        _sinceFlush += vertices;
        if (_sinceFlush < FlushEvery) return;
        _sinceFlush = 0;
        GlNative.Flush();
    }

    private static bool IsObject(in Bounds b) => b.Extents.X * 2f < ObjectSize && b.Extents.Y * 2f < ObjectSize && b.Extents.Z * 2f < ObjectSize;

    private static void Append(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    /// <summary>Where the run of plain renderers of the same mesh and material that starts at <paramref name="i"/> ends: one draw, instanced when longer than one.</summary>
    private static int RunEnd(DrawItem[] list, int i, int length)
    {
        var mesh = list[i].Mesh;
        var mat = list[i].Renderer.Material;
        int j = i + 1;
        while (j < length && list[j].Mesh == mesh && list[j].Renderer.Material == mat && list[j].Renderer is MeshRenderer) j++;
        return j;
    }

    private void DrawList(DrawItem[] list, int length, EnvironmentSettings env)
    {
        int i = 0;
        while (i < length)
        {
            var r = list[i].Renderer;
            var mat = r.Material!;
            if (r is InstancedRenderer ir)
            {
                DrawInstancedRenderer(ir, mat, env);
                i++;
                continue;
            }
            var mesh = list[i].Mesh;
            var bounds = list[i].Bounds;
            int j = RunEnd(list, i, length);
            for (int k = i + 1; k < j; k++) bounds = bounds.Encapsulate(list[k].Bounds);
            if (mesh == null || mesh.VertexCount == 0) { i = j; continue; }
            var handle = Upload(mesh, BakeFor(mat));
            handle.Used = _resources.Generation;
            int count = j - i;
            var world = r.Transform.LocalToWorld;
            if (count == 1 && !handle.DrawnInstanced)
            {
                var gpu = handle.Mesh;
                int vertices = mesh.VertexCount;
                if (handle.Grouped)
                {
                    // Blended triangles keep their order and their number; only a mesh moved, not
                    // turned or scaled, is culled group by group (its groups' boxes stay boxes).
                    int n = SendGroups(handle, mesh.Clusters!, cull: !mat.Transparent && IsTranslation(world), world.Translation);
                    if (n == 0) { i = j; continue; }
                    gpu.TriangleCount = n / 3;
                    vertices = (int)((long)vertices * n / mesh.Indices.Length);
                }
                var s = Choose(mesh, ScaleOf(world), mat, bounds, instanced: false, world);
                PrepareMaterial(ref _plainMat, s, mat, env);
                _profile?.Count(mesh.Name, vertices);
                Sent(vertices);
                DrawMesh(gpu, _plainMat, Conversion.ToRaylib(world));
            }
            else
            {
                if (handle.Grouped) SendGroups(handle, mesh.Clusters!, cull: false);
                EnsureInstanceBuffer(count);
                for (int k = 0; k < count; k++) _instanceBuffer[k] = Conversion.ToRaylib(list[i + k].Renderer.Transform.LocalToWorld);
                DrawInstances(handle, Choose(mesh, ScaleOf(world), mat, bounds, instanced: true, world), mat, env, count);
            }
            _drawCalls++;
            i = j;
        }
    }

    /// <summary>
    /// Puts the groups of a big mesh's triangles that this camera's view can hold and no building
    /// hides, the mesh moved by <paramref name="shift"/>, into its index buffer (all of them, when not
    /// <paramref name="cull"/>), unless it holds them already;
    /// returns how many indices that is.
    /// </summary>
    private int SendGroups(MeshHandle handle, TriangleClusters clusters, bool cull, Vector3 shift = default)
    {
        var into = new Span<ushort>(handle.Mesh.Indices, clusters.GroupedIndices.Length);
        int n;
        ulong key = 0;
        if (cull && handle.PreparedFrame == _frame && ReferenceEquals(handle.PreparedFor, _drawing))
        {
            n = handle.PreparedCount;
            key = handle.PreparedKey;
        }
        else if (cull) n = clusters.Gather(_passCamera!.Frustum, shift, _occluders, _passCamera.Transform.Position, into, handle.SentKey, out key);
        else
        {
            n = into.Length;
            if (handle.SentKey != 0) clusters.GroupedIndices.CopyTo(into);
        }
        if (n > 0 && key != handle.SentKey)
        {
            UpdateMeshBuffer(handle.Mesh, IndexBuffer, handle.Mesh.Indices, n * sizeof(ushort), 0);
            handle.SentKey = key;
        }
        return n;
    }

    /// <summary>raylib's buffer slot for a mesh's indices.</summary>
    private const int IndexBuffer = 6;

    private void DrawInstancedRenderer(InstancedRenderer ir, EngineMaterial mat, EnvironmentSettings env)
    {
        if (ir.Mesh == null || ir.Count == 0) return;
        var handle = Upload(ir.Mesh, BakeFor(mat));
        handle.Used = _resources.Generation;
        if (handle.Grouped) SendGroups(handle, ir.Mesh.Clusters!, cull: false);
        var parent = ir.Transform.LocalToWorld;
        var inst = ir.Instances;
        EnsureInstanceBuffer(inst.Length);
        for (int k = 0; k < inst.Length; k++) _instanceBuffer[k] = Conversion.ToRaylib(inst[k] * parent);
        // One placement's scale stands for all: instanced things are repeated props.
        DrawInstances(handle, Choose(ir.Mesh, ScaleOf(inst[0] * parent), mat, ir.WorldBounds, instanced: true, parent), mat, env, inst.Length);
        _drawCalls++;
    }

    private void DrawInstances(MeshHandle handle, LitShader s, EngineMaterial mat, EnvironmentSettings env, int count)
    {
        handle.DrawnInstanced = true;
        _profile?.Count(handle.Owner?.Name ?? "", (long)handle.Mesh.VertexCount * count);
        Sent(handle.Mesh.VertexCount * count);
        PrepareMaterial(ref _instMat, s, mat, env);
        fixed (Matrix4x4* p = _instanceBuffer) DrawMeshInstanced(handle.Mesh, _instMat, p, count);
    }

    private void EnsureInstanceBuffer(int count)
    {
        if (_instanceBuffer.Length < count) _instanceBuffer = new Matrix4x4[Math.Max(count, _instanceBuffer.Length * 2)];
    }

    private void PrepareMaterial(ref RlMaterial target, LitShader s, EngineMaterial mat, EnvironmentSettings env)
    {
        target.Shader = s.Shader;
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.Texture != null ? Texture(mat.Texture) : _white;
        target.Maps[(int)MaterialMapIndex.Albedo].Color = Conversion.ToRaylib(mat.Color);
        s.SetMaterial(mat, mat.GlowMask * env.NightGlow);
    }

    // Overlay ----------------------------------------------------------------------------------

    private void DrawOverlay(GameHost host)
    {
        _layers.Clear();
        var src = host.CanvasLayers;
        for (int i = 0; i < src.Count; i++)
        {
            var l = src[i];
            int j = _layers.Count - 1;
            _layers.Add(l);
            while (j >= 0 && _layers[j].SortOrder > l.SortOrder) { _layers[j + 1] = _layers[j]; j--; }
            _layers[j + 1] = l;
        }
        _painter.MakePictures(host.Time.UnscaledTimeSinceStart);
        _painter.Begin();
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].IsShown) _layers[i].Paint(_painter);
        host.RunGuiPass(_painter);
        _drawCalls += _painter.End();
    }

    // Resources --------------------------------------------------------------------------------

    private bool _sweepDue;
    private readonly List<EngineMaterial> _warmMaterials = new();
    private readonly HashSet<EngineMaterial> _warmSeen = new();

    /// <summary>
    /// A scene was built: starts a new resource generation, uploads what the scene and the objects
    /// that outlive loads draw, compiles the draw paths it will use, and has whatever the last
    /// scene alone used unloaded after the first frame.
    /// </summary>
    public void SceneLoaded(GameHost host)
    {
        long t0 = Stopwatch.GetTimestamp();
        _resources.NextGeneration();
        ForgetLastScene();
        _warmMaterials.Clear();
        _warmSeen.Clear();
        UploadScene(host.Scenes.ActiveScene);
        UploadScene(host.Scenes.PersistentScene);
        long t1 = Stopwatch.GetTimestamp();
        WarmUp(host);
        _sweepDue = true;
        host.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"graphics: scene uploaded in {Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds:0} ms, draw paths for {_warmMaterials.Count} materials ready in {Stopwatch.GetElapsedTime(t1).TotalMilliseconds:0} ms"));
    }

    private void UploadScene(Scene.Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var list = objects[i].Components;
            for (int k = 0; k < list.Count; k++)
            {
                switch (list[k])
                {
                    case MeshRenderer { Mesh: { VertexCount: > 0 } m } mr: Touch(mr, m); break;
                    case InstancedRenderer { Mesh: { VertexCount: > 0 } m } ir: Touch(ir, m); break;
                    case Camera { TargetTexture: { } t }: TargetOf(t); break;
                }
            }
        }
    }

    private void Touch(Renderer r, EngineMesh mesh)
    {
        var mat = r.Material;
        Upload(mesh, BakeFor(mat)).Used = _resources.Generation;
        if (mat == null) return;
        if (mat.Texture != null) Texture(mat.Texture);
        if (_warmSeen.Add(mat)) _warmMaterials.Add(mat);
    }

    /// <summary>
    /// Compiles the draw paths before play: the software rasteriser builds its code for a program
    /// the first time it draws with it into a given kind of target with a given texture, which
    /// would stall a frame. Each program is drawn once into one pixel of the window with each of
    /// the scene's materials it can be used with (opaque or blended as the material is).
    /// </summary>
    public void WarmUp(GameHost host)
    {
        var cube = GenMeshCube(0.01f, 0.01f, 0.01f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _instanceBuffer[0] = Matrix4x4.Identity;
        var env = host.Render.Environment;
        // Materials not seen in a scene walk (a request before any load) still get the plain paths.
        int materials = Math.Max(1, _warmMaterials.Count);
        for (int m = 0; m < materials; m++)
        {
            var mat = _warmMaterials.Count > 0 ? _warmMaterials[m] : null;
            bool flat = mat == null || mat.FlatTexture || mat.Texture == null;
            if (mat is { Transparent: true })
            {
                BeginBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
            }
            foreach (var s in _programs)
            {
                if (s == null || s.Variant.HasFlag(LitVariant.Flat) != flat) continue;
                if (s.Instanced)
                {
                    if (mat != null) PrepareMaterial(ref _instMat, s, mat, env);
                    else _instMat.Shader = s.Shader;
                    fixed (Matrix4x4* p = _instanceBuffer) DrawMeshInstanced(cube, _instMat, p, 1);
                }
                else
                {
                    if (mat != null) PrepareMaterial(ref _plainMat, s, mat, env);
                    else _plainMat.Shader = s.Shader;
                    DrawMesh(cube, _plainMat, Matrix4x4.Identity);
                }
            }
            if (mat is { Transparent: true })
            {
                Rlgl.EnableDepthMask();
                EndBlendMode();
            }
        }
        DrawSkies(cube);
        if (host.Render.Pools != null)
        {
            Rlgl.DrawRenderBatchActive();
            if (_poolAlpha) Rlgl.SetBlendFactors(0x0304, 1, 0x8006);
            else Rlgl.SetBlendFactors(1, 1, 0x8006);
            BeginBlendMode(BlendMode.Custom);
            Rlgl.DisableDepthMask();
            DrawPoolPrograms();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        UnloadMesh(cube);
    }

    /// <summary>
    /// Has the rasteriser build its code for every lit program once, when the window opens, so
    /// no scene load pays for it: opaque with a mipmapped picture and with none, blended, into the
    /// window and into a render texture, and the pools and the sky. The first start on a machine
    /// compiles; later starts find it in the driver's cache.
    /// </summary>
    private void CompileDrawPaths(Diagnostics.Log log)
    {
        long t0 = Stopwatch.GetTimestamp();
        var picture = GenImageChecked(8, 8, 1, 1, Raylib_cs.Color.White, Raylib_cs.Color.Gray);
        var tex = LoadTextureFromImage(picture);
        UnloadImage(picture);
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Repeat);
        var cube = GenMeshCube(0.01f, 0.01f, 0.01f);
        var rt = LoadRenderTexture(4, 4);
        _instanceBuffer[0] = Matrix4x4.Identity;
        // Into the window, a render texture, and the target the window's views are drawn into when
        // their edges are smoothed (its depth and stencil make programs of their own).
        int targets = EdgeSmoothing.CanTarget ? 3 : 2;
        for (int target = 0; target < targets; target++)
        {
            if (target == 1) BeginTextureMode(rt);
            if (target == 2) _smoothing.Begin(16, 16);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, 1, 1);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            // Both blends, and pictures filtered both ways the quality can ask for (a filter makes programs of its own).
            for (int pass = 0; pass < 4; pass++)
            {
                int blend = pass & 1;
                var filtered = new TextureHandle { Texture = tex };
                Filter(filtered, pass < 2 ? 1 : 4);
                if (blend == 1) { BeginBlendMode(BlendMode.Alpha); Rlgl.DisableDepthMask(); }
                foreach (var s in _programs)
                {
                    if (s == null) continue;
                    ref var mat = ref s.Instanced ? ref _instMat : ref _plainMat;
                    mat.Shader = s.Shader;
                    mat.Maps[(int)MaterialMapIndex.Albedo].Texture = s.Variant.HasFlag(LitVariant.Flat) && blend == 1 ? _white : tex;
                    if (s.Instanced) { fixed (Matrix4x4* p = _instanceBuffer) DrawMeshInstanced(cube, mat, p, 1); }
                    else DrawMesh(cube, mat, Matrix4x4.Identity);
                    if (!s.Variant.HasFlag(LitVariant.Flat)) continue;
                    // Flat programs also draw untextured materials.
                    mat.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
                    if (s.Instanced) { fixed (Matrix4x4* p = _instanceBuffer) DrawMeshInstanced(cube, mat, p, 1); }
                    else DrawMesh(cube, mat, Matrix4x4.Identity);
                }
                if (blend == 1) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); EndBlendMode(); }
            }
            DrawSkies(cube);
            Rlgl.DrawRenderBatchActive();
            // Shadows and dust darken, with and without the stencil's once-per-pixel test; sparks add light.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 0, 1, 0x8006, 0x8006);
            BeginBlendMode(BlendMode.CustomSeparate);
            Rlgl.DisableDepthMask();
            _shadows.WarmUp(cube);
            _particles.WarmUp(cube);
            Rlgl.DrawRenderBatchActive();
            if (GlNative.CanStencil)
            {
                GlNative.DrawOncePerPixel(1);
                _shadows.WarmUp(cube);
                Rlgl.DrawRenderBatchActive();
                GlNative.StopStencil();
            }
            EndBlendMode();
            Rlgl.SetBlendFactorsSeparate(0x0302, 1, 0, 1, 0x8006, 0x8006);
            BeginBlendMode(BlendMode.CustomSeparate);
            _particles.WarmUp(cube);
            Rlgl.DrawRenderBatchActive();
            EndBlendMode();
            Rlgl.EnableDepthMask();
            if (target != 1)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendFactors(_poolAlpha ? 0x0304 : 1, 1, 0x8006);
                BeginBlendMode(BlendMode.Custom);
                Rlgl.DisableDepthMask();
                DrawPoolPrograms();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                EndBlendMode();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.DisableScissorTest();
            if (target == 1) EndTextureMode();
            if (target == 2) _smoothing.Finish(16, 16);
        }
        // Wait for the rasteriser here, so its compiling is done before the first scene.
        GlNative.Finish();
        UnloadRenderTexture(rt);
        UnloadMesh(cube);
        UnloadTexture(tex);
        _plainMat.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        _instMat.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"graphics: draw paths compiled in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms"));
    }

    /// <summary>
    /// The lists and programs keep the last scene's cameras, renderers and lights in slots that
    /// nothing overwrites until they are used again; held there, they would keep that whole scene
    /// alive through the next.
    /// </summary>
    private void ForgetLastScene()
    {
        foreach (var list in _lists)
        {
            list.Camera = null!;
            list.Occluders = null;
            Array.Clear(list.Opaque);
            Array.Clear(list.Transparent);
            list.OpaqueCount = list.TransparentCount = 0;
        }
        _listCount = 0;
        _drawing = null;
        _passCamera = null;
        _camLights.Clear();
        Array.Clear(_picked);
        Array.Clear(_poolLights);
        foreach (var program in _programs) program?.ForgetHeldLights();
    }

    /// <summary>After the first frame of a new scene: unloads what neither it nor the lasting objects used.</summary>
    private void SweepIfDue(GameHost host)
    {
        if (!_sweepDue) return;
        _sweepDue = false;
        var freed = _resources.Sweep();
        if (freed.Meshes + freed.Textures + freed.Targets > 0)
        {
            var left = _resources.Counts;
            host.Log.Info($"graphics: unloaded {freed.Meshes} meshes, {freed.Textures} textures and {freed.Targets} render targets the last scene left; {left.Meshes} meshes, {left.Textures} textures and {left.Targets} render targets stay");
        }
        // The C heap they leave is trimmed with the collection at the end of the next frame.
    }

    /// <summary>The flat-colour atlas a material's meshes are baked with; null when they are uploaded plain.</summary>
    private static ImageTexture? BakeFor(EngineMaterial? mat) => mat is { FlatTexture: true, Texture: { } t } ? t : null;

    /// <summary>
    /// The upload of <paramref name="mesh"/> for drawing with <paramref name="bakeWith"/>: for a
    /// flat-colour atlas each vertex's texel is multiplied into its colour and its alpha (the glow
    /// mask) stored as the vertex alpha, so no program looks the atlas up (such meshes are opaque).
    /// </summary>
    internal MeshHandle Upload(EngineMesh mesh, ImageTexture? bakeWith = null)
    {
        if (Uploaded(mesh, bakeWith) is { } held) return held;
        var m = ToGpu(mesh, bakeWith);
        var made = new MeshHandle { Mesh = m, Owner = mesh, BakedWith = bakeWith, Next = mesh.BackendHandle as MeshHandle, Grouped = mesh.Clusters != null };
        mesh.BackendHandle = made;
        _resources.Add(made);
        return made;
    }

    /// <summary>The upload of <paramref name="mesh"/> baked with <paramref name="bakeWith"/>, if there is one yet.</summary>
    private static MeshHandle? Uploaded(EngineMesh mesh, ImageTexture? bakeWith)
    {
        for (var h = mesh.BackendHandle as MeshHandle; h != null; h = h.Next)
            if (ReferenceEquals(h.BakedWith, bakeWith)) return h;
        return null;
    }

    /// <summary>Uploads <paramref name="mesh"/> (baked with <paramref name="bakeWith"/> when given) and keeps no copy of it here.</summary>
    private static RlMesh ToGpu(EngineMesh mesh, ImageTexture? bakeWith)
    {
        var m = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        MemoryMarshal.Cast<Vector3, float>(mesh.Positions).CopyTo(m.VerticesAs<float>());
        MemoryMarshal.Cast<Vector3, float>(mesh.Normals).CopyTo(m.NormalsAs<float>());
        MemoryMarshal.Cast<Vector2, float>(mesh.Uvs).CopyTo(m.TexCoordsAs<float>());
        var colors = m.ColorsAs<byte>();
        mesh.Colors.AsSpan().CopyTo(colors);
        if (bakeWith != null) Bake(colors, mesh.Uvs, bakeWith);
        // A big mesh's triangles go up in the order of its clusters (worked out here, while the
        // scene loads), so a draw can send just the groups in view.
        if (mesh.Clusters is { } clusters) clusters.GroupedIndices.CopyTo(m.IndicesAs<ushort>());
        else mesh.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
        UploadMesh(ref m, false);
        // The driver has its own copy of the vertices now; raylib's would only wait to be freed at unload.
        FreeCpuCopy(ref m);
        return m;
    }

    private static void Bake(Span<byte> colors, Vector2[] uvs, ImageTexture atlas)
    {
        var px = atlas.Pixels;
        int w = atlas.Width, h = atlas.Height;
        for (int i = 0; i < uvs.Length; i++)
        {
            // The texel under the vertex, the texture repeating.
            float u = uvs[i].X - MathF.Floor(uvs[i].X), v = uvs[i].Y - MathF.Floor(uvs[i].Y);
            int x = Math.Min(w - 1, (int)(u * w)), y = Math.Min(h - 1, (int)(v * h));
            int t = (y * w + x) * 4, c = i * 4;
            colors[c] = (byte)(colors[c] * px[t] / 255);
            colors[c + 1] = (byte)(colors[c + 1] * px[t + 1] / 255);
            colors[c + 2] = (byte)(colors[c + 2] * px[t + 2] / 255);
            colors[c + 3] = px[t + 3];
        }
    }

    private static void FreeCpuCopy(ref RlMesh m)
    {
        MemFree(m.Vertices); m.Vertices = null;
        MemFree(m.Normals); m.Normals = null;
        MemFree(m.TexCoords); m.TexCoords = null;
        MemFree(m.Colors); m.Colors = null;
        // The indices stay: raylib draws a mesh indexed only while it still holds them.
    }

    internal Texture2D Texture(ImageTexture tex)
    {
        int aniso = _window.Render.Quality.Anisotropy;
        if (tex.BackendHandle is TextureHandle th)
        {
            th.Used = _resources.Generation;
            if (th.Anisotropy != aniso) Filter(th, aniso);
            return th.Texture;
        }
        Texture2D t;
        fixed (byte* p = tex.Pixels)
        {
            var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = LoadTextureFromImage(img);
        }
        GenTextureMipmaps(ref t);
        SetTextureWrap(t, TextureWrap.Repeat);
        th = new TextureHandle { Texture = t, Owner = tex };
        Filter(th, aniso);
        tex.BackendHandle = th;
        _resources.Add(th);
        return t;
    }

    /// <summary>
    /// Façades seen along a street are squeezed many times in one direction only: sampled with
    /// anisotropy and blended between mip levels they stay sharp and do not shimmer; without, one
    /// mip level is picked for the squeeze, which blurs them, at a lower price per pixel.
    /// </summary>
    private static void Filter(TextureHandle th, int anisotropy)
    {
        th.Anisotropy = anisotropy;
        if (anisotropy <= 1)
        {
            SetTextureFilter(th.Texture, TextureFilter.Bilinear);
            // Nothing to undo where the driver has no anisotropy.
            Rlgl.TextureParameters(th.Texture.Id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, 1);
            return;
        }
        SetTextureFilter(th.Texture, TextureFilter.Trilinear);
        Rlgl.TextureParameters(th.Texture.Id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, anisotropy);
    }

    internal RenderTexture2D Target(RenderTexture tex) => TargetOf(tex).Rt;

    /// <summary>Sizes a canvas-sized picture to the canvas's pixels on the window now.</summary>
    private void FollowCanvas(RenderTexture tex)
    {
        var a = _window.CanvasArea;
        int w = Math.Max(16, (int)MathF.Round(a.Width)), h = Math.Max(16, (int)MathF.Round(a.Height));
        if (w != tex.Width || h != tex.Height) tex.Resize(w, h);
    }

    /// <summary>The texture that holds a render texture's last finished picture, for drawing it.</summary>
    internal Texture2D Shown(RenderTexture tex) => GlNative.Available ? TargetOf(tex).Shown : TargetOf(tex).Rt.Texture;

    private TargetHandle TargetOf(RenderTexture tex)
    {
        if (tex.BackendHandle is TargetHandle h)
        {
            if (h.Rt.Texture.Width == tex.Width && h.Rt.Texture.Height == tex.Height)
            {
                h.Used = _resources.Generation;
                return h;
            }
            _toPublish.Remove(h);
            _resources.Drop(h);
        }
        var rt = LoadRenderTexture(tex.Width, tex.Height);
        SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        var img = GenImageColor(tex.Width, tex.Height, new Raylib_cs.Color(0, 0, 0, 0));
        var shown = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(shown, TextureFilter.Bilinear);
        h = new TargetHandle { Rt = rt, Shown = shown, Pixels = new byte[tex.Width * tex.Height * 4], Owner = tex };
        tex.BackendHandle = h;
        _resources.Add(h);
        return h;
    }

    /// <summary>
    /// Copies a render texture's new picture into the plain texture the overlay draws. Sampling a
    /// texture that has been rendered to, or reading it back before it is finished, makes the
    /// software rasteriser finish all queued work first; a picture drawn in one frame is copied at
    /// the start of the next, when the swap has already waited for it.
    /// </summary>
    private static void Publish(TargetHandle h)
    {
        if (!GlNative.Available) return;
        Rlgl.EnableFramebuffer(h.Rt.Id);
        fixed (byte* p = h.Pixels)
        {
            GlNative.ReadPixels(0, 0, h.Rt.Texture.Width, h.Rt.Texture.Height, p);
            Rlgl.DisableFramebuffer();
            UpdateTexture(h.Shown, p);
        }
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    private static void SetFloat(Shader s, int loc, float v) => SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);

    public void Dispose()
    {
        _resources.UnloadAll();
        _painter.Dispose();
        foreach (var p in _programs) if (p != null) UnloadShader(p.Shader);
        _pools.Dispose();
        _smoothing.Dispose();
        _shadows.Dispose();
        _particles.Dispose();
        UnloadShader(_clearSky.Shader);
        UnloadShader(_starrySky.Shader);
    }

    /// <summary>A renderer to draw this pass, with what sorting and batching need worked out once.</summary>
    private readonly struct DrawItem
    {
        public readonly Renderer Renderer;
        public readonly EngineMesh? Mesh;
        public readonly Bounds Bounds;
        public readonly float Distance;
        public readonly bool Small;

        public DrawItem(Renderer r, in Bounds b, float distance)
        {
            Renderer = r;
            Mesh = r switch { MeshRenderer m => m.Mesh, InstancedRenderer i => i.Mesh, _ => null };
            Bounds = b;
            Distance = distance;
            Small = IsObject(b);
        }
    }

    /// <summary>
    /// Queue first; then small things, by material and mesh so equal pairs end up side by side
    /// and become one draw, nearest first; then big things (city blocks, the ground) nearest
    /// first, so what is near hides far pixels before they are shaded.
    /// </summary>
    private static class DrawOrder
    {
        public static int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Renderer.RenderQueue.CompareTo(b.Renderer.RenderQueue);
            if (c != 0) return c;
            if (a.Small != b.Small) return a.Small ? -1 : 1;
            if (!a.Small)
            {
                c = a.Distance.CompareTo(b.Distance);
                if (c != 0) return c;
            }
            c = a.Renderer.Material!.Id.CompareTo(b.Renderer.Material!.Id);
            if (c != 0) return c;
            c = (a.Mesh?.Id ?? 0).CompareTo(b.Mesh?.Id ?? 0);
            if (c != 0) return c;
            return a.Distance.CompareTo(b.Distance);
        }
    }

    /// <summary>A lit shader program, the locations of its uniforms, and what was last set on it.</summary>
    private sealed class LitShader
    {
        public Shader Shader;
        public int CamPos, SunDir, SunColor, Ambient, FillDir, FillColor, FogColor, FogRange, FogMode, TexOffset, TexScale, Unlit, Glow, GlowColor;
        public int LightCount, LightPos, LightColor, LightDir, AlbedoAlpha, PoolPlane, SeeThrough, FlatBaked;
        public int PaneCells, Pane, Sill, GlassColor, FrameColor, PaneLit;
        private WindowGrid? _grid;
        public bool Instanced;
        public LitVariant Variant;
        /// <summary>The camera pass whose uniforms it holds.</summary>
        public int Pass = -1;
        private readonly Light?[] _lights = new Light?[RenderSettings.MaxLights];
        private int _lightCount = -1;
        private Vector2 _offset = new(float.NaN), _scale = new(float.NaN);
        private float _unlit = float.NaN, _glow = float.NaN, _baked = float.NaN;

        public static LitShader Load(string vs, string fs, bool instanced)
        {
            var s = Compile(vs, fs, "a 3-D");
            if (instanced)
                s.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(s, "instanceTransform");
            else
                s.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(s, "matModel");
            return new LitShader
            {
                Shader = s,
                Instanced = instanced,
                CamPos = GetShaderLocation(s, "camPos"), SunDir = GetShaderLocation(s, "sunDir"),
                SunColor = GetShaderLocation(s, "sunColor"), Ambient = GetShaderLocation(s, "ambient"),
                FillDir = GetShaderLocation(s, "fillDir"), FillColor = GetShaderLocation(s, "fillColor"),
                FogColor = GetShaderLocation(s, "fogColor"), FogRange = GetShaderLocation(s, "fogRange"),
                FogMode = GetShaderLocation(s, "fogMode"), TexOffset = GetShaderLocation(s, "texOffset"),
                TexScale = GetShaderLocation(s, "texScale"), Unlit = GetShaderLocation(s, "unlit"),
                Glow = GetShaderLocation(s, "glow"), GlowColor = GetShaderLocation(s, "glowColor"),
                LightCount = GetShaderLocation(s, "lightCount"), LightPos = GetShaderLocation(s, "lightPos"),
                LightColor = GetShaderLocation(s, "lightColor"), LightDir = GetShaderLocation(s, "lightDir"),
                AlbedoAlpha = GetShaderLocation(s, "albedoAlpha"), PoolPlane = GetShaderLocation(s, "poolPlane"),
                SeeThrough = GetShaderLocation(s, "seeThrough"), FlatBaked = GetShaderLocation(s, "flatBaked"),
                PaneCells = GetShaderLocation(s, "paneCells"), Pane = GetShaderLocation(s, "pane"),
                Sill = GetShaderLocation(s, "sill"), GlassColor = GetShaderLocation(s, "glassColor"),
                FrameColor = GetShaderLocation(s, "frameColor"), PaneLit = GetShaderLocation(s, "paneLit"),
            };
        }

        /// <summary>Per-material uniforms; only the changed ones are sent (each change costs the driver a constant upload).</summary>
        public void SetMaterial(EngineMaterial mat, float glow)
        {
            var off = mat.TextureOffset;
            var scale = mat.TextureScale;
            float unlit = mat.Unlit ? 1f : 0f;
            float baked = BakeFor(mat) != null ? 1f : 0f;
            if (baked != _baked) { _baked = baked; SetShaderValue(Shader, FlatBaked, &baked, ShaderUniformDataType.Float); }
            if (off != _offset) { _offset = off; SetShaderValue(Shader, TexOffset, &off, ShaderUniformDataType.Vec2); }
            if (scale != _scale) { _scale = scale; SetShaderValue(Shader, TexScale, &scale, ShaderUniformDataType.Vec2); }
            if (unlit != _unlit) { _unlit = unlit; SetShaderValue(Shader, Unlit, &unlit, ShaderUniformDataType.Float); }
            if (glow != _glow) { _glow = glow; SetShaderValue(Shader, Glow, &glow, ShaderUniformDataType.Float); }
            if (mat.Windows is { } grid && !ReferenceEquals(grid, _grid) && Variant.HasFlag(LitVariant.Windows)) SetGrid(grid);
        }

        private void SetGrid(WindowGrid grid)
        {
            _grid = grid;
            float cells = grid.Cells;
            var pane = grid.Pane;
            var sill = grid.Sill;
            var glass = Conversion.Rgb(grid.Glass);
            var frame = new Vector4(Conversion.Rgb(grid.Frame), grid.SillShade);
            var lit = new Vector2(grid.LitShare, grid.Seed & 0xFFFFFF);
            SetShaderValue(Shader, PaneCells, &cells, ShaderUniformDataType.Float);
            SetShaderValue(Shader, Pane, &pane, ShaderUniformDataType.Vec4);
            SetShaderValue(Shader, Sill, &sill, ShaderUniformDataType.Vec4);
            SetShaderValue(Shader, GlassColor, &glass, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, FrameColor, &frame, ShaderUniformDataType.Vec4);
            SetShaderValue(Shader, PaneLit, &lit, ShaderUniformDataType.Vec2);
        }

        public void ForgetLights() => _lightCount = -1;

        /// <summary>Lets go of the lights it was last set with (their scene is gone); they are sent again at the next draw.</summary>
        public void ForgetHeldLights()
        {
            _lightCount = -1;
            Array.Clear(_lights);
        }

        public bool SameLights(Light?[] lights, int n)
        {
            if (n != _lightCount) return false;
            for (int i = 0; i < n; i++) if (!ReferenceEquals(lights[i], _lights[i])) return false;
            return true;
        }

        public void Remember(Light?[] lights, int n)
        {
            _lightCount = n;
            for (int i = 0; i < n; i++) _lights[i] = lights[i];
        }
    }
}
