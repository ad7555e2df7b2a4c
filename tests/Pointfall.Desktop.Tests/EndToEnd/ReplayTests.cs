using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Pointfall.Game.Level;
using Pointfall.Game.Lidar;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Desktop.Tests.EndToEnd;

/// <summary>
/// The same scripted play run twice from the same start must end in the same state, bit for bit:
/// a change that lets wall time, thread timing or the order of a hash set into the simulation
/// shows up here as two different digests.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    // Walk into the compound, turn, scan with the square sweep, fire the gun at the crates by the
    // house and strike with the hammer, then walk on while the debris settles.
    private const string Play = """
        5 keydown W
        60 keyup W
        62 mousemove 240 0
        70 keydown F
        200 keyup F
        210 mousemove 150 25
        215 mousedown left
        217 mouseup left
        235 mousedown left
        237 mouseup left
        255 mousedown left
        257 mouseup left
        275 mousedown left
        277 mouseup left
        300 key E
        320 key E
        330 keydown F
        420 keyup F
        430 keydown W
        500 keyup W
        505 keydown A
        560 keyup A
        """;

    private const int Frames = 700;

    private readonly List<string> _dirs = [];

    public void Dispose()
    {
        foreach (string d in _dirs)
        {
            Directory.Delete(d, recursive: true);
        }
    }

    [Fact]
    public void The_same_scripted_play_twice_ends_in_the_same_state()
    {
        (string first, Summary a) = PlayOnce();
        (string second, Summary b) = PlayOnce();

        // The run must have done something worth comparing, or equal digests prove nothing.
        Assert.True(a.Points > 1000, $"{a.Points} points scanned");
        Assert.True(a.Bodies > 0, "no rigid body in the scene");
        Assert.True(a.Parts > 0, "nothing was broken out");
        Assert.True(a.PlayerMoved > 1f, $"the player moved {a.PlayerMoved} m");
        Assert.Equal(a, b);
        Assert.Equal(first, second);
    }

    private (string Digest, Summary Summary) PlayOnce()
    {
        string dir = Directory.CreateTempSubdirectory("pf-replay-").FullName;
        _dirs.Add(dir);
        using var s = new GameSession(dir, GameScene.Name);
        VoxelObjectsController controller = s.Controller;
        // Meshes are built on the frame thread, so when each collision surface changes is a
        // matter of frames, not of a worker's timing.
        controller.enableThreding = false;
        Vector3 start = PlayerPosition(s.World);
        s.Script(Play);
        s.Run(Frames);
        Assert.Equal(0, s.World.Log.ExceptionCount);

        var text = new StringBuilder();
        var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        int bodies = 0;
        foreach (Rigidbody body in s.World.FindComponents<Rigidbody>().OrderBy(static r => r.SceneObject.Name, StringComparer.Ordinal)
                     .ThenBy(static r => r.SceneObject.Transform.Position.X))
        {
            bodies++;
            Add(sha, body.SceneObject.Name);
            Add(sha, body.Transform.Position);
            Add(sha, body.Transform.Rotation);
            Add(sha, body.Velocity);
        }
        int parts = 0;
        foreach (VoxelObject v in s.World.FindComponents<VoxelObject>().OrderBy(static v => v.SceneObject.Name, StringComparer.Ordinal)
                     .ThenBy(static v => v.Transform.Position.X))
        {
            parts += v.isPart ? 1 : 0;
            Add(sha, v.SceneObject.Name);
            Add(sha, v.voxelsCount);
            Add(sha, v.Transform.Position);
        }
        LIDARPointsController points = s.Find<LIDARPointsController>();
        foreach (MeshFilter cloud in points.pointsCloud.Where(static c => c.IsAlive))
        {
            Mesh? mesh = cloud.SharedMesh;
            if (mesh is null)
            {
                continue;
            }
            foreach (Vector3 p in mesh.Vertices)
            {
                Add(sha, p);
            }
        }
        Vector3 end = PlayerPosition(s.World);
        Add(sha, end);
        Add(sha, points.pointsCount);
        text.Append(Convert.ToHexString(sha.GetHashAndReset()));
        return (text.ToString(), new Summary(points.pointsCount, bodies, parts, Vector3.Distance(start, end)));
    }

    private static Vector3 PlayerPosition(World world) =>
        world.FindComponent<Pointfall.Game.Players.Player>()!.Transform.Position;

    private static void Add(IncrementalHash sha, string value) => sha.AppendData(Encoding.UTF8.GetBytes(value));

    private static void Add(IncrementalHash sha, int value) => sha.AppendData(BitConverter.GetBytes(value));

    private static void Add(IncrementalHash sha, Vector3 v)
    {
        sha.AppendData(BitConverter.GetBytes(v.X));
        sha.AppendData(BitConverter.GetBytes(v.Y));
        sha.AppendData(BitConverter.GetBytes(v.Z));
    }

    private static void Add(IncrementalHash sha, Quaternion q)
    {
        sha.AppendData(BitConverter.GetBytes(q.X));
        sha.AppendData(BitConverter.GetBytes(q.Y));
        sha.AppendData(BitConverter.GetBytes(q.Z));
        sha.AppendData(BitConverter.GetBytes(q.W));
    }

    private sealed record Summary(int Points, int Bodies, int Parts, float PlayerMoved);
}
