/*
 * Checks the rotation conventions and the parent and child arithmetic of Transform. The frame is
 * left-handed with +z forward, +x right and +y up, and angles are in degrees. The Rotations
 * helpers are tested by turning unit axes and looking at where they land, which fixes both the
 * signs and the order of the angles. The remaining tests place objects in a World and compare
 * world-space results within a small tolerance.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so eps bounds the error of the whole vector and not of each component.
    /// Tests that pass through a parent use a looser 1e-4.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float eps = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row turns +z. A yaw of 90 takes it to +x, a pitch of 90 takes it down to -y, and a roll
    /// leaves it where it is.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward_as_the_left_handed_frame_says(float x, float y, float z, float fx, float fy, float fz) =>
        AssertClose(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Rotations.Euler(x, y, z)));

    [Fact]
    public void Euler_order_is_roll_then_pitch_then_yaw_about_the_parent_axes()
    {
        // Roll 90 turns +x into +y; pitch 90 then leaves +y at +z... applied about fixed axes.
        Quaternion q = Rotations.Euler(90, 90, 0);
        // Pitch first: +z -> -y; yaw about world y leaves -y alone.
        AssertClose(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        // +x under pitch stays +x, then yaw 90 turns +x into -z.
        AssertClose(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, q));
        // Roll is checked alone because it cannot show up in the forward vector, only in the x and
        // y axes.
        Quaternion roll = Rotations.Euler(0, 0, 90);
        AssertClose(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, roll));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(80, -30, -60)]
    [InlineData(0, 270, 0)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = Rotations.Euler(x, y, z);
        Quaternion back = Rotations.Euler(Rotations.ToEuler(q));
        // Compares rotations and not angles, since different triples can describe the same turn: a
        // yaw of 270 equals a yaw of -90.
        Assert.True(Rotations.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Reparenting_keeps_world_position_and_rotation()
    {
        var world = new World(1);
        SceneObject parent = world.CreateObject("p");
        parent.Transform.Position = new Vector3(5, 1, -2);
        parent.Transform.EulerAngles = new Vector3(10, 45, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        SceneObject child = world.CreateObject("c");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.EulerAngles = new Vector3(0, 30, 20);
        Quaternion before = child.Transform.Rotation;

        child.Transform.SetParent(parent.Transform);
        AssertClose(new Vector3(1, 2, 3), child.Transform.Position, 1e-4f);
        Assert.True(Rotations.Angle(before, child.Transform.Rotation) < 0.01f);
        // The world scale stays 1 under a parent scaled by 2, so SetParent has to bring the
        // child's local scale to 0.5.
        AssertClose(Vector3.One, child.Transform.LossyScale, 1e-4f);

        // Moving the parent shifts the child by the same world offset, so x goes from 1 to 2
        // whatever the parent's rotation and scale.
        parent.Transform.Position += new Vector3(1, 0, 0);
        AssertClose(new Vector3(2, 2, 3), child.Transform.Position, 1e-4f);

        child.Transform.SetParent(null);
        AssertClose(new Vector3(2, 2, 3), child.Transform.Position, 1e-4f);
        // An object that was its own parent would form a loop in the hierarchy, so this throws.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void Directions_ignore_scale_and_points_do_not()
    {
        var world = new World(1);
        SceneObject o = world.CreateObject("o");
        o.Transform.Position = new Vector3(1, 0, 0);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        AssertClose(new Vector3(1, 0, 0), o.Transform.TransformDirection(Vector3.UnitZ));
        // The point (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and moved by
        // the position to (3, 0, 0). The direction above takes only the turn.
        AssertClose(new Vector3(3, 0, 0), o.Transform.TransformPoint(Vector3.UnitZ));
        AssertClose(Vector3.UnitZ, o.Transform.InverseTransformPoint(new Vector3(3, 0, 0)));
        AssertClose(Vector3.UnitZ, o.Transform.InverseTransformDirection(Vector3.UnitX));
        AssertClose(new Vector3(1, 0, 0), o.Transform.Forward);
        AssertClose(new Vector3(0, 0, -1), o.Transform.Right);
    }

    [Fact]
    public void Rotating_about_a_point_moves_the_position_round_it()
    {
        var world = new World(1);
        SceneObject o = world.CreateObject("lamp");
        o.Transform.Position = new Vector3(0, 0, 2);
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        AssertClose(new Vector3(2, 0, 0), o.Transform.Position);
        // RotateAround turns the object as well as moving it, so forward follows from +z to +x.
        AssertClose(new Vector3(1, 0, 0), o.Transform.Forward);

        // The axis is the object's own x. About the world's x axis, a forward of +x would not move
        // at all.
        o.Transform.RotateLocal(Vector3.UnitX, 90);
        AssertClose(new Vector3(0, -1, 0), o.Transform.Forward);
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up_near_the_hint()
    {
        // The forward argument need not have unit length; the expected vector is normalised for
        // the comparison.
        Quaternion q = Rotations.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        AssertClose(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        // A surface marker: up is the hit normal, forward lies in the surface.
        Quaternion flat = Rotations.LookRotation(Vector3.UnitZ, Vector3.UnitX);
        // The hint is already at right angles to forward, so up matches it exactly instead of only
        // leaning towards it.
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, flat));
    }
}
