using System.Numerics;

namespace Pointfall.Platform.Physics;

/// <summary>
/// Bounding-volume hierarchy over a triangle mesh in the mesh's own space, for exact ray casts,
/// box queries and nearest-point queries.
/// <para>
/// Built in linear time for a frame-sized budget: triangle centroids get 30-bit Morton codes over
/// their box, a radix sort orders them along the Z-order curve, and each node splits its range where
/// the highest differing code bit flips (a spatial median, found by one binary search). Node boxes
/// are filled bottom-up; leaves hold up to <see cref="LeafSize"/> triangles.
/// </para>
/// </summary>
internal sealed partial class TriangleBvh
{
    private const int LeafSize = 8;
    private const int MaxDepth = 60;

    private Node[] _nodes = [];
    private Triangle[] _triangles = [];
    private const int UnknownPartner = -2;

    private int[] _partners = [];
    private int[] _slotOfIndex = [];
    private int _sourceCount;
    private float _pairTolerance;
    private int _nodeCount;
    private int _triangleCount;

    public int TriangleCount => _triangleCount;

    public Vector3 Min => _nodeCount == 0 ? Vector3.Zero : _nodes[0].Min;

    public Vector3 Max => _nodeCount == 0 ? Vector3.Zero : _nodes[0].Max;

    /// <summary>A stored triangle: first corner, the two edges from it, and its index in the source mesh.</summary>
    public struct Triangle
    {
        public Vector3 V0;
        public Vector3 E1;
        public Vector3 E2;
        public int Index;

        public readonly Vector3 V1 => V0 + E1;

        public readonly Vector3 V2 => V0 + E2;
    }

    private struct Node
    {
        public Vector3 Min;
        public int Start; // first triangle (leaf) or left child (inner; right child follows it)
        public Vector3 Max;
        public int Count; // triangles in a leaf; 0 for an inner node
    }

    public ref readonly Triangle GetTriangle(int slot) => ref _triangles[slot];

    /// <summary>
    /// Slot of the triangle that completes the one in <paramref name="slot"/> to an axis-aligned
    /// rectangle (the other half of a voxel face: the neighbouring index, sharing the diagonal,
    /// facing the same way), or −1.
    /// </summary>
    public int Partner(int slot)
    {
        int partner = _partners[slot];
        if (partner != UnknownPartner)
        {
            return partner;
        }
        // Decided on first use: only the triangles bodies come near are ever asked, so a rebuild
        // pays for the index map alone.
        int other = _triangles[slot].Index ^ 1;
        int j = other < _sourceCount ? _slotOfIndex[other] : -1;
        partner = j >= 0 && FormRectangle(_triangles[slot], _triangles[j], _pairTolerance) ? j : -1;
        _partners[slot] = partner;
        if (j >= 0)
        {
            _partners[j] = partner >= 0 ? slot : -1;
        }
        return partner;
    }

    /// <summary>Whether the box of the triangle in <paramref name="slot"/> overlaps [min, max], the test <see cref="Query{TVisitor}"/> applies.</summary>
    public bool Overlaps(int slot, Vector3 min, Vector3 max)
    {
        ref Triangle t = ref _triangles[slot];
        Vector3 b = t.V0 + t.E1, c = t.V0 + t.E2;
        Vector3 tmin = Vector3.Min(t.V0, Vector3.Min(b, c)), tmax = Vector3.Max(t.V0, Vector3.Max(b, c));
        return tmax.X >= min.X && tmax.Y >= min.Y && tmax.Z >= min.Z && tmin.X <= max.X && tmin.Y <= max.Y && tmin.Z <= max.Z;
    }
}
