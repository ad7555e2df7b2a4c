/*
 * Fires a VoxelGun twice in a ToolRig world, at a wall and then away from it, and after stepping
 * checks the crosshair's ticks (active or not) and arms (armColor or flashColor), so the steps
 * must stay in this order.
 */
using System.Numerics;
using Pointfall.Game.Tools;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Tools;

/// <summary>The crosshair flashes its hit ticks for a moment after a shot that breaks voxels, and only then.</summary>
public class CrosshairMarkTests
{
    [Fact]
    public void A_breaking_shot_flashes_the_ticks_and_the_arms_for_a_moment_and_a_miss_does_not()
    {
        var rig = new ToolRig();
        rig.Wall(new Vector3(-1f, -1f, 2f), new Int3(32, 32, 4));
        VoxelGun gun = rig.Tool<VoxelGun>();
        SceneObject canvas = rig.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        CrosshairMark mark = ToolVisuals.Crosshair(rig.World, canvas, gun);
        rig.W.Step();
        Assert.All(mark.ticks, t => Assert.False(t.ActiveSelf));
        Assert.All(mark.arms, a => Assert.Equal(mark.armColor, a.Color));

        gun.OnShot();
        rig.W.Step();
        Assert.All(mark.ticks, t => Assert.True(t.ActiveSelf));
        Assert.All(mark.arms, a => Assert.Equal(mark.flashColor, a.Color));

        // Twelve further steps outlast the flash. The ticks must be off again here, or the check
        // after the miss could not tell a new flash from the old one.
        rig.W.Step(12);
        Assert.All(mark.ticks, t => Assert.False(t.ActiveSelf));
        Assert.All(mark.arms, a => Assert.Equal(mark.armColor, a.Color));

        // Into the open: nothing broken, no flash.
        gun.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
        gun.OnShot();
        rig.W.Step();
        Assert.All(mark.ticks, t => Assert.False(t.ActiveSelf));
    }
}
