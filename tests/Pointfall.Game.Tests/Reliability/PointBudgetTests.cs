using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Reliability;

/// <summary>
/// The point budget against clouds of mixed sizes, as the fixed emitters' small clouds and the
/// scanner's large ones arrive in turn: the points kept never exceed the budget by more than the
/// cloud just handed over.
/// </summary>
public sealed class PointBudgetTests
{
    [Theory]
    // budget, cloud sizes handed over in a repeating pattern
    [InlineData(6_000, new[] { 48, 64, 48, 64, 48, 64, 48, 64, 512, 512, 512, 512 })]
    [InlineData(20_000, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 555 })]
    [InlineData(1_000, new[] { 2, 900 })]
    [InlineData(300, new[] { 300 })]
    public void Clouds_of_mixed_sizes_keep_the_points_within_the_budget_and_the_newest_cloud(int budget, int[] pattern)
    {
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        LIDARPointsController c = world.CreateObject("Points").AddComponent<LIDARPointsController>();
        c.maxPointsCount = budget;
        var rng = new Random(budget);
        int worst = int.MinValue;
        for (int i = 0; i < 5_000; i++)
        {
            // Mostly in pattern order, now and then a burst of the largest size.
            int n = rng.Next(10) == 0 ? pattern.Max() : pattern[i % pattern.Length];
            c.pointsCount += n;
            c.CreatePointsCloud(new Vector3[n], new Color[n]);

            int kept = c.pointsCloud.Sum(static f => f.SharedMesh!.VertexCount);
            Assert.Equal(kept, c.pointsCount);
            Assert.True(kept <= budget + n, $"hand-over {i}: {kept} points kept after a cloud of {n} against a budget of {budget}");
            worst = System.Math.Max(worst, kept - budget);
            if (i % 100 == 99)
            {
                world.Step();
            }
        }
        Assert.InRange(worst, 0, pattern.Max());
        Assert.Equal(c.pointsCloud.Count, world.Objects.Count(static o => o.Name == "Points Cloud" && !o.IsDestroyPending));
    }
}
