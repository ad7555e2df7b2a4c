using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Rendering;

public enum CameraClear
{
    Skybox,
    SolidColor,
}

/// <summary>A view into the world along the object's +z. The first enabled camera by depth draws first.</summary>
public sealed class Camera : RenderComponent
{
    public const int EveryLayer = -1;

    [Stored]
    private CameraClear _clearMode = CameraClear.Skybox;

    [Stored]
    private Color _background = new(0.02f, 0.02f, 0.03f, 1f);

    [Stored]
    private int _cullingMask = EveryLayer;

    [Stored]
    private float _fieldOfView = 60f;

    [Stored]
    private float _near = 0.03f;

    [Stored]
    private float _far = 500f;

    [Stored]
    private float _depth;

    [Stored]
    private bool _pointView;

    public CameraClear ClearMode
    {
        get => _clearMode;
        set => _clearMode = value;
    }

    public Color BackgroundColor
    {
        get => _background;
        set => _background = value;
    }

    /// <summary>Bit i set: layer i is drawn.</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value;
    }

    public float NearClip
    {
        get => _near;
        set => _near = value;
    }

    public float FarClip
    {
        get => _far;
        set => _far = value;
    }

    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Draws point meshes in the point view (see <see cref="PointViewOptions"/>) instead of as plain blended dots.</summary>
    public bool PointView
    {
        get => _pointView;
        set => _pointView = value;
    }

    public bool DrawsLayer(int layer) => (_cullingMask & (1 << layer)) != 0;
}
