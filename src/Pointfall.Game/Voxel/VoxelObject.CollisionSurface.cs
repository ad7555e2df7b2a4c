using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Voxel;

/// <summary>
/// The collision surface: the same visible faces as the drawn surface, but every run of faces that
/// share a plane and a facing is merged into maximal rectangles, whatever their voxel types. A body
/// resting on a wall top then meets a handful of rectangles instead of one square per cell, and the
/// triangle tree over the collider is a fraction of the size.
/// <para>
/// The rectangles cover exactly the visible faces and their corners lie on the same cell grid, so a
/// ray meets them at the same point with the same normal, and every convex corner of every face
/// outline (every corner of the convex hull) is still a vertex: a convex part keeps its hull.
/// Built with the drawn surface (on its thread, from the same map state); a surface made cell by
/// cell has no merged companion and the collider then shares the drawn mesh. Runs never cross a
/// 64-cell boundary of their row, which keeps the merge to word operations and costs at most one
/// extra rectangle per 4 m of face.
/// </para>
/// </summary>
public sealed partial class VoxelObject
{
    // Per facing, the visible faces of the last whole-map walk as rows of bits: facing f's slices
    // along its normal axis, each a row per cell of its outer axis, each row as many 64-bit words
    // as its inner axis needs. The merge consumes them; the walk refills them.
    private ulong[]? _faceRows;
    private readonly int[] _faceRowOffsets = new int[7];
    private readonly List<Vector3> _collisionVertices = new();
    private readonly List<int> _collisionTriangles = new();

    // The surface generation the merged lists belong to; any other value means they are stale.
    private int _collisionGeneration = -1;

    /// <summary>Merged collision vertices of the last whole-map walk, for tests and benchmarks.</summary>
    internal IReadOnlyList<Vector3> CollisionVertices => _collisionVertices;

    /// <summary>Merged collision triangles of the last whole-map walk, for tests and benchmarks.</summary>
    internal IReadOnlyList<int> CollisionTriangles => _collisionTriangles;

    /// <summary>Whether the merged lists describe the surface lists as they stand.</summary>
    private bool HasCurrentCollisionSurface => _collisionGeneration == _surfaceGeneration;

    /// <summary>
    /// Each facing's axes: the normal axis its slices run along, the outer axis of a slice's rows and
    /// the inner axis a row's bits run along (0 = x, 1 = y, 2 = z). Rows run along z where they can,
    /// the map's contiguous axis, so the walk fills them a plane at a time.
    /// </summary>
    private static (int Normal, int Outer, int Inner) FacingAxes(int f) => f switch
    {
        0 or 1 => (1, 0, 2),
        2 or 3 => (0, 1, 2),
        _ => (2, 0, 1),
    };

    /// <summary>Clears the face rows for a map of the given size, laying out each facing's table.</summary>
    private void ResetFaceRows(int bx, int by, int bz)
    {
        ReadOnlySpan<int> dims = [bx, by, bz];
        int total = 0;
        for (int f = 0; f < 6; f++)
        {
            (int n, int outer, int inner) = FacingAxes(f);
            _faceRowOffsets[f] = total;
            total += dims[n] * dims[outer] * ((dims[inner] + 63) >> 6);
        }
        _faceRowOffsets[6] = total;
        if (_faceRows is null || _faceRows.Length < total)
        {
            _faceRows = new ulong[total];
        }
        else
        {
            _faceRows.AsSpan(0, total).Clear();
        }
    }

