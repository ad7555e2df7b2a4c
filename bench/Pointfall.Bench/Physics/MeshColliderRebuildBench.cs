using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Bench.Physics;

/// <summary>
/// Rebuilding a non-convex mesh collider for a voxel mesh of 16,383 faces (32,766 triangles), as
/// the voxel objects controller does after every edit of a structure: the collider gets a new mesh
/// and the next query builds its triangle hierarchy. <see cref="ReadTriangles"/> (the baseline)
/// only reads every triangle of the mesh once and sums its bounds, the least any rebuild must do.
/// Target: <see cref="Rebuild"/> under 10 % of a 16.7 ms frame (1.67 ms).
/// </summary>
[MedianColumn]
public class MeshColliderRebuildBench
{
    private const int Faces = 16383;

    private Mesh _a = null!;
    private Mesh _b = null!;
    private MeshCollider _collider = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _a = VoxelStructures.Build(VoxelStructures.Rugged(40, 1), Faces);
        _b = VoxelStructures.Build(VoxelStructures.Rugged(40, 2), Faces);
        if (_a.Indices.Length != Faces * 6 || _b.Indices.Length != Faces * 6)
        {
            throw new InvalidOperationException("the test meshes do not have 16,383 faces");
        }
        var world = new World();
        _collider = world.CreateObject("Structure").AddComponent<MeshCollider>();
        _collider.SharedMesh = _a;
        _ = _collider.Bounds;
    }

    [Benchmark(Baseline = true)]
    public float ReadTriangles()
    {
        Mesh m = (_flip = !_flip) ? _a : _b;
        Vector3[] v = m.Vertices;
        int[] idx = m.Indices;
        var min = new System.Numerics.Vector3(float.MaxValue);
        for (int i = 0; i < idx.Length; i++)
        {
            min = System.Numerics.Vector3.Min(min, v[idx[i]]);
        }
        return min.X + min.Y + min.Z;
    }

    [Benchmark]
    public Bounds Rebuild()
    {
        _collider.SharedMesh = (_flip = !_flip) ? _a : _b;
        return _collider.Bounds;
    }
}
