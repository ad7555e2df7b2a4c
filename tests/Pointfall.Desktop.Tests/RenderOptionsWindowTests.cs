/*
 * Draws small scenes in a window and checks how the scene's quality level, post-processing switch
 * and graphics tier, and the reach of its lights, show up in pixels and renderer figures. Each
 * test fills a world and sets its options first, then creates the host, runs a single frame and
 * reads the result. Switches on the renderer itself can only be set between creating the host and
 * that frame.
 */
using System.Numerics;
using Pointfall.Desktop.Rendering;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Desktop.Tests;

public sealed class RenderOptionsWindowTests
{
    [WindowTheory]
    [InlineData(0, false)]
    [InlineData(4, true)]
    public void Higher_quality_multisamples_edges(int quality, bool expectBlend)
    {
        var world = new World(1);
        TestScenes.Plain(world);
        world.GetSystem<RenderScene>().QualityLevel = quality;
        TestScenes.Camera(world);
        SceneObject box = TestScenes.Box(world, new Vector3(0f, 0f, 4f), new Material { Unlit = true });
        // The roll slants the box's edges across the pixel grid, so they cut through many pixels.
        // Upright edges could fall on pixel borders and leave nothing to blend even with
        // multisampling on.
        box.Transform.Rotation = Rotations.Euler(0f, 0f, 30f);
        using DesktopHost host = TestScenes.Host(world);
        // Without this a software rasteriser uses 0 samples at any quality, and the case that
        // expects 4 would fail there.
        host.Renderer!.MultisampleOnSoftware = true;
        host.RunFrames(1);
        Screenshot shot = host.CaptureScreenshot();
        Assert.Equal(expectBlend ? 4 : 0, host.Renderer.EffectiveSamples);
        int partial = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                float r = shot.GetPixel(x, y).R;
                // Counts pixels that are neither background nor full box colour. With two of four
                // samples covered, a pixel comes out near 0.5 and is counted.
                if (r > 0.05f && r < 0.95f)
                {
                    partial++;
                }
            }
        }
        Assert.Equal(expectBlend, partial > 20);
    }

    [WindowFact]
    public void Software_rasterisers_skip_multisampling_unless_asked_to()
    {
        var world = new World(1);
        world.GetSystem<RenderScene>().QualityLevel = 5;
        using DesktopHost host = TestScenes.Host(world);
        host.RunFrames(1);
        Rendering.GlRenderer r = host.Renderer!;
        Assert.Equal(4, r.Options.MsaaSamples);
        // The options keep the requested 4 even where it is not used. The effective count is 0 on
        // software, else the request capped by the driver: a maximum of 2 gives 2, a maximum of 8
        // gives 4.
        Assert.Equal(r.IsSoftware ? 0 : System.Math.Min(4, r.MaxSamples), r.EffectiveSamples);
        // Reads as an implication: a vendor string naming llvmpipe must be classed as software,
        // while other vendors pass either way.
        Assert.True(!r.Vendor.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || r.IsSoftware, r.Vendor);
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Post_processing_darkens_the_corners(bool post)
    {
        var world = new World(1);
        TestScenes.Plain(world);
        world.GetSystem<RenderScene>().PostProcessing = post;
        TestScenes.Camera(world).BackgroundColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        using DesktopHost host = TestScenes.Host(world);
        host.RunFrames(1);
        Screenshot shot = host.CaptureScreenshot();
        float centre = shot.GetPixel(shot.Width / 2, shot.Height / 2).R, corner = shot.GetPixel(0, 0).R;
        // The centre must keep the clear colour in both cases, so darkening the whole picture
        // would not pass as darkened corners.
        Assert.Equal(0.8f, centre, 0.01f);
        Assert.Equal(post, corner < centre - 0.1f);
    }

    [WindowFact]
    public void Each_mesh_gets_only_the_lights_that_reach_it()
    {
        var world = new World(1);
        TestScenes.Plain(world);
        TestScenes.Camera(world);
        TestScenes.Box(world, new Vector3(-1.5f, 0f, 6f), new Material());
        TestScenes.Box(world, new Vector3(1.5f, 0f, 6f), new Material());
        SceneObject lamp = world.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(-1.5f, 0f, 4.5f);
        Light l = lamp.AddComponent<Light>();
        l.Type = LightType.Point;
        // The lamp is 1.5 from the left box's centre and about 3.35 from the right one's, so this
        // range takes in only the left box.
        l.Range = 1.5f;
        using DesktopHost host = TestScenes.Host(world);
        host.RunFrames(1);
        Screenshot shot = host.CaptureScreenshot();
        Color left = shot.GetPixel(shot.Width / 2 - 40, shot.Height / 2), right = shot.GetPixel(shot.Width / 2 + 40, shot.Height / 2);
        Assert.True(left.R > 0.1f, $"the lit box is {left}");
        TestScenes.AssertNear(new Color(0f, 0f, 0f, 1f), right);
        // One light set for the left box, the empty set for the right one.
        Assert.Equal(2, host.Renderer!.Stats.LightUploads);
    }

    [WindowTheory]
    // Six point lights of which only the last reaches the box: the lowest tier's budget (4) drops it.
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void TheTierCapsTheLightsInUse(int tier, bool expectLit)
    {
        var world = new World(1);
        TestScenes.Plain(world);
        world.GetSystem<RenderScene>().GraphicsTier = tier;
        TestScenes.Camera(world);
        TestScenes.Box(world, new Vector3(0f, 0f, 4f), new Material());
        for (int i = 0; i < 6; i++)
        {
            SceneObject o = world.CreateObject("Lamp" + i);
            // Lamps 0 to 4 stand at x = 100 to 104, far outside their range of 5, and lamp 5 is 2
            // units from the box's centre. The useful lamp has to be created last for the small
            // budget to leave it out.
            o.Transform.Position = i < 5 ? new Vector3(100f + i, 0f, 0f) : new Vector3(0f, 0f, 2f);
            Light l = o.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 5f;
        }
        using DesktopHost host = TestScenes.Host(world);
        host.RunFrames(1);
        Screenshot shot = host.CaptureScreenshot();
        Assert.Equal(expectLit, shot.GetPixel(shot.Width / 2, shot.Height / 2).R > 0.3f);
    }
}