    /// <summary>Sets the face bits of x-plane <paramref name="x"/> from the walk's masks (j = y · bz + z).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void KeepFaceRows(int x, ReadOnlySpan<int> masks, int bx, int by, int bz)
    {
        ulong[] rows = _faceRows!;
        int wz = (bz + 63) >> 6, wy = (by + 63) >> 6;
        int top = _faceRowOffsets[0], bottom = _faceRowOffsets[1], px = _faceRowOffsets[2], nx = _faceRowOffsets[3];
        int pz = _faceRowOffsets[4], nz = _faceRowOffsets[5];
        for (int y = 0; y < by; y++)
        {
            // Rows of ±y faces: slice y, row x, bits z. Rows of ±x faces: slice x, row y, bits z.
            int rowY = (y * bx + x) * wz, rowX = (x * by + y) * wz;
            int j0 = y * bz, z = 0;
            ulong ybit = 1UL << (y & 63);
            int yword = y >> 6;
            if (Vector256.IsHardwareAccelerated)
            {
                // Eight cells at a time: shifting face bit b to the sign and taking the signs gives
                // that face's eight row bits at once. Chunks start at multiples of 8, so none
                // straddles a 64-bit word.
                for (; z + 8 <= bz; z += 8)
                {
                    Vector256<int> v = Vector256.Create(masks.Slice(j0 + z, 8));
                    if (v == Vector256<int>.Zero)
                    {
                        continue;
                    }
                    int word = z >> 6, zs = z & 63;
                    rows[top + rowY + word] |= (ulong)Vector256.ExtractMostSignificantBits(v << 31) << zs;
                    rows[bottom + rowY + word] |= (ulong)Vector256.ExtractMostSignificantBits(v << 30) << zs;
                    rows[px + rowX + word] |= (ulong)Vector256.ExtractMostSignificantBits(v << 29) << zs;
                    rows[nx + rowX + word] |= (ulong)Vector256.ExtractMostSignificantBits(v << 28) << zs;
                    // Rows of ±z faces (slice z, row x, bits y) take one bit per cell showing that face.
                    for (uint k = Vector256.ExtractMostSignificantBits(v << 27); k != 0; k &= k - 1)
                    {
                        rows[pz + ((z + BitOperations.TrailingZeroCount(k)) * bx + x) * wy + yword] |= ybit;
                    }
                    for (uint k = Vector256.ExtractMostSignificantBits(v << 26); k != 0; k &= k - 1)
                    {
                        rows[nz + ((z + BitOperations.TrailingZeroCount(k)) * bx + x) * wy + yword] |= ybit;
                    }
                }
            }
            for (; z < bz; z++)
            {
                uint m = (uint)masks[j0 + z];
                if (m == 0)
                {
                    continue;
                }
                int word = z >> 6, zs = z & 63;
                rows[top + rowY + word] |= (ulong)(m & 1) << zs;
                rows[bottom + rowY + word] |= (ulong)((m >> 1) & 1) << zs;
                rows[px + rowX + word] |= (ulong)((m >> 2) & 1) << zs;
                rows[nx + rowX + word] |= (ulong)((m >> 3) & 1) << zs;
                int rowZ = (z * bx + x) * wy + yword;
                rows[pz + rowZ] |= (ulong)((m >> 4) & 1) * ybit;
                rows[nz + rowZ] |= (ulong)((m >> 5) & 1) * ybit;
            }
        }
    }

