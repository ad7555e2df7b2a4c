using System.Numerics;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Platform.Tests.Rendering;

public sealed class ClipSpaceTests
{
    private static Vector3 Ndc(Matrix4x4 m, Vector3 p)
    {
        Vector4 c = Vector4.Transform(new Vector4(p, 1f), m);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    // A point ahead lands at the centre; +x is right, +y is up; near plane at depth −1, far at +1.
    [InlineData(0f, 0f, 10f, 0f, 0f)]
    [InlineData(1f, 0f, 10f, 1f, 0f)]
    [InlineData(0f, 1f, 10f, 0f, 1f)]
    [InlineData(-1f, -1f, 10f, -1f, -1f)]
    public void AxesKeepTheirDirectionsOnScreen(float x, float y, float z, float signX, float signY)
    {
        Matrix4x4 m = ClipSpace.View(Vector3.Zero, Quaternion.Identity) * ClipSpace.Perspective(60f, 1.5f, 0.1f, 100f);
        Vector3 n = Ndc(m, new Vector3(x, y, z));
        Assert.Equal(signX, MathF.Sign(n.X));
        Assert.Equal(signY, MathF.Sign(n.Y));
    }

    [Theory]
    [InlineData(0.1f, -1f)]
    [InlineData(100f, 1f)]
    public void Depth_runs_from_minus_one_at_near_to_one_at_far(float z, float expected)
    {
        Matrix4x4 p = ClipSpace.Perspective(60f, 1f, 0.1f, 100f);
        Assert.Equal(expected, Ndc(p, new Vector3(0f, 0f, z)).Z, 4);
    }

    [Fact]
    public void Field_of_view_edge_maps_to_the_top_of_the_screen()
    {
        Matrix4x4 p = ClipSpace.Perspective(90f, 2f, 0.1f, 100f);
        // tan(45°) = 1: a point at height z is on the top edge; at width 2z on the right edge.
        Assert.Equal(1f, Ndc(p, new Vector3(0f, 5f, 5f)).Y, 4);
        Assert.Equal(1f, Ndc(p, new Vector3(10f, 0f, 5f)).X, 4);
    }

    [Fact]
    public void View_follows_the_camera_pose_and_looks_along_its_forward()
    {
        // Turned 90° about y the camera looks along +x; a point further along +x is straight ahead.
        var pos = new Vector3(1f, 2f, 3f);
        Quaternion rot = Rotations.Euler(0f, 90f, 0f);
        Vector3 inView = Vector3.Transform(pos + new Vector3(5f, 0f, 0f), ClipSpace.View(pos, rot));
        Assert.Equal(0f, inView.X, 4);
        Assert.Equal(0f, inView.Y, 4);
        Assert.Equal(5f, inView.Z, 4);
    }

    [Fact]
    public void Outward_faces_are_clockwise_on_screen()
    {
        // The near face of a box in front of the camera: its triangles, projected, turn clockwise
        // (negative signed area with y up), which is what the renderer treats as front-facing.
        Mesh box = Primitives.Box(Vector3.One);
        Matrix4x4 m = Matrix4x4.CreateTranslation(0f, 0f, 5f) * ClipSpace.Perspective(60f, 1f, 0.1f, 100f);
        int facing = 0;
        for (int i = 0; i < box.Indices.Length; i += 3)
        {
            Vector3 a = box.Vertices[box.Indices[i]], b = box.Vertices[box.Indices[i + 1]], c = box.Vertices[box.Indices[i + 2]];
            Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (n.Z > -0.5f)
            {
                continue;
            }
            facing++;
            Vector3 pa = Ndc(m, a), pb = Ndc(m, b), pc = Ndc(m, c);
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            Assert.True(area < 0f, $"triangle {i / 3} is counter-clockwise on screen");
        }
        Assert.Equal(2, facing);
    }

    [Fact]
    public void World_to_pixel_puts_the_forward_point_in_the_middle_and_rejects_points_behind()
    {
        Matrix4x4 vp = ClipSpace.Perspective(60f, 2f, 0.1f, 100f);
        Assert.True(ClipSpace.WorldToPixel(vp, new Vector3(0f, 0f, 4f), 200, 100, out Vector2 px));
        Assert.Equal(new Vector2(100f, 50f), px);
        Assert.False(ClipSpace.WorldToPixel(vp, new Vector3(0f, 0f, -4f), 200, 100, out _));
    }
}
