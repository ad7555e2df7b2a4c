using BenchmarkDotNet.Attributes;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Bench.Voxels;

/// <summary>
/// One voxel gun shot at a 128 × 64 × 8 wall with everything it causes: the shot and break-out, and
/// the rebuilds of the wall's and the new part's surfaces, meshes and collision meshes (each
/// collider's triangle tree included), until the controller's lists are empty. Baseline: the same
/// work the way it ran before, every rebuild on the frame thread (<c>enableThreding</c> off).
/// <c>Background_Whole</c> is the same shot with the rebuilds in the background, waiting for them:
/// the whole cost wherever it runs. The main thread's share is the three frames it takes, each
/// measured alone with the walks before it finished in the setup and read against the 16.7 ms frame
/// (their sum is the shot's main-thread cost): frame 1, the shot and the part's walk started;
/// frame 2, the wall's walk started and the part's meshes made; frame 3, the wall's meshes made;
/// frame 4, the physics step that rebuilds the colliders' triangle trees for the new meshes.
/// <c>Background_Idle</c> is a frame after everything settled, the part still falling against the
/// wall: what each of those frames costs without any rebuild (the part's physics), to read the
/// frames' figures against.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1)]
public class ShotRebuildBench
{
    private const int Full = 128 * 64 * 8;

    private VoxelBenchWorld _world = null!;
    private VoxelObject _wall = null!;
    private VoxelGun _gun = null!;
    private Int3[] _cells = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new VoxelBenchWorld();
        (_wall, _gun) = _world.AddWallAndGun();
        // The cells the shot takes, found by comparing the map before and after one shot; the
        // restore fills exactly these again.
        int[,,] before = (int[,,])_wall.VoxelMap!.Clone();
        _gun.OnShot();
        var taken = new List<Int3>();
        for (int x = 0; x < 128; x++)
        {
            for (int y = 0; y < 64; y++)
            {
                for (int z = 0; z < 8; z++)
                {
                    if (before[x, y, z] != _wall.VoxelMap![x, y, z])
                    {
                        taken.Add(new Int3(x, y, z));
                    }
                }
            }
        }
        _cells = [.. taken];
        Settle();
        Cleanup();
        // One checked round of each way: the shot must break the same cells out and the lists must empty.
        foreach (bool threads in new[] { false, true })
        {
            Restore(threads);
            _gun.OnShot();
            Settle();
            if (_cells.Length == 0 || _wall.voxelsCount != Full - _cells.Length || _world.Controller.parts.Count != 1 || _wall.meshFilter!.SharedMesh!.VertexCount == 0)
            {
                throw new InvalidOperationException($"The shot took {Full - _wall.voxelsCount} cells, not the {_cells.Length} of the first shot.");
            }
            Cleanup();
        }
    }

    private void Restore(bool threads)
    {
        _world.Controller.enableThreding = threads;
        foreach (Int3 c in _cells)
        {
            _wall.SetVoxel(c, 1);
        }
        _wall.voxelsCount = Full;
        // The wall's meshes and collider whole again, so every shot meets the same face.
        _wall.UpdateVoxelObject();
        _wall.meshCollider!.EnsureShape();
        _world.Controller.voxelObjectsToDraw.Clear();
    }

    [IterationSetup(Targets = [nameof(FrameThread)])]
    public void RestoreForFrameThread() => Restore(threads: false);

    [IterationSetup(Targets = [nameof(Background_Whole), nameof(Background_Frame1)])]
    public void RestoreForBackground() => Restore(threads: true);

    /// <summary>The shot and its first frame run, the walk it started finished: where frame 2 starts.</summary>
    [IterationSetup(Targets = [nameof(Background_Frame2)])]
    public void AfterFrame1() => ShootAndRun(frames: 1);

    /// <summary>The shot and two frames run, the walks finished: where frame 3 starts.</summary>
    [IterationSetup(Targets = [nameof(Background_Frame3)])]
    public void AfterFrame2() => ShootAndRun(frames: 2);

    /// <summary>The shot and three frames run: the wall's new meshes shown, its collider not yet rebuilt.</summary>
    [IterationSetup(Targets = [nameof(Background_Frame4)])]
    public void AfterFrame3() => ShootAndRun(frames: 3);

    /// <summary>The shot and everything it caused done; the part is still there.</summary>
    [IterationSetup(Targets = [nameof(Background_Idle)])]
    public void AfterAll()
    {
        ShootAndRun(frames: 4);
        Settle();
    }

    private void ShootAndRun(int frames)
    {
        Restore(threads: true);
        _gun.OnShot();
        for (int i = 0; i < frames; i++)
        {
            _world.World.Step();
            WaitForWalks();
        }
    }

    [IterationCleanup]
    public void Cleanup()
    {
        Settle();
        _world.RemoveParts();
    }

    /// <summary>Frames until nothing is queued or running; waits for the walks between frames.</summary>
    private int Settle()
    {
        VoxelObjectsController c = _world.Controller;
        int frames = 0;
        while (c.voxelObjectsToUpdateSurface.Count > 0 || c.voxelObjectsToDraw.Count > 0 || AnyRebuild())
        {
            WaitForWalks();
            _world.World.Step();
            frames++;
        }
        _wall.meshCollider!.EnsureShape();
        foreach (SceneObject part in c.parts)
        {
            part.GetComponent<Pointfall.Platform.Physics.MeshCollider>()?.EnsureShape();
        }
        return frames;
    }

    private bool AnyRebuild() => _world.Controller.voxelObjects.Any(static o => o.IsAlive && o.HasSurfaceRebuild);

    private void WaitForWalks()
    {
        foreach (VoxelObject o in _world.Controller.voxelObjects)
        {
            if (o.IsAlive && !o.WaitForSurfaceRebuild(TimeSpan.FromSeconds(30)))
            {
                throw new TimeoutException("A background rebuild did not finish.");
            }
        }
    }

    [Benchmark(Baseline = true)]
    public int FrameThread()
    {
        _gun.OnShot();
        return Settle();
    }

    [Benchmark]
    public int Background_Whole()
    {
        _gun.OnShot();
        return Settle();
    }

    /// <summary>The shot and the frame after it: the part's map copied and its walk started.</summary>
    [Benchmark]
    public int Background_Frame1()
    {
        _gun.OnShot();
        _world.World.Step();
        return _wall.voxelsCount;
    }

    /// <summary>The wall's map copied and its walk started; the part's meshes made from its finished walk.</summary>
    [Benchmark]
    public int Background_Frame2()
    {
        _world.World.Step();
        return _world.Controller.voxelObjectsToDraw.Count;
    }

    /// <summary>The wall's meshes made from its finished walk.</summary>
    [Benchmark]
    public int Background_Frame3()
    {
        _world.World.Step();
        return _world.Controller.voxelObjectsToDraw.Count;
    }

    /// <summary>The frame after the wall's meshes were made: its physics step rebuilds the wall's collider tree.</summary>
    [Benchmark]
    public int Background_Frame4()
    {
        _world.World.Step();
        return _world.Controller.voxelObjectsToDraw.Count;
    }

    /// <summary>A frame with nothing to rebuild, the part still in the world.</summary>
    [Benchmark]
    public int Background_Idle()
    {
        _world.World.Step();
        return _world.Controller.voxelObjectsToDraw.Count;
    }
}
