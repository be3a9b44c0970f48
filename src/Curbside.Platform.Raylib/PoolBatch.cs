using System.Numerics;
using Curbside.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Curbside.Platform.Raylib;

/// <summary>
/// The frame's pools of light, gathered into one mesh per light type and drawn in two calls: each
/// pool is a fan over the part of its surface its light can reach (<see cref="PoolOutline"/>), and its light travels with its
/// vertices, so pools need no uniforms or program switches of their own. The fog's share is worked
/// out per vertex into the light's colour.
/// </summary>
internal sealed unsafe class PoolBatch : IDisposable
{
    /// <summary>Pools of each light type a frame holds at most.</summary>
    public const int Capacity = 32;

    // Each pool is a fan: its middle and its outline round it.
    private const int Ring = PoolOutline.Points;
    private const int PerPool = Ring + 1;

    // Buffer slots of an uploaded mesh: position, texcoord, normal, colour, tangent, texcoord2.
    private const int Positions = 0, TexCoords = 1, Normals = 2, Colors = 3, Tangents = 4, TexCoords2 = 5;

    private readonly Batch _point, _spot;
    private readonly Vector3[] _outline = new Vector3[Ring];
    private RlMaterial _material;
    private Vector3 _camera;
    private float _fogFrom = float.PositiveInfinity, _fogScale;

    public PoolBatch()
    {
        _point = new Batch(spot: false);
        _spot = new Batch(spot: true);
        _material = LoadMaterialDefault();
    }

    /// <summary>Pools added since <see cref="Begin"/>.</summary>
    public int Count => _point.Count + _spot.Count;

    /// <summary>Starts a frame's pools, seen from <paramref name="camera"/>; fog from <paramref name="fogStart"/> over <paramref name="fogLength"/> metres (infinity: none).</summary>
    public void Begin(Vector3 camera, float fogStart, float fogLength)
    {
        _camera = camera;
        _fogFrom = fogStart;
        _fogScale = 1f / MathF.Max(fogLength, 0.001f);
        _point.Count = _spot.Count = 0;
    }

    /// <summary>
    /// Adds the pool a light throws on the rectangle <paramref name="origin"/> + s·<paramref name="u"/>
    /// + t·<paramref name="v"/> (s, t in 0..1) facing <paramref name="normal"/>. <paramref name="cut"/>
    /// is the cosine of a spot's half-angle (-2 for a point light). False when it lights none of it
    /// or the batch is full.
    /// </summary>
    public bool Add(Vector3 light, float invRange, float reach, Vector3 direction, float cut, Vector3 color, Vector3 origin, Vector3 u, Vector3 v, Vector3 normal)
    {
        bool spot = cut > -1.5f;
        var batch = spot ? _spot : _point;
        if (batch.Count == Capacity) return false;
        if (!PoolOutline.Of(light, reach, origin, u, v, _outline, out var centre)) return false;
        int at = batch.Count * PerPool;
        batch.Put(at, centre, Fogged(color, centre));
        for (int k = 0; k < Ring; k++) batch.Put(at + 1 + k, _outline[k], Fogged(color, _outline[k]));
        var pos = new Vector4(light, invRange);
        var dir = new Vector4(direction, cut);
        // The surface's normal is one of the axes: bytes 1, 128 and 255 read back exactly as -1, 0 and 1.
        byte nx = Axis(normal.X), ny = Axis(normal.Y), nz = Axis(normal.Z);
        for (int k = 0; k < PerPool; k++) batch.Light(at + k, pos, dir, nx, ny, nz);
        batch.Count++;
        return true;
    }

    private static byte Axis(float c) => c > 0.5f ? (byte)255 : c < -0.5f ? (byte)1 : (byte)128;

    private Vector3 Fogged(Vector3 color, Vector3 p)
    {
        if (float.IsPositiveInfinity(_fogFrom)) return color;
        float fog = Math.Clamp((Vector3.Distance(p, _camera) - _fogFrom) * _fogScale, 0f, 1f);
        return color * (1f - fog);
    }

    /// <summary>Draws the pools added since <see cref="Begin"/>, with the blending and depth state already set; returns the draw calls made.</summary>
    public int Draw()
    {
        return _point.Draw(ref _material) + _spot.Draw(ref _material);
    }

