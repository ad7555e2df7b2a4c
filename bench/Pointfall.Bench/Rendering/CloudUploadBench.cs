using BenchmarkDotNet.Attributes;
using Pointfall.Desktop;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Bench.Rendering;

/// <summary>
/// Upload cost of one 300-point cloud: a frame in which the cloud's mesh changed (interleaving and
/// buffer upload) against the same frame with the mesh unchanged (baseline). The difference of the
/// two is the upload; each op ends with glFinish. The frame is 64 × 36 pixels so that clearing and the
/// post pass do not drown the upload. Needs a display.
/// </summary>
[MemoryDiagnoser]
public class CloudUploadBench
{
    private DesktopHost _host = null!;
    private World _world = null!;
    private Mesh _mesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        _mesh = PointCloudRenderBench.Fill(_world, 1, PointCloudRenderBench.PerCloud)[0];
        _host = PointCloudRenderBench.OpenHiddenWindow(_world);
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithCloudUnchanged() => Frame();

    [Benchmark]
    public void FrameUploadingTheCloud()
    {
        // Reassigning the colours bumps the version: the renderer re-interleaves and re-uploads.
        _mesh.Colors = _mesh.Colors;
        Frame();
    }

    private void Frame()
    {
        _host.Renderer!.Render(_world, 64, 36);
        _host.Renderer.Gl.Finish();
    }
}
