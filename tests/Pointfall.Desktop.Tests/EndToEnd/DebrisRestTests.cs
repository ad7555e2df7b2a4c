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

        var resting = new List<(Rigidbody Body, Vector3 Position, Quaternion Rotation)>();
        foreach (Rigidbody body in s.Controller.rigidbodyObjects)
        {
            if (body.IsAlive && body.Velocity.Length() < 0.02f && body.AngularVelocity.Length() < 0.05f)
            {
                resting.Add((body, body.Transform.Position, body.Transform.Rotation));
            }
        }
        Assert.True(resting.Count >= 5, $"{resting.Count} bodies at rest of {s.Controller.rigidbodyObjects.Count}");

        float drift = 0f, turn = 0f, step = 0f;
        var last = resting.Select(static r => r.Position).ToArray();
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
                Vector3 p = body.Transform.Position;
                drift = MathF.Max(drift, Vector3.Distance(p, p0));
                step = MathF.Max(step, Vector3.Distance(p, last[i]));
                last[i] = p;
                float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(body.Transform.Rotation), Quaternion.Normalize(q0))));
                turn = MathF.Max(turn, 2f * MathF.Acos(dot) * 180f / MathF.PI);
            }
        }
        output.WriteLine($"{resting.Count} resting bodies over 120 frames: largest drift {drift * 1000f:F3} mm, largest step {step * 1000f:F3} mm, largest turn {turn:F3} degrees");
        Assert.True(drift < 0.005f, $"a resting body drifted {drift * 1000f:F2} mm");
        Assert.True(turn < 0.5f, $"a resting body turned {turn:F2} degrees");
        Assert.Equal(0, s.World.Log.ExceptionCount);
    }
}
