/*
 * Keeps a GPU copy of each mesh passed to Prepare, which finds or creates the cache entry, stamps
 * it with the current frame and has Upload refill it when the versions differ. Upload checks the
 * indices, packs the vertices into a shared scratch array and sends them to the entry's buffers.
 * SweepMeshes and FreeAllMeshes give entries back through Free. Upload and Free change the same
 * Stats counters in opposite directions, so a buffer created or deleted elsewhere would put the
 * totals out.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.Rendering;

/// <summary>The mesh cache: upload on version change, free on destroy or disuse.</summary>
public sealed partial class GlRenderer
{
    // Triangles: position 3, normal 3, uv 2, colour 4 floats. Points and line meshes: position 3 floats
    // and the colour as four bytes, clamped at upload (dots show channels above 1 saturated anyway),
    // which keeps a point at 16 bytes instead of 28.
    private const int TriangleStride = 12;
    /// <summary>
    /// Counted in 4-byte words like TriangleStride, so either stride times sizeof(float) gives
    /// bytes: 48 for a triangle vertex, 16 for a dot.
    /// </summary>
    private const int DotStride = 4;

    /// <summary>
    /// Keyed by object identity: two meshes with equal contents still get separate entries.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evict = new();
    /// <summary>
    /// Both scratch arrays are shared by successive uploads and only grow, so data from an earlier
    /// mesh may remain past the part just filled.
    /// </summary>
    private float[] _scratch = new float[4096];
    private uint[] _dotScratch = new uint[4096];

    /// <summary>The cached GPU mesh, uploaded if the mesh changed; null if the mesh cannot be drawn.</summary>
    private GpuMesh? Prepare(Mesh mesh, World world)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
            Stats.CachedMeshes = _meshes.Count;
        }
        gpu.LastUsedFrame = _frame;
        if (gpu.Version != mesh.Version)
        {
            Upload(mesh, gpu, world);
        }
        return gpu.Invalid ? null : gpu;
    }

    private unsafe void Upload(Mesh mesh, GpuMesh gpu, World world)
    {
        // Recorded before the index check, so a mesh that fails is logged once per version and not
        // checked again on each Prepare.
        gpu.Version = mesh.Version;
        gpu.Invalid = false;
        ReadOnlySpan<Vector3> v = mesh.VertexSpan;
        ReadOnlySpan<int> idx = mesh.IndexSpan;
        int n = v.Length;
        // Vertices may have been replaced after the indices were set; never let the GPU read past the buffer.
        bool sequential = idx.Length == n;
        for (int i = 0; i < idx.Length; i++)
        {
            int k = idx[i];
            // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
            // comparison catches both ends of the range.
            if ((uint)k >= (uint)n)
            {
                world.Log.Error($"RENDER: mesh '{mesh.Name}' has index {k} beyond its {n} vertices; not drawn");
                gpu.Invalid = true;
                return;
            }
            // Stays true only for indices 0, 1, 2 up to n - 1, which need no index buffer. With
            // three vertices, 0 1 2 qualifies and 0 2 1 does not.
            sequential &= k == i;
        }
        bool triangles = mesh.Topology == MeshTopology.Triangles;
        int stride = triangles ? TriangleStride : DotStride;
        if (triangles)
        {
            EnsureScratch(n * stride);
        }
        float[] s = _scratch;
        ReadOnlySpan<Color> colors = mesh.ColorSpan;
        // Colours are all or nothing: with fewer colours than vertices the whole mesh is uploaded
        // white.
        gpu.HasColors = colors.Length >= n && n > 0;
        if (triangles)
        {
            ReadOnlySpan<Vector2> uv = mesh.UvSpan;
            // FlatNormals indexes the vertices unchecked and relies on the loop above having
            // rejected bad indices.
            ReadOnlySpan<Vector3> normals = mesh.NormalSpan.Length >= n ? mesh.NormalSpan : FlatNormals(mesh);
            for (int i = 0; i < n; i++)
            {
                int o = i * TriangleStride;
                Vector3 p = v[i], nn = normals[i];
                // Missing texture coordinates are filled in per vertex with (0, 0), so a short
                // list is still used as far as it goes.
                Vector2 t = i < uv.Length ? uv[i] : default;
                Color c = gpu.HasColors ? colors[i] : Color.White;
                s[o] = p.X; s[o + 1] = p.Y; s[o + 2] = p.Z;
                s[o + 3] = nn.X; s[o + 4] = nn.Y; s[o + 5] = nn.Z;
                s[o + 6] = t.X; s[o + 7] = t.Y;
                s[o + 8] = c.R; s[o + 9] = c.G; s[o + 10] = c.B; s[o + 11] = c.A;
            }
        }
        else
        {
            if (_dotScratch.Length < n * DotStride)
            {
                // At least doubles, to keep reallocations rare: 1500 points need 6000 words, so
                // 4096 grows to 8192.
                _dotScratch = new uint[System.Math.Max(n * DotStride, _dotScratch.Length * 2)];
            }
            uint[] d = _dotScratch;
            for (int i = 0; i < n; i++)
            {
                int o = i * DotStride;
                Vector3 p = v[i];
                // Stores the float's bit pattern unchanged, so positions and packed colours can
                // share one uint array while GL reads the first three words as floats.
                d[o] = BitConverter.SingleToUInt32Bits(p.X);
                d[o + 1] = BitConverter.SingleToUInt32Bits(p.Y);
                d[o + 2] = BitConverter.SingleToUInt32Bits(p.Z);
                d[o + 3] = gpu.HasColors ? PackRgba8(colors[i]) : 0xFFFFFFFFu;
            }
        }

        // The vertex array and vertex buffer are created together and reused by later uploads;
        // Free tests only Vao to release both.
        if (gpu.Vao == 0)
        {
            gpu.Vao = _gl.GenVertexArray();
            gpu.Vbo = _gl.GenBuffer();
            Stats.LiveVertexArrays++;
            Stats.LiveBuffers++;
        }
        // Takes off what this entry counted before; the new size is added at the end, so a
        // repeated upload is not counted twice.
        Stats.GpuBytes -= gpu.Bytes;
        _gl.BindVertexArray(gpu.Vao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, gpu.Vbo);
        long vbytes = (long)n * stride * sizeof(float);
        fixed (float* p = s)
        fixed (uint* q = _dotScratch)
        {
            _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)vbytes, triangles ? p : q, BufferUsageARB.StaticDraw);
        }
        uint bstride = (uint)(stride * sizeof(float));
        _gl.EnableVertexAttribArray(0);
        _gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, bstride, (void*)0);
        if (triangles)
        {
            _gl.EnableVertexAttribArray(1);
            _gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, bstride, (void*)(3 * sizeof(float)));
            _gl.EnableVertexAttribArray(2);
            _gl.VertexAttribPointer(2, 2, VertexAttribPointerType.Float, false, bstride, (void*)(6 * sizeof(float)));
            _gl.EnableVertexAttribArray(3);
            _gl.VertexAttribPointer(3, 4, VertexAttribPointerType.Float, false, bstride, (void*)(8 * sizeof(float)));
        }
        else
        {
            // The same vertex array may have held triangles before, and their 48-byte layout must
            // not stay enabled over 16-byte dots.
            _gl.DisableVertexAttribArray(1);
            _gl.DisableVertexAttribArray(2);
            _gl.EnableVertexAttribArray(3);
            // Normalized, so byte 255 reaches the shader as 1.0, on the same scale as the float
            // colours of triangles.
            _gl.VertexAttribPointer(3, 4, VertexAttribPointerType.UnsignedByte, true, bstride, (void*)(3 * sizeof(float)));
        }

        long ibytes = 0;
        if (sequential)
        {
            if (gpu.Ebo != 0)
            {
                _gl.DeleteBuffer(gpu.Ebo);
                gpu.Ebo = 0;
                Stats.LiveBuffers--;
            }
            gpu.Count = n;
        }
        else
        {
            if (gpu.Ebo == 0)
            {
                gpu.Ebo = _gl.GenBuffer();
                Stats.LiveBuffers++;
            }
            // The element buffer binding is stored in the bound vertex array, so this has to
            // happen before the unbind below.
            _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, gpu.Ebo);
            ibytes = (long)idx.Length * sizeof(int);
            fixed (int* p = idx)
            {
                _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)ibytes, p, BufferUsageARB.StaticDraw);
            }
            gpu.Count = idx.Length;
        }
        _gl.BindVertexArray(0);
        gpu.Topology = mesh.Topology;
        gpu.Bytes = vbytes + ibytes;
        Stats.GpuBytes += gpu.Bytes;
        Stats.MeshUploads++;
    }

    /// <summary>Face normals for meshes that came without normals, with the winding rule of <see cref="Mesh.RecalculateNormals"/>.</summary>
    private static Vector3[] FlatNormals(Mesh mesh)
    {
        ReadOnlySpan<Vector3> v = mesh.VertexSpan;
        ReadOnlySpan<int> idx = mesh.IndexSpan;
        var n = new Vector3[v.Length];
        // Takes indices in threes and ignores a remainder. A vertex shared by several faces keeps
        // the normal of the last one, and a vertex no face uses keeps a zero normal.
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
            Vector3 fn = Vector3.Cross(b - a, c - a);
            // A triangle without area has a zero cross product, which Normalize would turn into
            // NaN.
            fn = fn.LengthSquared() > 0f ? Vector3.Normalize(fn) : Vector3.UnitY;
            n[idx[i]] = fn;
            n[idx[i + 1]] = fn;
            n[idx[i + 2]] = fn;
        }
        return n;
    }

    /// <summary>RGBA as four bytes in memory order (little-endian uint), each channel clamped to 0..1.</summary>
    private static uint PackRgba8(Color c)
    {
        // Adding 0.5 makes the cast round to nearest: 0.5 gives 127.5 + 0.5 = 128.
        static uint B(float v) => (uint)(System.Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    /// <summary>
    /// Growing drops the old contents, so call this before taking a reference to _scratch and
    /// before filling it.
    /// </summary>
    private void EnsureScratch(int floats)
    {
        if (_scratch.Length < floats)
        {
            _scratch = new float[System.Math.Max(floats, _scratch.Length * 2)];
        }
    }

    private void SweepMeshes()
    {
        foreach ((Mesh mesh, GpuMesh gpu) in _meshes)
        {
            // A living mesh evicted for disuse is not lost: the next Prepare makes a new entry and
            // uploads it again.
            if (mesh.IsDestroyed || _frame - gpu.LastUsedFrame > EvictAfterFrames)
            {
                _evict.Add(mesh);
            }
        }
        if (_evict.Count == 0)
        {
            return;
        }
        foreach (Mesh mesh in _evict)
        {
            Free(_meshes[mesh]);
            _meshes.Remove(mesh);
        }
        _evict.Clear();
        Stats.CachedMeshes = _meshes.Count;
    }

    /// <summary>
    /// Leaves Version as it was, so the entry must also leave _meshes, as both callers see to;
    /// otherwise Prepare would find the version current and hand out an entry without buffers.
    /// </summary>
    private void Free(GpuMesh gpu)
    {
        if (gpu.Vao != 0)
        {
            _gl.DeleteVertexArray(gpu.Vao);
            _gl.DeleteBuffer(gpu.Vbo);
            Stats.LiveVertexArrays--;
            Stats.LiveBuffers--;
        }
        if (gpu.Ebo != 0)
        {
            _gl.DeleteBuffer(gpu.Ebo);
            Stats.LiveBuffers--;
        }
        Stats.GpuBytes -= gpu.Bytes;
        Stats.MeshesFreed++;
        gpu.Vao = gpu.Vbo = gpu.Ebo = 0;
        gpu.Bytes = 0;
    }

    private void FreeAllMeshes()
    {
        foreach (GpuMesh gpu in _meshes.Values)
        {
            Free(gpu);
        }
        _meshes.Clear();
        Stats.CachedMeshes = 0;
    }
}
