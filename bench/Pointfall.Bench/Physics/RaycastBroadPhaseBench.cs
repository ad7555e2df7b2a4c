using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;

namespace Pointfall.Bench.Physics;

/// <summary>
/// One scan row of 160 rays of 20 m through a level of many small colliders (crates, posts, wall
/// pieces, some of them moving each frame like falling parts). <see cref="EveryCollider"/> (the
/// baseline) walks every collider per ray, refreshing it, testing its box and casting against it,
/// as a world without a broad phase must; <see cref="PhysicsWorldRow"/> casts the same rays through
/// the physics world's index. The setup checks that both find the same hits.
/// </summary>
[MedianColumn]
public class RaycastBroadPhaseBench
{
    private const int Rays = 160;
    private const float Range = 20f;

    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _moving = new();
    private readonly Vector3[] _dirs = new Vector3[Rays];
    private readonly Vector3 _origin = new(0f, 1.5f, 0f);
    private int _frame;

    [Params(60, 600)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(seed: 1);
        _physics = _world.GetSystem<PhysicsWorld>();
        var random = new Random(3);
        for (int i = 0; i < Colliders; i++)
        {
            SceneObject o = _world.CreateObject("Piece " + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 60f - 30f, random.NextSingle() * 4f, random.NextSingle() * 60f - 30f);
            BoxCollider box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f + random.NextSingle() * 1.5f, 0.3f + random.NextSingle() * 3f, 0.3f + random.NextSingle() * 1.5f);
            _colliders.Add(box);
            if (i % 20 == 0)
            {
                _moving.Add(box);
            }
        }
        for (int r = 0; r < Rays; r++)
        {
            float yaw = r / (float)Rays * MathF.Tau;
            _dirs[r] = Vector3.Normalize(new Vector3(MathF.Sin(yaw), -0.03f, MathF.Cos(yaw)));
        }
        int hits = 0;
        for (int r = 0; r < Rays; r++)
        {
            float each = EveryColliderRay(_dirs[r]);
            bool hit = _physics.Raycast(_origin, _dirs[r], out RaycastHit h, Range, PhysicsWorld.AllLayers);
            if (hit != each < Range || (hit && MathF.Abs(h.Distance - each) > 1e-3f))
            {
                throw new InvalidOperationException($"ray {r}: physics {hit} {h.Distance}, every collider {each}");
            }
            hits += hit ? 1 : 0;
        }
        Console.WriteLine($"// {Colliders} colliders, {hits} of {Rays} rays hit");
    }

    [Benchmark(Baseline = true)]
    public float EveryCollider()
    {
        MoveSome();
        float sum = 0f;
        for (int r = 0; r < Rays; r++)
        {
            sum += EveryColliderRay(_dirs[r]);
        }
        return sum;
    }

    [Benchmark]
    public float PhysicsWorldRow()
    {
        MoveSome();
        float sum = 0f;
        for (int r = 0; r < Rays; r++)
        {
            sum += _physics.Raycast(_origin, _dirs[r], out RaycastHit hit, Range, PhysicsWorld.AllLayers) ? hit.Distance : Range;
        }
        return sum;
    }

    /// <summary>One in twenty pieces moves a little every frame, as falling parts do.</summary>
    private void MoveSome()
    {
        _frame++;
        float dy = (_frame & 1) == 0 ? 0.01f : -0.01f;
        foreach (Collider c in _moving)
        {
            c.Transform.Position += new Vector3(0f, dy, 0f);
        }
    }

    private float EveryColliderRay(Vector3 dir)
    {
        Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        float best = Range;
        foreach (Collider c in _colliders)
        {
            c.Refresh();
            if (Geometry.RayEntersBox(_origin, inv, c.BoundsMin, c.BoundsMax, best, out _) &&
                c.RaycastWorld(_origin, dir, best, out _, out _, out float d) && d < best)
            {
                best = d;
            }
        }
        return best;
    }
}
