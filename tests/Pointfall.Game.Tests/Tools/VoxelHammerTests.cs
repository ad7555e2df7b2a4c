/*
 * Strikes walls, loose bodies and hollow parts with a hammer inside a ToolRig and compares the
 * emptied cells with the cells its brush should cover. OnShot only queues a press in hitPos; the
 * strike itself happens in the next world step, so tests act between the two calls where timing
 * matters. Expected cells come from CollectBrushPoints, called before the shot with the point the
 * ray should hit.
 */
using System.Numerics;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;

namespace Pointfall.Game.Tests.Tools;

/// <summary>The hammer's press queue, block time and mask, reach, pushes and the search behind hulls.</summary>
public class VoxelHammerTests
{
    private static readonly Int3 WallSize = new(16, 16, 4);

    /// <summary>
    /// The block lasts 30 of the rig's frames: a press after 29 is still dropped and one after 31
    /// is taken. Frame 30, where the remaining time just runs out, is not tried here.
    /// </summary>
    [Theory]
    [InlineData(18, false)]
    [InlineData(29, false)]
    [InlineData(31, true)]
    [InlineData(36, true)]
    public void A_press_while_the_button_is_blocked_is_dropped(int framesLater, bool accepted)
    {
        var rig = new ToolRig();
        VoxelHammer hammer = rig.Tool<VoxelHammer>();
        hammer.OnShot();
        Assert.Single(hammer.hitPos);
        rig.W.Step(framesLater);
        // The steps have used up the first press, so the count below speaks for the second press
        // alone.
        Assert.Empty(hammer.hitPos);

        hammer.OnShot();

        Assert.Equal(accepted ? 1 : 0, hammer.hitPos.Count);
    }

    [Fact]
    public void The_mask_fills_from_the_left_over_the_block_time_and_stays_full_while_the_button_is_free()
    {
        var rig = new ToolRig();
        VoxelHammer hammer = rig.Tool<VoxelHammer>();
        rig.W.Step();
        Assert.Equal(new Vector2(1f, 0.7f), hammer.buttonMask!.AnchorMax);

        hammer.OnShot();
        rig.W.Step();
        Assert.InRange(hammer.buttonMask.AnchorMax.X, 0f, 0.05f);
        // The fill grows by 1/30 a frame: about 0.033 after the first step, 0.5 after 15 and full
        // after 30. Only X moves; Y keeps its 0.7.
        rig.W.Step(14);
        Assert.Equal(0.5f, hammer.buttonMask.AnchorMax.X, 3);
        rig.W.Step(15);
        Assert.Equal(new Vector2(1f, 0.7f), hammer.buttonMask.AnchorMax);
        Assert.Equal(0f, hammer.BlockTimeLeft);
        rig.W.Step(10);
        Assert.Equal(new Vector2(1f, 0.7f), hammer.buttonMask.AnchorMax);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(3f, false)]
    public void A_strike_breaks_only_within_reach_and_blocks_the_button_either_way(float distance, bool breaks)
    {
        var rig = new ToolRig();
        VoxelObject wall = rig.Wall(new Vector3(-0.5f, -0.5f, distance), WallSize);
        VoxelHammer hammer = rig.Tool<VoxelHammer>();
        HashSet<Int3> expected = ToolRig.CellsUnder(wall, hammer.CollectBrushPoints(new Vector3(0f, 0f, distance), out _));

        hammer.OnShot();
        rig.W.Step();

        // The brush cells are worked out for both distances, so the case beyond reach has to be
        // compared with an empty set instead.
        Assert.Equal(breaks ? expected : [], ToolRig.EmptyCells(wall));
        Assert.True(hammer.BlockTimeLeft > 0.45f);
        // The first press has already left the queue, so an empty hitPos means this one was
        // refused, even where the strike broke nothing.
        hammer.OnShot();
        Assert.Empty(hammer.hitPos);
    }

