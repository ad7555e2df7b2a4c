using System.Buffers;

namespace Pointfall.Game.Voxels;

/// <summary>
/// One background surface rebuild: a copy of a voxel object's map taken on the main thread, walked
/// on a pool thread into buffers of its own (drawn and merged collision surfaces, and the arrays the
/// meshes will own), then the object queued for its mesh build under the draw queue's lock. The
/// copy makes the worker independent of later edits: the brush may change the map at once, and
/// the next rebuild shows that. The job never touches an engine object.
/// </summary>
internal sealed class SurfaceJob : IThreadPoolWorkItem
{
    private readonly ManualResetEventSlim _done = new(false);
    private VoxelObject _owner = null!;
    private Queue<VoxelObject> _drawQueue = null!;
    private VoxelManagerAttribute? _manager;
    private int[] _cells = [];
    private int _bx, _by, _bz;
    private DirtyPlanes _dirty;
    private volatile bool _isDone;

    private SurfaceJob()
    {
    }

    public SurfaceBuffers Buffers { get; private set; } = null!;

    /// <summary>The owner's generation serial this rebuild shows.</summary>
    public int Serial { get; private set; }

    /// <summary>What the walk threw, if it failed; read on the main thread after <see cref="IsDone"/>.</summary>
    public Exception? Failure { get; private set; }

    public bool IsDone => _isDone;

    /// <summary>
    /// Copies the map (main thread) into a pooled array and readies the job; <see cref="Run"/> hands
    /// it to the pool. <paramref name="dirty"/>: the planes edited since <paramref name="buffers"/> were last walked.
    /// </summary>
    public static SurfaceJob Start(VoxelObject owner, int[,,] map, VoxelManagerAttribute? manager, SurfaceBuffers buffers, DirtyPlanes dirty,
        int serial, Queue<VoxelObject> drawQueue)
    {
        var job = new SurfaceJob
        {
            _owner = owner,
            _drawQueue = drawQueue,
            _manager = manager,
            _bx = map.GetLength(0),
            _by = map.GetLength(1),
            _bz = map.GetLength(2),
            Buffers = buffers,
            Serial = serial,
            _dirty = dirty,
        };
        job._cells = ArrayPool<int>.Shared.Rent(map.Length);
        VoxelSurfaceWalk.Cells(map).CopyTo(job._cells);
        return job;
    }

    public void Run() => ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);

    public bool Wait(TimeSpan timeout) => _done.Wait(timeout);

    public void Execute()
    {
        try
        {
            VoxelSurfaceWalk.Emit(_cells.AsSpan(0, _bx * _by * _bz), _bx, _by, _bz, UvTable.For(_manager), Buffers, _dirty);
            Buffers.PrepareMeshArrays();
        }
        catch (Exception ex)
        {
            Failure = ex;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(_cells);
            _cells = [];
            // Result first, then the queue entry, then the flag: the main thread builds from the
            // queue only once the object is editable again, and then finds the result complete.
            _isDone = true;
            lock (_drawQueue)
            {
                _drawQueue.Enqueue(_owner);
            }
            _owner.OnSurfaceRebuildDone();
            _done.Set();
        }
    }
}
