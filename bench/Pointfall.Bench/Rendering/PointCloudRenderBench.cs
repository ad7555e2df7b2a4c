using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Desktop;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Bench.Rendering;

/// <summary>
/// One rendered frame of a full point budget in a hidden 1280 × 720 window: 224,100 points held in
/// 747 clouds of 300 (as the scanner leaves them) against the same points in one mesh (baseline),
/// drawn by the same renderer. An operation is the renderer's frame plus glFinish, so on software GL
/// it includes rasterising; the ratio shows what the many small draws cost. With <see cref="SubmitOnly"/>
/// the GL rasteriser is switched off (GL_RASTERIZER_DISCARD): what remains is the renderer's CPU side,
/// the driver's submission and vertex processing. Needs a display.
/// </summary>
[MemoryDiagnoser]
public class PointCloudRenderBench
{
    public const int Clouds = 747;
    public const int PerCloud = 300;
    private DesktopHost _host = null!;
    private World _many = null!;
    private World _one = null!;

    [Params(false, true)]
    public bool SubmitOnly { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _many = new World(1);
        Fill(_many, Clouds, PerCloud);
        _one = new World(1);
        Fill(_one, 1, Clouds * PerCloud);
        _host = OpenHiddenWindow(_many);
        // First frames upload everything; the measured frames only draw.
        Frame(_many);
        Frame(_one);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void OneMeshOf224100Points() => Frame(_one);

    [Benchmark]
    public void Clouds747Of300Points() => Frame(_many);

    private void Frame(World world)
    {
        Silk.NET.OpenGL.GL gl = _host.Renderer!.Gl;
        if (SubmitOnly)
        {
            gl.Enable(Silk.NET.OpenGL.EnableCap.RasterizerDiscard);
        }
        _host.Renderer.Render(world, 1280, 720);
        gl.Disable(Silk.NET.OpenGL.EnableCap.RasterizerDiscard);
        gl.Finish();
    }

    internal static DesktopHost OpenHiddenWindow(World world)
    {
        if (!Pointfall.Desktop.Windowing.SdlWindow.DisplayAvailable(out string reason))
        {
            throw new InvalidOperationException(reason);
        }
        return new DesktopHost(world, new DesktopHostOptions { Visible = false, VSync = false, Audio = false, FixedTime = true });
    }

    internal static Mesh[] Fill(World world, int clouds, int perCloud)
    {
        Camera cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.ClearMode = CameraClear.SolidColor;
        cam.CullingMask = 1 << 7;
        RenderScene rs = world.GetSystem<RenderScene>();
        rs.QualityLevel = 0;
        rs.PostProcessing = false;
        var rng = new Random(5);
        var material = new Material { Unlit = true };
        material.SetFloat("_PointSize", 2f);
        var meshes = new Mesh[clouds];
        for (int c = 0; c < clouds; c++)
        {
            var p = new Vector3[perCloud];
            var col = new Color[perCloud];
            for (int i = 0; i < perCloud; i++)
            {
                p[i] = new Vector3(rng.NextSingle() * 16f - 8f, rng.NextSingle() * 9f - 4.5f, 8f + rng.NextSingle() * 4f);
                col[i] = new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1f);
            }
            SceneObject o = world.CreateObject("Points Cloud");
            o.Layer = 7;
            meshes[c] = Primitives.Points(p, col);
            o.AddComponent<MeshFilter>().SharedMesh = meshes[c];
            o.AddComponent<MeshRenderer>().Material = material;
        }
        return meshes;
    }
}