    /// <summary>
    /// Greedy merge of the face rows into rectangles, per facing and per slice: take the lowest face
    /// not yet covered in a row, widen it along the row while faces follow (within one 64-cell word),
    /// then grow it over the next rows while they hold the whole run. Each step is one or two word
    /// operations, so the merge costs little next to the walk; the output goes straight into the
    /// lists' storage, sized for the worst case of no merging at all.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MergeCollisionFaces(int bx, int by, int bz)
    {
        ulong[] rows = _faceRows!;
        int maxRectangles = triangles.Count / 6;
        Span<Vector3> v = Grow(_collisionVertices, 0, maxRectangles * 4);
        Span<int> t = Grow(_collisionTriangles, 0, maxRectangles * 6);
        // Every rectangle takes one drawn face at least, so the storage sized above always suffices.
        ref Vector3 vr = ref MemoryMarshal.GetReference(v);
        ref int tr = ref MemoryMarshal.GetReference(t);
        ReadOnlySpan<int> dims = [bx, by, bz];
        ReadOnlySpan<Vector3> corners = FaceCorners;
        int mi = VoxelData.voxelsInMeter;
        bool exact = mi > 0 && (mi & (mi - 1)) == 0;
        float m = mi, inv = 1f / m;
        int rectangles = 0;
        for (int f = 0; f < 6; f++)
        {
            (int n, int outer, int inner) = FacingAxes(f);
            int slices = dims[n], rowCount = dims[outer], words = (dims[inner] + 63) >> 6;
            Span<ulong> table = rows.AsSpan(_faceRowOffsets[f], _faceRowOffsets[f + 1] - _faceRowOffsets[f]);
            int group = f >> 1;
            Vector3 c0 = corners[f * 4], c1 = corners[f * 4 + 1], c2 = corners[f * 4 + 2], c3 = corners[f * 4 + 3];
            for (int s = 0; s < slices; s++)
            {
                Span<ulong> slice = table.Slice(s * rowCount * words, rowCount * words);
                for (int o = 0; o < rowCount; o++)
                {
                    for (int w = 0; w < words; w++)
                    {
                        ref ulong bits = ref slice[o * words + w];
                        while (bits != 0)
                        {
                            int i = BitOperations.TrailingZeroCount(bits);
                            int width = BitOperations.TrailingZeroCount(~(bits >> i));
                            ulong run = width >= 64 ? ulong.MaxValue : ((1UL << width) - 1) << i;
                            bits &= ~run;
                            int h = 1;
                            for (int next = (o + 1) * words + w; o + h < rowCount && (slice[next] & run) == run; next += words)
                            {
                                slice[next] &= ~run;
                                h++;
                            }
                            // The rectangle's lowest cell and its extent in cells, in map axes.
                            int col = w * 64 + i;
                            (Vector3 lo, Vector3 size) = group switch
                            {
                                0 => (new Vector3(o, s, col), new Vector3(h, 1f, width)),
                                1 => (new Vector3(s, o, col), new Vector3(1f, h, width)),
                                _ => (new Vector3(o, col, s), new Vector3(h, width, 1f)),
                            };
                            int vc = rectangles * 4, tc = rectangles * 6;
                            if (exact)
                            {
                                Unsafe.Add(ref vr, vc) = (lo + c0 * size) * inv;
                                Unsafe.Add(ref vr, vc + 1) = (lo + c1 * size) * inv;
                                Unsafe.Add(ref vr, vc + 2) = (lo + c2 * size) * inv;
                                Unsafe.Add(ref vr, vc + 3) = (lo + c3 * size) * inv;
                            }
                            else
                            {
                                Unsafe.Add(ref vr, vc) = (lo + c0 * size) / m;
                                Unsafe.Add(ref vr, vc + 1) = (lo + c1 * size) / m;
                                Unsafe.Add(ref vr, vc + 2) = (lo + c2 * size) / m;
                                Unsafe.Add(ref vr, vc + 3) = (lo + c3 * size) / m;
                            }
                            WriteQuadTriangles(ref Unsafe.Add(ref tr, tc), vc);
                            rectangles++;
                        }
                    }
                }
            }
        }
        CollectionsMarshal.SetCount(_collisionVertices, rectangles * 4);
        CollectionsMarshal.SetCount(_collisionTriangles, rectangles * 6);
    }

    /// <summary>The merged collision mesh, or null when merging saved nothing (the collider then shares the drawn mesh).</summary>
    private Mesh? CreateCollisionMesh()
    {
        if (!HasCurrentCollisionSurface || _collisionTriangles.Count >= triangles.Count)
        {
            return null;
        }
        var mesh = new Mesh { Vertices = CollectionsMarshal.AsSpan(_collisionVertices).ToArray(), Name = Name + " (collision)" };
        mesh.SetTriangles(CollectionsMarshal.AsSpan(_collisionTriangles).ToArray());
        return mesh;
    }
}
