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
    public void SpheresInsideOrTouchingAreKeptOthersDropped(float x, float y, float z, float r, bool expected)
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
}
