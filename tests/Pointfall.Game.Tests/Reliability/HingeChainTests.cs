using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Reliability;

/// <summary>
/// A chain of hinges far longer than any structure needs, as a hostile file could hold: the check
/// made at creation walks it without the thread's stack, and the links that would make the chain
/// deeper than the limit are refused, so the recursive walks of play stay shallow.
/// </summary>
public sealed class HingeChainTests
{
    [Theory]
    [InlineData(VoxelObject.MaxHingeDepth + 1, 0)]
    [InlineData(3_000, 3_000 - VoxelObject.MaxHingeDepth - 1)]
    public void A_long_chain_is_checked_on_a_small_stack_and_cut_to_the_depth_limit(int objects, int refused)
    {
        var w = new VoxelTestWorld();
        VoxelStructureAttributes s = VoxelTestWorld.Solid(new Int3(1, 1, 1));
        var chain = new List<VoxelObject>();
        for (int i = 0; i < objects; i++)
        {
            chain.Add(VoxelObjectBuilder.Create(w.World, s, "Link " + i, active: false));
        }
        for (int i = 0; i + 1 < objects; i++)
        {
            chain[i].hinge.Add(new VoxelObject.Hinge { hingeVObj = chain[i + 1], hingePivot = [new VoxelObject.HingePivot()] });
        }

        // The head first: its check walks the whole chain below it. 128 KiB is far less than a
        // recursive walk of thousands of links needs.
        var t = new Thread(() =>
        {
            foreach (VoxelObject v in chain)
            {
                v.SceneObject.SetActive(true);
            }
        }, 128 * 1024);
        t.Start();
        t.Join();

        Assert.Equal(refused, chain.Count(static v => v.hinge.Count == 0) - 1);
        string[] errors = w.World.Log.Entries.Where(static e => e.Level == LogLevel.Error).Select(static e => e.Message).ToArray();
        Assert.Equal(refused, errors.Length);
        if (refused > 0)
        {
            Assert.Equal($"VOXEL: the hinges below 'Link 0' through 'Link 1' run deeper than {VoxelObject.MaxHingeDepth} links; the hinge of 'Link 0' to 'Link 1' is removed.", errors[0]);
        }
        VoxelObject head = chain[refused];
        Assert.Single(head.hinge);
        foreach (VoxelObject v in chain)
        {
            v.Init();
        }
        Assert.Equal(objects - refused, head.GetFullVoxelsCount());
        Assert.Equal(0, w.World.Log.ExceptionCount);
    }
}
