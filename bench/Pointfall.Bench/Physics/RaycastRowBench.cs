using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Bench.Physics;

/// <summary>
/// One scan row: 160 rays of 20 m fanned over 90° from eye height into a scene of 20 rugged voxel
/// structures (about 20,000 triangles each, several turned), as the scanner casts each physics
/// step. <see cref="BruteForce"/> (the baseline) tests every triangle of every structure in world
/// space for each ray; <see cref="PhysicsWorldRow"/> casts the same rays through the physics world
/// (collider boxes, then each mesh's triangle hierarchy). <see cref="LibraryTreeRow"/> casts them
/// the physics library's way: every triangle a shape of its own in the library's dynamic tree.
/// Targets: at least 50x faster than the baseline, faster than the library's way, and the row under
/// 3 % of a 16.7 ms frame (0.5 ms). The setup checks that all three find the same hits and counts
/// the rays the library's way gets wrong (it lets some through where a ray meets a shared edge).
/// </summary>
[MedianColumn]
public class RaycastRowBench
{
    private const int Rays = 160;
    private const float Range = 20f;

    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private Jitter2.World _library = null!;
    private Vector3[] _v0 = [];
    private Vector3[] _e1 = [];
    private Vector3[] _e2 = [];
    private readonly Vector3[] _dirs = new Vector3[Rays];
    private readonly Vector3 _origin = new(0f, 1.5f, 0f);

    public int TrianglesInScene => _v0.Length;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(seed: 1);
        _physics = _world.GetSystem<PhysicsWorld>();
        _library = LibraryWay.CreateWorld();
        var v0 = new List<Vector3>();
        var e1 = new List<Vector3>();
        var e2 = new List<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            Mesh mesh = VoxelStructures.Build(VoxelStructures.Rugged(32, 100 + i));
            // Two arcs of structures in front of the eye, 4 to 14 m away, every third one turned.
            float angle = (i % 10 - 4.5f) * 10f * MathF.PI / 180f;
            float distance = i < 10 ? 5f : 11f;
            SceneObject o = _world.CreateObject("Structure " + i);
            o.Transform.Position = new Vector3(MathF.Sin(angle) * distance - 1f, 0f, MathF.Cos(angle) * distance);
            if (i % 3 == 0)
            {
                o.Transform.Rotation = Rotations.Euler(0f, 17f * i, 0f);
            }
            o.AddComponent<MeshCollider>().SharedMesh = mesh;
            LibraryWay.AddStaticMesh(_library, mesh, o.Transform.Position, o.Transform.Rotation);
            Matrix4x4 m = o.Transform.LocalToWorldMatrix;
            int[] idx = mesh.Indices;
            for (int k = 0; k < idx.Length; k += 3)
            {
                Vector3 a = Vector3.Transform(mesh.Vertices[idx[k]], m);
                v0.Add(a);
                e1.Add(Vector3.Transform(mesh.Vertices[idx[k + 1]], m) - a);
                e2.Add(Vector3.Transform(mesh.Vertices[idx[k + 2]], m) - a);
            }
        }
        _v0 = v0.ToArray();
        _e1 = e1.ToArray();
        _e2 = e2.ToArray();
        for (int r = 0; r < Rays; r++)
        {
            float yaw = (r / (Rays - 1f) - 0.5f) * MathF.PI / 2f;
            _dirs[r] = Vector3.Normalize(new Vector3(MathF.Sin(yaw), -0.08f, MathF.Cos(yaw)));
        }
        // The library's tree settles its boxes on the first step.
        _library.Step(1f / 60f, false);
        int hits = 0, libraryWrong = 0;
        for (int r = 0; r < Rays; r++)
        {
            float brute = BruteRay(_origin, _dirs[r]);
            bool hit = _physics.Raycast(_origin, _dirs[r], out RaycastHit h, Range, PhysicsWorld.AllLayers);
            if (hit != brute < Range || (hit && MathF.Abs(h.Distance - brute) > 1e-3f))
            {
                throw new InvalidOperationException($"ray {r}: physics {hit} {h.Distance}, brute force {brute}");
            }
            hits += hit ? 1 : 0;
            float library = LibraryRay(_dirs[r]);
            libraryWrong += MathF.Abs(library - brute) > 1e-3f ? 1 : 0;
        }
        if (hits < Rays / 2)
        {
            throw new InvalidOperationException($"only {hits} of {Rays} rays hit: the scene misses the row");
        }
        if (libraryWrong > Rays / 10)
        {
            throw new InvalidOperationException($"the library's way disagrees on {libraryWrong} of {Rays} rays: its scene is not the same");
        }
        Console.WriteLine($"// {_v0.Length} triangles in 20 structures, {hits} of {Rays} rays hit; the library's way answers " +
                          $"{libraryWrong} of {Rays} differently");
    }

    [Benchmark(Baseline = true)]
    public float BruteForce()
    {
        float sum = 0f;
        for (int r = 0; r < Rays; r++)
        {
            sum += BruteRay(_origin, _dirs[r]);
        }
        return sum;
    }

    [Benchmark]
    public float PhysicsWorldRow()
    {
        float sum = 0f;
        for (int r = 0; r < Rays; r++)
        {
            sum += _physics.Raycast(_origin, _dirs[r], out RaycastHit hit, Range, PhysicsWorld.AllLayers) ? hit.Distance : Range;
        }
        return sum;
    }

    [Benchmark]
    public float LibraryTreeRow()
    {
        float sum = 0f;
        for (int r = 0; r < Rays; r++)
        {
            sum += LibraryRay(_dirs[r]);
        }
        return sum;
    }

    private float LibraryRay(Vector3 dir)
    {
        var o = new Jitter2.LinearMath.JVector(_origin.X, _origin.Y, _origin.Z);
        var d = new Jitter2.LinearMath.JVector(dir.X, dir.Y, dir.Z);
        return _library.DynamicTree.RayCast(o, d, Range, null, null, out _, out _, out float lambda) ? lambda : Range;
    }

    /// <summary>Nearest front-facing triangle along the ray by testing all of them (Möller–Trumbore).</summary>
    private float BruteRay(Vector3 o, Vector3 d)
    {
        float best = Range;
        for (int i = 0; i < _v0.Length; i++)
        {
            Vector3 e1 = _e1[i], e2 = _e2[i];
            Vector3 p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (det <= 0f)
            {
                continue;
            }
            float inv = 1f / det;
            Vector3 s = o - _v0[i];
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f)
            {
                continue;
            }
            Vector3 q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0f || u + v > 1f)
            {
                continue;
            }
            float t = Vector3.Dot(e2, q) * inv;
            if (t > 0f && t < best)
            {
                best = t;
            }
        }
        return best;
    }
}
