using Pointfall.Platform.Core;

namespace Pointfall.Platform.Rendering;

/// <summary>
/// The world's lists of cameras, renderers and lights, kept by the components themselves as they
/// join and leave; the GPU backend walks these every frame instead of the whole scene.
/// </summary>
public sealed class RenderScene : WorldSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _meshRenderers = new();
    private readonly List<LineRenderer> _lineRenderers = new();
    private readonly List<Light> _lights = new();

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshRenderers;

    public IReadOnlyList<LineRenderer> LineRenderers => _lineRenderers;

    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Ambient light of the lit view, for cameras that draw lit meshes.</summary>
    public Math.Color Ambient { get; set; } = new(0.08f, 0.085f, 0.1f, 1f);

    /// <summary>The look of the point view (the LIDAR camera's dots).</summary>
    public PointViewOptions PointView { get; } = new();

    /// <summary>Graphics tier (0 low, 1 medium, 2 high) chosen by the settings.</summary>
    public int GraphicsTier { get; set; } = 2;

    /// <summary>Quality level (0 to 5) chosen by the settings.</summary>
    public int QualityLevel { get; set; } = 3;

    /// <summary>Whether the post-processing pass runs.</summary>
    public bool PostProcessing { get; set; } = true;

    internal void Add(Component c)
    {
        switch (c)
        {
            case Camera cam:
                _cameras.Add(cam);
                break;
            case MeshRenderer r:
                _meshRenderers.Add(r);
                break;
            case LineRenderer l:
                _lineRenderers.Add(l);
                break;
            case Light li:
                _lights.Add(li);
                break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case Camera cam:
                _cameras.Remove(cam);
                break;
            case MeshRenderer r:
                _meshRenderers.Remove(r);
                break;
            case LineRenderer l:
                _lineRenderers.Remove(l);
                break;
            case Light li:
                _lights.Remove(li);
                break;
        }
    }

    protected internal override void OnCleared()
    {
        _cameras.Clear();
        _meshRenderers.Clear();
        _lineRenderers.Clear();
        _lights.Clear();
    }
}
