/*
 * Builds the worlds, objects and colour checks that rendering tests share. A test creates a host
 * around a world, adds a camera and some objects through the helpers, runs frames, and compares
 * pixels with expected colours. The helpers keep no state of their own: what they create lives in
 * the world passed in, and the caller disposes the host.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Desktop.Tests;

/// <summary>Small scenes for window tests: a camera at the origin looking along +z and things in front of it.</summary>
internal static class TestScenes
{
    /// <summary>
    /// Fixed time, no vertical sync and a hidden window make a frame independent of the machine's
    /// clock and monitor.
    /// </summary>
    public static DesktopHost Host(World world, int width = 320, int height = 240) =>
        new(world, new DesktopHostOptions { Width = width, Height = height, Visible = false, VSync = false, Audio = false, FixedTime = true });

    public static Camera Camera(World world, CameraClear clear = CameraClear.SolidColor, int mask = Platform.Rendering.Camera.EveryLayer)
    {
        SceneObject o = world.CreateObject("Camera");
        Camera c = o.AddComponent<Camera>();
        c.ClearMode = clear;
        c.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        c.CullingMask = mask;
        return c;
    }

    /// <summary>Exact colours: no multisampling, square dots, no vignette, no ambient.</summary>
    public static void Plain(World world)
    {
        RenderScene rs = world.GetSystem<RenderScene>();
        rs.QualityLevel = 0;
        rs.PostProcessing = false;
        rs.Ambient = new Color(0f, 0f, 0f, 1f);
    }

    public static SceneObject Box(World world, Vector3 position, Material material, int layer = 0)
    {
        SceneObject o = world.CreateObject("Box");
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(Vector3.One);
        o.AddComponent<MeshRenderer>().Material = material;
        return o;
    }

    /// <summary>
    /// The material is unlit, so the dots' colours do not depend on lights in the scene.
    /// </summary>
    public static SceneObject Cloud(World world, Vector3[] positions, Color[] colors, float pointSize)
    {
        SceneObject o = world.CreateObject("Points Cloud");
        o.Layer = 7;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Points(positions, colors);
        var m = new Material { Unlit = true };
        m.SetFloat("_PointSize", pointSize);
        o.AddComponent<MeshRenderer>().Material = m;
        return o;
    }

    /// <summary>
    /// All four pixels are equal, so filtering between them still gives the same colour.
    /// </summary>
    public static Texture2D Solid(Color c)
    {
        var t = new Texture2D(2, 2);
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 2; x++)
            {
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Compares red, green and blue and ignores alpha. The default tolerance is about 0.0118, so
    /// 0.50 against 0.51 passes and 0.50 against 0.52 fails.
    /// </summary>
    public static void AssertNear(Color expected, Color actual, float tolerance = 3f / 255f)
    {
        bool ok = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