    [Theory]
    [InlineData(2.1f, true)]
    [InlineData(2.3f, false)]
    public void With_an_eye_the_reach_is_measured_from_the_eye_and_the_strike_lands_under_the_crosshair(float distance, bool breaks)
    {
        var rig = new ToolRig();
        VoxelObject wall = rig.Wall(new Vector3(-0.5f, -0.5f, distance), WallSize);
        SceneObject eye = rig.World.CreateObject("Eye");
        VoxelHammer hammer = rig.Tool<VoxelHammer>(configure: h => h.eye = eye.Transform);
        // Held half a metre ahead, low and to the right: measured from itself it would reach past 2.3 m.
        hammer.Transform.SetParent(eye.Transform, keepWorld: false);
        // With the wall at 2.3 m the hammer itself is only 1.8 m away from it, yet the wall must
        // stay whole.
        hammer.Transform.LocalPosition = new Vector3(0.2f, -0.2f, 0.5f);
        // The target lies on the eye's axis, not on the hammer's, which is 0.2 m off both sideways
        // and down.
        HashSet<Int3> expected = ToolRig.CellsUnder(wall, hammer.CollectBrushPoints(new Vector3(0f, 0f, distance), out _));

        hammer.OnShot();
        rig.W.Step();

        Assert.Equal(breaks ? expected : [], ToolRig.EmptyCells(wall));
        Assert.Equal(breaks, hammer.hitPointPos!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_strike_follows_the_ray_captured_at_the_press_whatever_the_hammer_does_before_the_frame()
    {
        var rig = new ToolRig();
        VoxelObject ahead = rig.Wall(new Vector3(-0.5f, -0.5f, 1f), WallSize, "Ahead");
        VoxelObject right = rig.Wall(new Vector3(1f, -0.5f, -0.5f), new Int3(4, 16, 16), "Right");
        VoxelHammer hammer = rig.Tool<VoxelHammer>();

        hammer.OnShot();
        // The turn swings the aim from +Z to +X, from one wall to the other, while the press is
        // still queued.
        hammer.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        rig.W.Step();

        Assert.NotEmpty(ToolRig.EmptyCells(ahead));
        Assert.Empty(ToolRig.EmptyCells(right));
        // The marker, though, follows the hammer's present aim.
        Assert.Equal(0.99f, hammer.hitPointPos!.Position.X, 4);
    }

    [Fact]
    public void A_loose_body_is_pushed_along_the_strike_and_the_brush_acts_on_the_voxels_around_the_hit()
    {
        var rig = new ToolRig();
        // The ball spans z = 0.995 to 1.095, so the ray meets it first and the wall at 1.1 is
        // 0.005 behind it, near enough for the brush.
        Rigidbody ball = rig.Ball(new Vector3(0f, 0f, 1.045f), 0.05f);
        VoxelObject wall = rig.Wall(new Vector3(-0.5f, -0.5f, 1.1f), WallSize);
        VoxelHammer hammer = rig.Tool<VoxelHammer>();
        HashSet<Int3> expected = ToolRig.CellsUnder(wall, hammer.CollectBrushPoints(new Vector3(0f, 0f, 0.995f), out _));
        Assert.NotEmpty(expected);

        hammer.OnShot();
        rig.W.Step();
        // The new part and its wall would touch the ball; without their colliders its velocity shows the strike alone.
        wall.meshCollider!.Enabled = false;
        rig.Parts().ForEach(p => p.meshCollider!.Enabled = false);
        rig.W.Step();

        Vector3 v = ball.Velocity;
        // Sideways speed may be at most a ten-thousandth of the forward speed.
        Assert.True(v.Z > 0f && MathF.Abs(v.X) < 1e-4f * v.Z && MathF.Abs(v.Y) < 1e-4f * v.Z, $"{v}");
        Assert.Equal(expected, ToolRig.EmptyCells(wall));
    }

    [Fact]
    public void A_part_hit_on_its_hull_is_pushed_and_broken_at_its_first_voxel_behind_the_hull()
    {
        var rig = new ToolRig();
        // Hull front at z = 1; voxels from z cell 4 on: the steps at 0.1 and 0.2 m are empty, 0.3 m is solid.
        VoxelObject part = rig.HollowPart(new Vector3(-0.5f, -0.5f, 1f), new Int3(16, 16, 8), p => p.Z >= 4);
        Rigidbody body = part.SceneObject.AddComponent<Rigidbody>();
        body.Mass = 10f;
        VoxelHammer hammer = rig.Tool<VoxelHammer>(configure: h => h.breakParts = true);
        // The hull front at 1 plus three steps of 0.1 m gives the first sample inside a voxel.
        var target = new Vector3(0f, 0f, 1.3f);
        HashSet<Int3> before = ToolRig.EmptyCells(part);
        HashSet<Int3> expected = ToolRig.CellsUnder(part, hammer.CollectBrushPoints(target, out _));

        hammer.OnShot();
        rig.W.Step();
        part.meshCollider!.Enabled = false;
        rig.W.Step();

        Assert.Equal(3, rig.SearchSteps());
        HashSet<Int3> broken = ToolRig.EmptyCells(part);
        // A hollow part has empty cells from the start; without this subtraction they would count
        // as broken.
        broken.ExceptWith(before);
        Assert.Equal(expected, broken);
        Assert.True(body.Velocity.Z > 0f, $"{body.Velocity}");
    }

    [Fact]
    public void With_the_defaults_the_search_behind_a_hull_takes_at_most_21_steps()
    {
        var rig = new ToolRig();
        rig.HollowPart(new Vector3(-0.5f, -0.5f, 0.5f), new Int3(16, 16, 64));
        VoxelHammer hammer = rig.Tool<VoxelHammer>();
        hammer.OnShot();
        rig.W.Step();
        // An exact count, not an upper limit, so a search that gives up early fails here too.
        Assert.Equal(21, rig.SearchSteps());
    }
}
