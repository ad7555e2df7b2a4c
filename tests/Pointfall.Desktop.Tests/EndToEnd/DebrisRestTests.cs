using System.Numerics;
using Pointfall.Game.Level;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Storage;
using Xunit.Abstractions;

namespace Pointfall.Desktop.Tests.EndToEnd;

/// <summary>
/// Debris at rest stays at rest: after the house panel script (shots through the program's input
/// into the real window), what has come to rest on the ground and on other debris is watched for two
/// seconds, and nothing of it creeps or trembles.
/// </summary>
public sealed class DebrisRestTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("pf-debris-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [WindowFact]
    public void Debris_that_has_come_to_rest_neither_creeps_nor_trembles_over_two_seconds()
    {
        string script = File.ReadAllText(Path.Combine(Path.GetDirectoryName(DataFolders.ResolveContentDir())!, "docs", "destruction", "house-panel.txt"));
        using var s = new GameSession(_data, GameScene.Name, window: true, width: 320, height: 180);
        // Meshes built on the frame thread, so the shots meet the same wall every run.
        s.Controller.enableThreding = false;
        s.Script(script);
        // The script's shots and the falls they bring, then a few seconds to settle.
        s.Run(800);

        // At rest means still for a while, not slow for one frame: a piece tipping over a balance
        // point passes through zero speed on its way down.
        var still = s.Controller.rigidbodyObjects.Where(static b => b.IsAlive).ToHashSet();
        for (int f = 0; f < 30; f++)
        {
            s.Run(1);
            still.RemoveWhere(static b => !b.IsAlive || b.Velocity.Length() >= 0.02f || b.AngularVelocity.Length() >= 0.05f);
        }
        var resting = still.Select(static b => (Body: b, Position: b.Transform.Position, Rotation: b.Transform.Rotation)).ToList();
        Assert.True(resting.Count >= 5, $"{resting.Count} bodies at rest of {s.Controller.rigidbodyObjects.Count}");

        // Jitter and creep are the solver's and touch every resting body; a late fall that knocks one
        // or two pieces aside is play, not jitter. So each body's own drift and turn are kept, and
        // the test asks that at least three in four of them hold still.
        var drift = new float[resting.Count];
        var turn = new float[resting.Count];
        for (int f = 0; f < 120; f++)
        {
            s.Run(1);
            for (int i = 0; i < resting.Count; i++)
            {
                (Rigidbody body, Vector3 p0, Quaternion q0) = resting[i];
                if (!body.IsAlive)
                {
                    continue;
                }
                drift[i] = MathF.Max(drift[i], Vector3.Distance(body.Transform.Position, p0));
                float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(body.Transform.Rotation), Quaternion.Normalize(q0))));
                turn[i] = MathF.Max(turn[i], 2f * MathF.Acos(dot) * 180f / MathF.PI);
            }
        }
        int moved = Enumerable.Range(0, resting.Count).Count(i => drift[i] >= 0.005f || turn[i] >= 0.5f);
        output.WriteLine($"{resting.Count} resting bodies over 120 frames: {moved} moved; largest drift {drift.Max() * 1000f:F3} mm, largest turn {turn.Max():F3} degrees");
        Assert.True(moved * 4 <= resting.Count, $"{moved} of {resting.Count} resting bodies crept or turned (largest drift {drift.Max() * 1000f:F2} mm)");
        Assert.Equal(0, s.World.Log.ExceptionCount);
    }
}
