using System.Numerics;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Tests.Rendering;

public sealed class FrustumTests
{
    private static readonly Frustum View = Frustum.FromViewProjection(
        ClipSpace.View(Vector3.Zero, Quaternion.Identity) * ClipSpace.Perspective(90f, 1f, 0.1f, 100f));

    [Theory]
    [InlineData(0f, 0f, 10f, 0.1f, true)]
    [InlineData(0f, 0f, -10f, 1f, false)]
    [InlineData(0f, 0f, 150f, 1f, false)]
    [InlineData(0f, 0f, 100.5f, 1f, true)]
    // 90° field of view: the side planes are x = ±z.
    [InlineData(12f, 0f, 10f, 1f, false)]
    [InlineData(10.5f, 0f, 10f, 1f, true)]
    [InlineData(0f, -12f, 10f, 1f, false)]
    [InlineData(0f, 0.5f, 0f, 0.5f, true)]
    public void Spheres_inside_or_touching_are_kept_others_dropped(float x, float y, float z, float r, bool expected)
    {
        Assert.Equal(expected, View.Intersects(new Vector3(x, y, z), r));
    }

    [Fact]
    public void Bounds_follow_their_transform_including_scale()
    {
        var unit = new Bounds(Vector3.Zero, Vector3.One);
        Assert.False(View.Intersects(unit, Matrix4x4.CreateTranslation(0f, 0f, -5f)));
        // Scaled up, the same box reaches back into view from behind the camera.
        Assert.True(View.Intersects(unit, Matrix4x4.CreateScale(20f) * Matrix4x4.CreateTranslation(0f, 0f, -5f)));
        Assert.True(View.Intersects(unit, Matrix4x4.CreateTranslation(0f, 0f, 5f)));
    }

    [Theory]
    [InlineData(-1f, -1f, 9f, 1f, 1f, 11f, true)]
    [InlineData(-1f, -1f, -11f, 1f, 1f, -9f, false)]
    // Beside the right plane x = z: a box just outside it, and one whose corner crosses it.
    [InlineData(11f, -1f, 9f, 13f, 1f, 10f, false)]
    [InlineData(9.5f, -1f, 9f, 13f, 1f, 10f, true)]
    // A long box beside the left plane x = −z: its bounding sphere reaches into view, the box does not.
    [InlineData(-40f, -1f, 0f, -31f, 1f, 30f, false)]
    // A box around the camera holds part of the view.
    [InlineData(-1f, -1f, -1f, 1f, 1f, 1f, true)]
    public void Boxes_inside_or_crossing_are_kept_others_dropped(float x0, float y0, float z0, float x1, float y1, float z1, bool expected)
    {
        Assert.Equal(expected, View.IntersectsBox(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }
}
