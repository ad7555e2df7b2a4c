/*
 * Keeps one light's settings in stored fields that the properties expose directly. The base class
 * lists the light in the world's RenderScene while it is registered. Setters neither clamp nor
 * notify, so a change shows only when a property is next read.
 */
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Rendering;

/// <summary>
/// Spot is the enum's zero value, yet a new Light starts as Point through its field initialiser.
/// </summary>
public enum LightType
{
    Spot,
    Point,
    Directional,
}

/// <summary>A light shining along the object's +z (spot, directional) or all round (point).</summary>
public sealed class Light : RenderComponent
{
    [Stored]
    private LightType _type = LightType.Point;

    [Stored]
    private Color _color = Color.White;

    [Stored]
    private float _intensity = 1f;

    [Stored]
    private float _range = 10f;

    [Stored]
    private float _spotAngle = 30f;

    public LightType Type
    {
        get => _type;
        set => _type = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Intensity
    {
        get => _intensity;
        set => _intensity = value;
    }

    public float Range
    {
        get => _range;
        set => _range = value;
    }

    /// <summary>Full cone angle in degrees.</summary>
    public float SpotAngle
    {
        get => _spotAngle;
        set => _spotAngle = value;
    }
}
