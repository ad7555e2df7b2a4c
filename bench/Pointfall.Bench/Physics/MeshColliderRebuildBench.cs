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
/// The physics library's way of the same rebuild: its triangle mesh with one shape per triangle
/// (<see cref="LibraryTriangleShapes"/>), and those shapes put on a static body in its world, so
/// that its dynamic tree takes them in (<see cref="LibraryStaticBody"/>). The setup checks that
/// every way keeps the same triangles.
/// Target: <see cref="Rebuild"/> under 10 % of a 16.7 ms frame (1.67 ms), and well under the library's way.
/// </summary>
[MedianColumn]
public class MeshColliderRebuildBench
{
    private const int Faces = 16383;

    private Mesh _a = null!;
    private Mesh _b = null!;
    private MeshCollider _collider = null!;
    private Jitter2.World _library = null!;
    private Jitter2.Dynamics.RigidBody? _libraryBody;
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
        _library = LibraryWay.CreateWorld();
        int ours = _collider.Triangles!.TriangleCount, theirs = LibraryWay.Triangles(_a).Indices.Length;
        if (ours != Faces * 2 || theirs != ours)
        {
            throw new InvalidOperationException($"triangles kept: ours {ours}, the library's {theirs}, the mesh's {Faces * 2}");
        }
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

    [Benchmark]
    public int LibraryTriangleShapes()
    {
        int n = 0;
        foreach (Jitter2.Collision.Shapes.TriangleShape shape in
                 Jitter2.Collision.Shapes.TriangleShape.CreateAllShapes(LibraryWay.Triangles((_flip = !_flip) ? _a : _b)))
        {
            n += shape.Index >= 0 ? 1 : 0;
        }
        return n;
    }

    [Benchmark]
    public int LibraryStaticBody()
    {
        // The structure's old body leaves the world and the rebuilt one joins it.
        if (_libraryBody is not null)
        {
            _library.Remove(_libraryBody);
        }
        _libraryBody = LibraryWay.AddStaticMesh(_library, (_flip = !_flip) ? _a : _b, System.Numerics.Vector3.Zero,
            System.Numerics.Quaternion.Identity);
        return _libraryBody.Shapes.Count;
    }
}
