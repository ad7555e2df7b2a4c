using BenchmarkDotNet.Attributes;
using Pointfall.Desktop;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Bench.Rendering;

/// <summary>
/// Upload cost of 300-point clouds: a frame in which all of 100 clouds changed (re-interleave and
/// buffer upload of each) against the same frame with none changed (baseline). The difference divided
/// by 100 is the upload of one cloud; each op ends with glFinish. The frame is 64 × 36 pixels so that
/// clearing and the post pass do not drown the uploads. Needs a display.
/// </summary>
[MemoryDiagnoser]
public class CloudUploadBench
{
    public const int Clouds = 100;
    private DesktopHost _host = null!;
    private World _world = null!;
    private Mesh[] _meshes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        _meshes = PointCloudRenderBench.Fill(_world, Clouds, PointCloudRenderBench.PerCloud);
        _host = PointCloudRenderBench.OpenHiddenWindow(_world);
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWith100CloudsUnchanged() => Frame();

    [Benchmark]
    public void FrameUploading100Clouds()
    {
        // Reassigning the colours bumps the version: the renderer re-interleaves and re-uploads.
        foreach (Mesh m in _meshes)
        {
            m.Colors = m.Colors;
        }
        Frame();
    }

    private void Frame()
    {
        _host.Renderer!.Render(_world, 64, 36);
        _host.Renderer.Gl.Finish();
    }
}