    /// <summary>Both programs once, for the rasteriser to build their code.</summary>
    public void WarmUp(RlMesh quad)
    {
        _material.Shader = _point.Program;
        DrawMesh(quad, _material, Matrix4x4.Identity);
        _material.Shader = _spot.Program;
        DrawMesh(quad, _material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        _point.Dispose();
        _spot.Dispose();
    }

    private sealed class Batch : IDisposable
    {
        public readonly Shader Program;
        public int Count;
        private RlMesh _mesh;
        private readonly float[] _pos = new float[Capacity * PerPool * 3];
        private readonly float[] _rg = new float[Capacity * PerPool * 2];
        private readonly float[] _bCut = new float[Capacity * PerPool * 2];
        private readonly float[] _dir = new float[Capacity * PerPool * 3];
        private readonly float[] _light = new float[Capacity * PerPool * 4];
        private readonly byte[] _normal = new byte[Capacity * PerPool * 4];

        public Batch(bool spot)
        {
            Program = RaylibRenderer.Compile(Shaders.PoolVertex(spot), Shaders.PoolFragment(spot), "a light pool's");
            _mesh = new RlMesh(Capacity * PerPool, Capacity * Ring);
            _mesh.AllocVertices();
            _mesh.AllocTexCoords();
            _mesh.AllocTexCoords2();
            _mesh.AllocNormals();
            _mesh.AllocTangents();
            _mesh.AllocColors();
            _mesh.AllocIndices();
            // Every pool is the same fan: its middle, then its outline round it.
            var idx = _mesh.IndicesAs<ushort>();
            for (int p = 0, i = 0; p < Capacity; p++)
                for (int k = 0; k < Ring; k++)
                {
                    int b = p * PerPool;
                    idx[i++] = (ushort)b;
                    idx[i++] = (ushort)(b + 1 + k);
                    idx[i++] = (ushort)(b + 1 + (k + 1) % Ring);
                }
            UploadMesh(ref _mesh, true);
        }

        public void Put(int vertex, Vector3 p, Vector3 color)
        {
            _pos[vertex * 3] = p.X; _pos[vertex * 3 + 1] = p.Y; _pos[vertex * 3 + 2] = p.Z;
            _rg[vertex * 2] = color.X; _rg[vertex * 2 + 1] = color.Y;
            _bCut[vertex * 2] = color.Z;
        }

        public void Light(int vertex, Vector4 pos, Vector4 dir, byte nx, byte ny, byte nz)
        {
            _light[vertex * 4] = pos.X; _light[vertex * 4 + 1] = pos.Y; _light[vertex * 4 + 2] = pos.Z; _light[vertex * 4 + 3] = pos.W;
            _dir[vertex * 3] = dir.X; _dir[vertex * 3 + 1] = dir.Y; _dir[vertex * 3 + 2] = dir.Z;
            _bCut[vertex * 2 + 1] = dir.W;
            _normal[vertex * 4] = nx; _normal[vertex * 4 + 1] = ny; _normal[vertex * 4 + 2] = nz; _normal[vertex * 4 + 3] = 255;
        }

        public int Draw(ref RlMaterial material)
        {
            if (Count == 0) return 0;
            int n = Count * PerPool;
            Update(Positions, _pos, n * 3);
            Update(TexCoords, _rg, n * 2);
            Update(TexCoords2, _bCut, n * 2);
            Update(Normals, _dir, n * 3);
            Update(Tangents, _light, n * 4);
            fixed (byte* b = _normal) UpdateMeshBuffer(_mesh, Colors, b, n * 4, 0);
            _mesh.TriangleCount = Count * Ring;
            material.Shader = Program;
            DrawMesh(_mesh, material, Matrix4x4.Identity);
            return 1;
        }

        private void Update(int slot, float[] data, int floats)
        {
            fixed (float* p = data) UpdateMeshBuffer(_mesh, slot, p, floats * sizeof(float), 0);
        }

        public void Dispose()
        {
            UnloadMesh(_mesh);
            UnloadShader(Program);
        }
    }
}
