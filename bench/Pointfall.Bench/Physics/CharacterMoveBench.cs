using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;

namespace Pointfall.Bench.Physics;

/// <summary>
/// One character-controller move (walking with gravity, as the player does every physics step) on
/// a voxel floor of 64 x 64 cells with scattered raised cells: the capsule's footprint covers about
/// 500 triangles. <see cref="OnBoxFloor"/> (the baseline) is the same walk on a single box collider.
/// Read <see cref="OnVoxelFloor"/> as a fraction of a 16.7 ms frame; target well under 1 %.
/// </summary>
[MedianColumn]
public class CharacterMoveBench
{
    private CharacterController _voxel = null!;
    private CharacterController _box = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var cells = new HashSet<(int, int, int)>();
        for (int x = 0; x < 64; x++)
        {
            for (int z = 0; z < 64; z++)
            {
                int h = random.Next(6) == 0 ? 3 : 2;
                for (int y = 0; y < h; y++)
                {
                    cells.Add((x, y, z));
                }
            }
        }
        var voxelWorld = new World();
        SceneObject floor = voxelWorld.CreateObject("Floor");
        floor.Transform.Position = new Vector3(-2f, -2f / 16f, -2f);
        floor.AddComponent<MeshCollider>().SharedMesh = VoxelStructures.Build(cells);
        _voxel = Player(voxelWorld);

        var boxWorld = new World();
        SceneObject box = boxWorld.CreateObject("Floor");
        box.Transform.Position = new Vector3(0f, -0.5f, 0f);
        box.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        _box = Player(boxWorld);
        for (int i = 0; i < 200; i++)
        {
            Walk(_voxel);
            Walk(_box);
        }
        if (!_voxel.IsGrounded || !_box.IsGrounded)
        {
            throw new InvalidOperationException("the walkers should stand on their floors");
        }
    }

    private static CharacterController Player(World world)
    {
        SceneObject o = world.CreateObject("Player");
        o.Transform.Position = new Vector3(0f, 0.1f, 0f);
        CharacterController cc = o.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);
        return cc;
    }

    /// <summary>A circle of 1 m radius at 1.8 m/s, with gravity's pull each step.</summary>
    private CollisionFlags Walk(CharacterController cc)
    {
        float a = _i++ * 0.03f;
        return cc.Move(new Vector3(MathF.Cos(a) * 0.03f, -0.05f, -MathF.Sin(a) * 0.03f));
    }

    [Benchmark(Baseline = true)]
    public CollisionFlags OnBoxFloor() => Walk(_box);

    [Benchmark]
    public CollisionFlags OnVoxelFloor() => Walk(_voxel);
}
