/*
 * Gathers line segments as vertices in a CPU array, copies them into one GL buffer and draws them
 * with a single call. DrawLines is run per camera: it starts the count at zero, and PutVertex
 * takes the current float count and returns the new one, which each caller must carry on. The CPU
 * array and the GL buffer are kept between calls and only grow. CreateLineBuffers must run before
 * the first draw.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Silk.NET.OpenGL;

namespace Pointfall.Desktop.Rendering;

/// <summary>
/// Line renderers (and, while editing, the log's debug rays and the gizmo spheres' outlines) as one-pixel GL lines, gathered into a
/// single streamed buffer per camera. Colours blend from start to end along the polyline by vertex
/// index. Widths are not drawn: core GL guarantees only one-pixel lines.
/// </summary>
public sealed partial class GlRenderer
{
    // Position 3, colour 4 floats.
    private const int LineStride = 7;
    private uint _lineVao;
    private uint _lineVbo;
    /// <summary>
    /// Size of the GL buffer's storage, zero until the first lines are drawn. It changes together
    /// with Stats.GpuBytes, which DeleteLineBuffers relies on when it subtracts it.
    /// </summary>
    private long _lineCapacityBytes;
    private float[] _lineScratch = new float[1024];

    private unsafe void CreateLineBuffers()
    {
        _lineVao = _gl.GenVertexArray();
        _lineVbo = _gl.GenBuffer();
        Stats.LiveVertexArrays++;
        Stats.LiveBuffers++;
        _gl.BindVertexArray(_lineVao);
        // The buffer must be bound before the pointers are set, since the vertex array records the
        // buffer bound at that moment. A vertex takes 28 bytes, with the colour 12 bytes in.
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _lineVbo);
        uint stride = LineStride * sizeof(float);
        _gl.EnableVertexAttribArray(0);
        _gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
        _gl.EnableVertexAttribArray(3);
        _gl.VertexAttribPointer(3, 4, VertexAttribPointerType.Float, false, stride, (void*)(3 * sizeof(float)));
        _gl.BindVertexArray(0);
    }

    private void DeleteLineBuffers()
    {
        _gl.DeleteVertexArray(_lineVao);
        _gl.DeleteBuffer(_lineVbo);
        Stats.GpuBytes -= _lineCapacityBytes;
    }

    private unsafe void DrawLines(World world, RenderScene scene, Camera camera, Matrix4x4 viewProj)
    {
        int floats = 0;
        IReadOnlyList<LineRenderer> lines = scene.LineRenderers;
        for (int i = 0; i < lines.Count; i++)
        {
            LineRenderer l = lines[i];
            if (!l.Enabled || !l.IsAlive || !l.SceneObject.ActiveInHierarchy || !camera.DrawsLayer(l.SceneObject.Layer))
            {
                continue;
            }
            IReadOnlyList<Vector3> pts = l.Positions;
            int count = pts.Count;
            // One point makes no segment, and count - 1 would be a zero divisor below.
            if (count < 2)
            {
                continue;
            }
            Matrix4x4 m = l.UseWorldSpace ? Matrix4x4.Identity : l.SceneObject.Transform.LocalToWorldMatrix;
            // Each segment writes both its ends, so inner points appear twice, as
            // PrimitiveType.Lines takes vertices in pairs. Three points give two segments with
            // blend factors 0 to 0.5 and 0.5 to 1: 4 vertices, 28 floats.
            for (int k = 0; k + 1 < count; k++)
            {
                Color c0 = Color.Lerp(l.StartColor, l.EndColor, k / (float)(count - 1));
                Color c1 = Color.Lerp(l.StartColor, l.EndColor, (k + 1) / (float)(count - 1));
                floats = PutVertex(floats, Vector3.Transform(pts[k], m), c0);
                floats = PutVertex(floats, Vector3.Transform(pts[k + 1], m), c1);
            }
        }
        if (world.IsEditing)
        {
            IReadOnlyList<DebugRay> rays = world.Log.DebugRays;
            for (int i = 0; i < rays.Count; i++)
            {
                floats = PutVertex(floats, rays[i].Start, rays[i].Color);
                floats = PutVertex(floats, rays[i].End, rays[i].Color);
            }
            floats = PutGizmoOutlines(world, floats);
        }
        if (floats == 0)
        {
            return;
        }
        _gl.BindVertexArray(_lineVao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _lineVbo);
        long bytes = (long)floats * sizeof(float);
        // Pinned only after all vertices are in, because PutVertex may replace the array while it
        // grows.
        fixed (float* p = _lineScratch)
        {
            if (bytes > _lineCapacityBytes)
            {
                // At least doubles, so slowly rising line counts seldom reallocate: with 112 bytes
                // held and 140 needed, 224 are allocated. Passing null only reserves the storage;
                // the upload below fills it.
                long cap = System.Math.Max(bytes, _lineCapacityBytes * 2);
                _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)cap, null, BufferUsageARB.StreamDraw);
                Stats.GpuBytes += cap - _lineCapacityBytes;
                _lineCapacityBytes = cap;
            }
            _gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)bytes, p);
        }
        _lineProgram.Use();
        // Sent without transposing: System.Numerics stores matrices for row vectors, and GL
        // reading that memory by columns gets the form that suits column vectors.
        _gl.UniformMatrix4(_lineProgram["u_viewProj"], 1, false, (float*)&viewProj);
        _gl.DrawArrays(PrimitiveType.Lines, 0, (uint)(floats / LineStride));
        _gl.BindVertexArray(0);
        Stats.DrawCalls++;
    }

    /// <summary>
    /// Kept apart from <see cref="DrawLines"/>: the outline callback captures the running count, and a
    /// capture in the caller would cost an allocation every frame even when nothing is edited.
    /// </summary>
    private int PutGizmoOutlines(World world, int floats)
    {
        IReadOnlyList<GizmoSphere> spheres = world.GetSystem<Gizmos>().Spheres;
        for (int i = 0; i < spheres.Count; i++)
        {
            Color c = spheres[i].Color;
            // The callback advances the captured count, so the value returned after the loop
            // includes the outlines' vertices.
            Gizmos.Outline(spheres[i], (a, b) =>
            {
                floats = PutVertex(floats, a, c);
                floats = PutVertex(floats, b, c);
            });
        }
        return floats;
    }

    /// <summary>
    /// Writes one vertex at the given float index and returns the index after it.
    /// </summary>
    private int PutVertex(int at, Vector3 p, Color c)
    {
        if (_lineScratch.Length < at + LineStride)
        {
            // One doubling is enough, as the array starts at 1024 and a vertex needs 7. The first
            // 146 vertices fill 1022 floats; the next needs 1029, so the array becomes 2048.
            // Resize copies what was already gathered.
            Array.Resize(ref _lineScratch, _lineScratch.Length * 2);
        }
        // Taken after the resize, which may have put a new array in the field.
        float[] s = _lineScratch;
        s[at] = p.X; s[at + 1] = p.Y; s[at + 2] = p.Z;
        s[at + 3] = c.R; s[at + 4] = c.G; s[at + 5] = c.B; s[at + 6] = c.A;
        return at + LineStride;
    }
}
