using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
/// cell has no merged companion and the collider then shares the drawn mesh.
/// </para>
/// </summary>
public sealed partial class VoxelObject
{
    // Per cell (x-major, like the map) the six visible-face bits of the last whole-map walk; the
    // merge consumes them, so they are rewritten every walk.
    private byte[]? _faceBits;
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

    /// <summary>Face bits storage for a map of <paramref name="cells"/> cells, reused between walks of the same size.</summary>
    private byte[] FaceBits(int cells)
    {
        if (_faceBits is null || _faceBits.Length != cells)
        {
            _faceBits = new byte[cells];
        }
        return _faceBits;
    }

    /// <summary>
    /// Greedy merge of the face bits left by the walk into rectangles, per facing and per slice:
    /// take the first face not yet covered, widen it along the slice's inner axis while faces follow,
    /// then grow it along the outer axis while the whole next row is there. Each face is read a
    /// bounded number of times, so the cost is linear in the map.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MergeCollisionFaces(int bx, int by, int bz)
    {
        _collisionVertices.Clear();
        _collisionTriangles.Clear();
        byte[]? bits = _faceBits;
        if (bits is null || bits.Length != bx * by * bz)
        {
            return;
        }
        // Strides of x, y and z in the map's x-major layout.
        int sx = by * bz, sy = bz;
        ReadOnlySpan<int> dims = [bx, by, bz];
        ReadOnlySpan<int> strides = [sx, sy, 1];
        ReadOnlySpan<Vector3> corners = FaceCorners;
        float inv = 1f / VoxelData.voxelsInMeter;
        for (int f = 0; f < 6; f++)
        {
            // The face's normal axis, and the two in-plane axes with the contiguous one innermost.
            (int n, int outer, int inner) = f switch
            {
                0 or 1 => (1, 0, 2),
                2 or 3 => (0, 1, 2),
                _ => (2, 0, 1),
            };
            byte bit = (byte)(1 << f);
            int dn = dims[n], dOut = dims[outer], dIn = dims[inner];
            int sn = strides[n], sOut = strides[outer], sIn = strides[inner];
            for (int s = 0; s < dn; s++)
            {
                for (int o = 0; o < dOut; o++)
                {
                    int row = s * sn + o * sOut;
                    for (int i = 0; i < dIn; i++)
                    {
                        int at = row + i * sIn;
                        if ((bits[at] & bit) == 0)
                        {
                            continue;
                        }
                        int w = 1;
                        while (i + w < dIn && (bits[at + w * sIn] & bit) != 0)
                        {
                            w++;
                        }
                        int h = 1;
                        while (o + h < dOut && RowComplete(bits, at + h * sOut, sIn, w, bit))
                        {
                            h++;
                        }
                        for (int r = 0; r < h; r++)
                        {
                            for (int k = 0, c = at + r * sOut; k < w; k++, c += sIn)
                            {
                                bits[c] &= (byte)~bit;
                            }
                        }
                        Vector3 lo = default, size = Vector3.One;
                        lo[n] = s;
                        lo[outer] = o;
                        lo[inner] = i;
                        size[outer] = h;
                        size[inner] = w;
                        EmitRectangle(corners.Slice(f * 4, 4), lo, size, inv);
                        i += w - 1;
                    }
                }
            }
        }
    }

    private static bool RowComplete(byte[] bits, int start, int stride, int width, byte bit)
    {
        for (int k = 0, c = start; k < width; k++, c += stride)
        {
            if ((bits[c] & bit) == 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// One rectangle as the unit face's four corners stretched over <paramref name="size"/> cells
    /// from <paramref name="lo"/>, wound like a drawn face ((c0, c1, c2), (c2, c1, c3)). Corners are
    /// whole cell counts over the cells per metre, the same values the drawn faces have there.
    /// </summary>
    private void EmitRectangle(ReadOnlySpan<Vector3> unit, Vector3 lo, Vector3 size, float inv)
    {
        int v0 = _collisionVertices.Count;
        bool exact = (VoxelData.voxelsInMeter & (VoxelData.voxelsInMeter - 1)) == 0;
        foreach (Vector3 c in unit)
        {
            Vector3 cell = lo + c * size;
            _collisionVertices.Add(exact ? cell * inv : cell / VoxelData.voxelsInMeter);
        }
        _collisionTriangles.AddRange([v0, v0 + 1, v0 + 2, v0 + 2, v0 + 1, v0 + 3]);
    }

    /// <summary>Copies one x-plane's face masks from the walk into the face bits.</summary>
    private static void KeepFaceBits(ReadOnlySpan<int> masks, Span<byte> into)
    {
        for (int j = 0; j < into.Length; j++)
        {
            into[j] = (byte)masks[j];
        }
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
