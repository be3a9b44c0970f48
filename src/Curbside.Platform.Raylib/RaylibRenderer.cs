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
/// Draws each live camera (lowest depth first) into its render texture or the letterboxed canvas
/// area of the window, then the overlay canvases and the immediate GUI pass. Opaque renderers are
/// sorted by material and mesh; runs of the same pair go out as one instanced draw, because on the
/// software rasteriser each draw call costs far more than its triangles.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly RaylibHost _window;
    private LitShader _lit;
    private LitShader _instanced;
    private Shader _sky;
    private RlMaterial _litMat, _instMat, _skyMat;
    private RlMesh _skyDome;
    private readonly CanvasPainter _painter;
    private readonly List<Renderer> _opaque = new(1024);
    private readonly List<Renderer> _transparent = new(64);
    private readonly List<ICanvasLayer> _layers = new();
    private readonly Light?[] _nearLights = new Light?[RenderSettings.MaxLights];
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private readonly DrawOrder _order = new();
    // Sorting through the comparer interface makes a new delegate on every call; this one is made once.
    private Comparison<Renderer>? _orderCompare;
    private readonly List<MeshHandle> _uploaded = new();
    private readonly List<Texture2D> _textures = new();
    private readonly List<RenderTexture2D> _targets = new();
    private Texture2D _white;
    private int _skyTop, _skyHorizon, _skyGround, _skySun, _skySunColor, _skyGlow, _skyStars, _skyFog, _skyFogAmount;
    private int _drawCalls;

    internal RaylibRenderer(RaylibHost window)
    {
        _window = window;
        _lit = LitShader.Load(Shaders.LitVertex, Shaders.LitFragment, instanced: false);
        _instanced = LitShader.Load(Shaders.InstancedVertex, Shaders.LitFragment, instanced: true);
        _sky = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyTop = GetShaderLocation(_sky, "skyTop");
        _skyHorizon = GetShaderLocation(_sky, "skyHorizon");
        _skyGround = GetShaderLocation(_sky, "skyGround");
        _skySun = GetShaderLocation(_sky, "sunDir");
        _skySunColor = GetShaderLocation(_sky, "sunColor");
        _skyGlow = GetShaderLocation(_sky, "sunGlow");
        _skyStars = GetShaderLocation(_sky, "stars");
        _skyFog = GetShaderLocation(_sky, "fogColor");
        _skyFogAmount = GetShaderLocation(_sky, "fogAmount");
        _litMat = LoadMaterialDefault();
        _litMat.Shader = _lit.Shader;
        _instMat = LoadMaterialDefault();
        _instMat.Shader = _instanced.Shader;
        _skyMat = LoadMaterialDefault();
        _skyMat.Shader = _sky;
        _skyDome = GenMeshSphere(1f, 16, 24);
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _painter = new CanvasPainter(window);
    }

    public CanvasPainter Painter => _painter;

    /// <summary>Draw calls issued in the last frame (3-D and overlay).</summary>
    public int DrawCalls { get; private set; }

    public Action? AfterDraw { get; set; }

    public void Render(GameHost host)
    {
        _drawCalls = 0;
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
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
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsLive || !cam.CulledThisPass) continue;
            if (i < cover && cam.TargetTexture == null) continue;
            // Off frames of a slow render texture keep its last picture; the first frame always draws.
            if (cam.TargetTexture != null && cam.RenderEvery > 1 && cam.TargetTexture.BackendHandle != null &&
                host.Time.FrameCount % cam.RenderEvery != 0) continue;
            DrawCamera(host, cam);
        }
        DrawOverlay(host);
        DrawCalls = _drawCalls;
        host.Render.LastDrawCalls = _drawCalls;
        AfterDraw?.Invoke();
        EndDrawing();
    }

    // 3-D pass ---------------------------------------------------------------------------------

    private void DrawCamera(GameHost host, Camera cam)
    {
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

        SetCameraUniforms(_lit, host, cam, camPos, fog);
        SetCameraUniforms(_instanced, host, cam, camPos, fog);

        _opaque.Clear();
        _transparent.Clear();
        var seen = cam.VisibleRenderers;
        for (int i = 0; i < seen.Count; i++)
        {
            var r = seen[i];
            if (!r.IsActiveAndEnabled || r.Material == null) continue;
            if (r.DrawDistance > 0 && cam.SkipDetail) continue;
            if (r.DrawDistance > 0 && DistanceToBounds(camPos, r.WorldBounds) > r.DrawDistance) continue;
            (r.Material.Transparent ? _transparent : _opaque).Add(r);
        }
        _order.Eye = camPos;
        _opaque.Sort(_orderCompare ??= _order.Compare);
        DrawList(_opaque, env);
        if (cam.Clear == CameraClear.Sky) DrawSky(env, camPos, far, fog);
        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            DrawList(_transparent, env);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            EndBlendMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        if (toTexture) EndTextureMode();
        else Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
    }

    private static float DistanceToBounds(Vector3 p, in Bounds b)
    {
        var d = Vector3.Max(Vector3.Abs(p - b.Center) - b.Extents, Vector3.Zero);
        return d.Length();
    }

    private void DrawSky(EnvironmentSettings env, Vector3 camPos, float far, bool fog)
    {
        var sky = env.Sky;
        SetVec3(_sky, _skyTop, Conversion.Rgb(sky.Top));
        SetVec3(_sky, _skyHorizon, Conversion.Rgb(sky.Horizon));
        SetVec3(_sky, _skyGround, Conversion.Rgb(sky.Ground));
        SetVec3(_sky, _skySun, Vector3.Normalize(env.SunDirection));
        SetVec3(_sky, _skySunColor, Conversion.Rgb(env.SunColor));
        SetFloat(_sky, _skyGlow, sky.SunGlow);
        SetFloat(_sky, _skyStars, sky.Stars);
        SetVec3(_sky, _skyFog, Conversion.Rgb(env.FogColor));
        SetFloat(_sky, _skyFogAmount, fog ? 0.85f : 0f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Depth test stays on: the dome sits just inside the far plane, so the scene hides it.
        float radius = far * 0.5f;
        var m = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(camPos);
        DrawMesh(_skyDome, _skyMat, Conversion.ToRaylib(m));
        _drawCalls++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void SetCameraUniforms(in LitShader s, GameHost host, Camera cam, Vector3 camPos, bool fog)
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
        int mode = fog ? (q.Fog == FogDetail.PerVertex ? 1 : 2) : 0;
        SetShaderValue(s.Shader, s.FogMode, &mode, ShaderUniformDataType.Int);
        SetVec3(s.Shader, s.GlowColor, new Vector3(1f, 0.82f, 0.5f));
        var see = new Vector4(cam.SeeThroughTo, cam.SeeThroughRadius);
        SetShaderValue(s.Shader, s.SeeThrough, &see, ShaderUniformDataType.Vec4);

        // The few lights nearest a point a little ahead of the camera shade (what lights the view,
        // such as the truck's headlamp, rather than a lamp behind the camera); the rest are left to
        // their glowing meshes.
        int n = PickLights(host.Render.Lights, camPos + cam.Transform.Forward * 12f);
        var pos = stackalloc Vector4[RenderSettings.MaxLights];
        var col = stackalloc Vector4[RenderSettings.MaxLights];
        var dir = stackalloc Vector3[RenderSettings.MaxLights];
        for (int i = 0; i < n; i++)
        {
            var l = _nearLights[i]!;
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
    }

    private int PickLights(IReadOnlyList<Light> lights, Vector3 camPos)
    {
        int n = 0;
        Span<float> dist = stackalloc float[RenderSettings.MaxLights];
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            float d = Vector3.DistanceSquared(l.Transform.Position, camPos);
            int slot = n < RenderSettings.MaxLights ? n++ : -1;
            if (slot < 0)
            {
                int worst = 0;
                for (int k = 1; k < n; k++) if (dist[k] > dist[worst]) worst = k;
                if (dist[worst] <= d) continue;
                slot = worst;
            }
            _nearLights[slot] = l;
            dist[slot] = d;
        }
        return n;
    }

    private void DrawList(List<Renderer> list, EnvironmentSettings env)
    {
        int i = 0;
        while (i < list.Count)
        {
            var r = list[i];
            var mat = r.Material!;
            if (r is InstancedRenderer ir)
            {
                DrawInstancedRenderer(ir, mat, env);
                i++;
                continue;
            }
            var mr = (MeshRenderer)r;
            var mesh = mr.Mesh;
            int j = i + 1;
            while (j < list.Count && list[j] is MeshRenderer other && other.Mesh == mesh && other.Material == mat) j++;
            if (mesh == null || mesh.VertexCount == 0) { i = j; continue; }
            var handle = Upload(mesh);
            int count = j - i;
            if (count == 1 && !handle.DrawnInstanced)
            {
                PrepareMaterial(ref _litMat, _lit, mat, env);
                DrawMesh(handle.Mesh, _litMat, Conversion.ToRaylib(mr.Transform.LocalToWorld));
            }
            else
            {
                EnsureInstanceBuffer(count);
                for (int k = 0; k < count; k++) _instanceBuffer[k] = Conversion.ToRaylib(list[i + k].Transform.LocalToWorld);
                DrawInstances(handle, mat, env, count);
            }
            _drawCalls++;
            i = j;
        }
    }

    private void DrawInstancedRenderer(InstancedRenderer ir, EngineMaterial mat, EnvironmentSettings env)
    {
        if (ir.Mesh == null || ir.Count == 0) return;
        var handle = Upload(ir.Mesh);
        var parent = ir.Transform.LocalToWorld;
        var inst = ir.Instances;
        EnsureInstanceBuffer(inst.Length);
        for (int k = 0; k < inst.Length; k++) _instanceBuffer[k] = Conversion.ToRaylib(inst[k] * parent);
        DrawInstances(handle, mat, env, inst.Length);
        _drawCalls++;
    }

    private void DrawInstances(MeshHandle handle, EngineMaterial mat, EnvironmentSettings env, int count)
    {
        handle.DrawnInstanced = true;
        PrepareMaterial(ref _instMat, _instanced, mat, env);
        fixed (Matrix4x4* p = _instanceBuffer) DrawMeshInstanced(handle.Mesh, _instMat, p, count);
    }

    private void EnsureInstanceBuffer(int count)
    {
        if (_instanceBuffer.Length < count) _instanceBuffer = new Matrix4x4[Math.Max(count, _instanceBuffer.Length * 2)];
    }

    private void PrepareMaterial(ref RlMaterial target, in LitShader s, EngineMaterial mat, EnvironmentSettings env)
    {
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.Texture != null ? Texture(mat.Texture) : _white;
        target.Maps[(int)MaterialMapIndex.Albedo].Color = Conversion.ToRaylib(mat.Color);
        var off = mat.TextureOffset;
        var scale = mat.TextureScale;
        SetShaderValue(s.Shader, s.TexOffset, &off, ShaderUniformDataType.Vec2);
        SetShaderValue(s.Shader, s.TexScale, &scale, ShaderUniformDataType.Vec2);
        SetFloat(s.Shader, s.Unlit, mat.Unlit ? 1f : 0f);
        SetFloat(s.Shader, s.Glow, mat.GlowMask * env.NightGlow);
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
        _painter.Begin();
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].IsShown) _layers[i].Paint(_painter);
        host.RunGuiPass(_painter);
        _drawCalls += _painter.End();
    }

    // Resources --------------------------------------------------------------------------------

    /// <summary>Uploads the meshes and textures of every renderer now, so the first frame does not stall; compiles the draw paths.</summary>
    public void WarmUp(GameHost host)
    {
        var probe = new List<Renderer>();
        foreach (var o in host.Scenes.ActiveScene.Objects)
            o.GetComponentsInChildren(probe);
        foreach (var r in probe)
        {
            var mesh = r switch { MeshRenderer m => m.Mesh, InstancedRenderer ir => ir.Mesh, _ => null };
            if (mesh != null && mesh.VertexCount > 0) Upload(mesh);
            if (r.Material?.Texture != null) Texture(r.Material.Texture);
        }
        // One throw-away draw with each shader: the driver finishes compiling on first use.
        var rt = LoadRenderTexture(4, 4);
        BeginTextureMode(rt);
        DrawMesh(_skyDome, _litMat, Matrix4x4.Identity);
        _instanceBuffer[0] = Matrix4x4.Identity;
        var cube = GenMeshCube(1, 1, 1);
        fixed (Matrix4x4* p = _instanceBuffer) DrawMeshInstanced(cube, _instMat, p, 1);
        Rlgl.DrawRenderBatchActive();
        UnloadMesh(cube);
        DrawMesh(_skyDome, _skyMat, Matrix4x4.Identity);
        EndTextureMode();
        UnloadRenderTexture(rt);
    }

    internal MeshHandle Upload(EngineMesh mesh)
    {
        if (mesh.BackendHandle is MeshHandle h) return h;
        var m = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        MemoryMarshal.Cast<Vector3, float>(mesh.Positions).CopyTo(m.VerticesAs<float>());
        MemoryMarshal.Cast<Vector3, float>(mesh.Normals).CopyTo(m.NormalsAs<float>());
        MemoryMarshal.Cast<Vector2, float>(mesh.Uvs).CopyTo(m.TexCoordsAs<float>());
        mesh.Colors.AsSpan().CopyTo(m.ColorsAs<byte>());
        mesh.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
        UploadMesh(ref m, false);
        h = new MeshHandle { Mesh = m };
        mesh.BackendHandle = h;
        _uploaded.Add(h);
        return h;
    }

    internal Texture2D Texture(ImageTexture tex)
    {
        if (tex.BackendHandle is Texture2D t) return t;
        fixed (byte* p = tex.Pixels)
        {
            var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = LoadTextureFromImage(img);
        }
        GenTextureMipmaps(ref t);
        SetTextureFilter(t, TextureFilter.Bilinear);
        SetTextureWrap(t, TextureWrap.Repeat);
        tex.BackendHandle = t;
        _textures.Add(t);
        return t;
    }

    internal RenderTexture2D Target(RenderTexture tex)
    {
        if (tex.BackendHandle is RenderTexture2D t) return t;
        t = LoadRenderTexture(tex.Width, tex.Height);
        SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        tex.BackendHandle = t;
        _targets.Add(t);
        return t;
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    private static void SetFloat(Shader s, int loc, float v) => SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);

    public void Dispose()
    {
        foreach (var h in _uploaded) UnloadMesh(h.Mesh);
        _uploaded.Clear();
        foreach (var t in _textures) UnloadTexture(t);
        foreach (var t in _targets) UnloadRenderTexture(t);
        _painter.Dispose();
        UnloadShader(_lit.Shader);
        UnloadShader(_instanced.Shader);
        UnloadShader(_sky);
    }

    internal sealed class MeshHandle
    {
        public RlMesh Mesh;
        /// <summary>Once drawn instanced, always drawn instanced: raylib leaves the instance attribute bound on the mesh.</summary>
        public bool DrawnInstanced;
    }

    /// <summary>Queue, material, mesh, then nearest first: equal pairs end up side by side and become one draw, and near things hide far pixels.</summary>
    private sealed class DrawOrder : IComparer<Renderer>
    {
        public Vector3 Eye;

        public int Compare(Renderer? a, Renderer? b)
        {
            int c = a!.RenderQueue.CompareTo(b!.RenderQueue);
            if (c != 0) return c;
            c = a.Material!.Id.CompareTo(b.Material!.Id);
            if (c != 0) return c;
            c = MeshId(a).CompareTo(MeshId(b));
            if (c != 0) return c;
            return DistanceToBounds(Eye, a.WorldBounds).CompareTo(DistanceToBounds(Eye, b.WorldBounds));
        }

        private static int MeshId(Renderer r) => r switch
        {
            MeshRenderer m => m.Mesh?.Id ?? 0,
            InstancedRenderer i => i.Mesh?.Id ?? 0,
            _ => 0,
        };
    }

    internal struct LitShader
    {
        public Shader Shader;
        public int CamPos, SunDir, SunColor, Ambient, FillDir, FillColor, FogColor, FogRange, FogMode, TexOffset, TexScale, Unlit, Glow, GlowColor;
        public int LightCount, LightPos, LightColor, LightDir, SeeThrough;

        public static LitShader Load(string vs, string fs, bool instanced)
        {
            var s = LoadShaderFromMemory(vs, fs);
            if (!IsShaderValid(s)) throw new InvalidOperationException("the 3-D shader did not compile");
            if (instanced)
                s.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(s, "instanceTransform");
            else
                s.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(s, "matModel");
            return new LitShader
            {
                Shader = s,
                CamPos = GetShaderLocation(s, "camPos"), SunDir = GetShaderLocation(s, "sunDir"),
                SunColor = GetShaderLocation(s, "sunColor"), Ambient = GetShaderLocation(s, "ambient"),
                FillDir = GetShaderLocation(s, "fillDir"), FillColor = GetShaderLocation(s, "fillColor"),
                FogColor = GetShaderLocation(s, "fogColor"), FogRange = GetShaderLocation(s, "fogRange"),
                FogMode = GetShaderLocation(s, "fogMode"), TexOffset = GetShaderLocation(s, "texOffset"),
                TexScale = GetShaderLocation(s, "texScale"), Unlit = GetShaderLocation(s, "unlit"),
                Glow = GetShaderLocation(s, "glow"), GlowColor = GetShaderLocation(s, "glowColor"),
                LightCount = GetShaderLocation(s, "lightCount"), LightPos = GetShaderLocation(s, "lightPos"),
                LightColor = GetShaderLocation(s, "lightColor"), LightDir = GetShaderLocation(s, "lightDir"),
                SeeThrough = GetShaderLocation(s, "seeThrough"),
            };
        }
    }
}
