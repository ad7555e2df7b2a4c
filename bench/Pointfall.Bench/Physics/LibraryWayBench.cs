using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;
using JWorld = Jitter2.World;

namespace Pointfall.Bench.Physics;

/// <summary>
/// Our contact and sweep pieces against the physics library's own way of doing the same on a voxel
/// floor held as one triangle shape per triangle (its narrow phase on triangles, its sweep through
/// its dynamic tree); the library's way is the baseline, so each ratio is ours ÷ theirs.
/// <para>
/// <see cref="LibraryBoxStep"/> / <see cref="BoxStep"/>: one physics step with a 0.5 m box resting
/// on a 64 x 4 x 64-cell voxel floor (its top with a tenth of the cells knocked out), sleeping off,
/// in the library's world and through our world's step. The setup checks that both boxes lie still
/// on the floor.
/// </para>
/// <para>
/// <see cref="LibraryCapsuleSweeps"/> / <see cref="CapsuleSweeps"/>: 16 sweeps of the player's
/// capsule (radius 0.5 m, height 2 m) down and across the same floor, each stopping on it. The
/// setup checks that both ways stop each sweep at the same place (within 2 mm).
/// </para>
/// </summary>
[MedianColumn]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LibraryWayBench
{
    private const int Sweeps = 16;
    private const float Dt = 1f / 60f;

    private World _ours = null!;
    private Rigidbody _box = null!;
    private JWorld _library = null!;
    private RigidBody _libraryBox = null!;
    private World _sweepWorld = null!;
    private CharacterController _capsule = null!;
    private JWorld _sweepLibrary = null!;
    private readonly Vector3[] _starts = new Vector3[Sweeps];
    private readonly Vector3[] _motions = new Vector3[Sweeps];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(11);
        var cells = new HashSet<(int, int, int)>();
        for (int x = 0; x < 64; x++)
        {
            for (int z = 0; z < 64; z++)
            {
                for (int y = 0; y < 4; y++)
                {
                    bool knockedOut = y == 3 && random.Next(10) == 0 && (x < 24 || x > 40 || z < 24 || z > 40);
                    if (!knockedOut)
                    {
                        cells.Add((x, y, z));
                    }
                }
            }
        }
        Mesh floor = VoxelStructures.Build(cells);
        var floorAt = new Vector3(-2f, -0.25f, -2f);

        _ours = new World(seed: 1);
        PhysicsWorld physics = _ours.GetSystem<PhysicsWorld>();
        physics.Simulation.AllowDeactivation = false;
        SceneObject f = _ours.CreateObject("Floor");
        f.Transform.Position = floorAt;
        f.AddComponent<MeshCollider>().SharedMesh = floor;
        SceneObject b = _ours.CreateObject("Box");
        b.Transform.Position = new Vector3(0.03f, 0.3f, -0.02f);
        b.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        _box = b.AddComponent<Rigidbody>();
        _box.Mass = 2f;

        _library = LibraryWay.CreateWorld();
        _library.AllowDeactivation = false;
        LibraryWay.AddStaticMesh(_library, floor, floorAt, Quaternion.Identity);
        _libraryBox = _library.CreateRigidBody();
        _libraryBox.AddShape(new BoxShape(0.5f));
        _libraryBox.Position = new JVector(0.03f, 0.3f, -0.02f);
        _libraryBox.SetMassInertia(2f);

        for (int i = 0; i < 240; i++)
        {
            _ours.Step();
            _library.Step(Dt, false);
        }
        float oursBottom = b.Transform.Position.Y - 0.25f, theirsBottom = _libraryBox.Position.Y - 0.25f;
        if (MathF.Abs(oursBottom) > 0.012f || MathF.Abs(theirsBottom) > 0.012f || _box.Velocity.Length() > 0.01f ||
            _libraryBox.Velocity.Length() > 0.01f)
        {
            throw new InvalidOperationException($"the boxes should rest on the floor: ours {oursBottom}, the library's {theirsBottom}");
        }
        Console.WriteLine($"// box bottom against the floor top: ours {oursBottom * 1000f:F2} mm, the library's {theirsBottom * 1000f:F2} mm");

        _sweepWorld = new World(seed: 2);
        SceneObject sf = _sweepWorld.CreateObject("Floor");
        sf.Transform.Position = floorAt;
        sf.AddComponent<MeshCollider>().SharedMesh = floor;
        _capsule = _sweepWorld.CreateObject("Player").AddComponent<CharacterController>();
        _capsule.Transform.Position = new Vector3(0f, 10f, 0f);
        _sweepLibrary = LibraryWay.CreateWorld();
        LibraryWay.AddStaticMesh(_sweepLibrary, floor, floorAt, Quaternion.Identity);
        _sweepLibrary.Step(Dt, false);
        int hits = 0;
        for (int i = 0; i < Sweeps; i++)
        {
            float a = i * MathF.Tau / Sweeps;
            _starts[i] = new Vector3(MathF.Cos(a) * 0.9f, 1.2f + 0.05f * (i % 3), MathF.Sin(a) * 0.9f);
            _motions[i] = new Vector3(-MathF.Sin(a) * 0.4f, -0.6f, MathF.Cos(a) * 0.4f);
            bool ours = OurSweep(i, out float f1), theirs = LibrarySweep(i, out float f2);
            float apart = MathF.Abs(f1 - f2) * _motions[i].Length();
            if (!ours || !theirs || apart > 0.002f)
            {
                throw new InvalidOperationException($"sweep {i}: ours {ours} at {f1}, the library's {theirs} at {f2}");
            }
            hits++;
        }
        Console.WriteLine($"// {hits} of {Sweeps} capsule sweeps stop at the same place both ways");
    }

    private bool OurSweep(int i, out float fraction) =>
        _capsule.Physics!.SweepCapsule(_capsule, _starts[i], _motions[i], out fraction, out _, out _);

    private bool LibrarySweep(int i, out float fraction)
    {
        JQuaternion upright = JQuaternion.Identity;
        var at = new JVector(_starts[i].X, _starts[i].Y, _starts[i].Z);
        var motion = new JVector(_motions[i].X, _motions[i].Y, _motions[i].Z);
        bool hit = _sweepLibrary.DynamicTree.SweepCastCapsule(0.5f, 0.5f, upright, at, motion, 1f, null, null, out _, out _, out _, out _,
            out fraction);
        return hit;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Step")]
    public JVector LibraryBoxStep()
    {
        _library.Step(Dt, false);
        return _libraryBox.Position;
    }

    [Benchmark]
    [BenchmarkCategory("Step")]
    public Vector3 BoxStep()
    {
        _ours.Step();
        return _box.Position;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Sweep")]
    public float LibraryCapsuleSweeps()
    {
        float sum = 0f;
        for (int i = 0; i < Sweeps; i++)
        {
            sum += LibrarySweep(i, out float f) ? f : 1f;
        }
        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("Sweep")]
    public float CapsuleSweeps()
    {
        float sum = 0f;
        for (int i = 0; i < Sweeps; i++)
        {
            sum += OurSweep(i, out float f) ? f : 1f;
        }
        return sum;
    }
}
