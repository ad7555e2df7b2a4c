using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.UI;

/// <summary>
/// Something a canvas draws inside its object's rect transform: an <see cref="Image"/> or a <see cref="Text"/>.
/// A graphic that is shown and accepts touches makes its element a touch target; on an element that
/// has graphics, they alone decide whether touches stop there or pass to what lies below.
/// </summary>
[Requires(typeof(RectTransform))]
public abstract class Graphic : Component
{
    [Stored]
    private Color _color = new(1f, 1f, 1f, 1f);

    [Stored]
    private bool _visible = true;

    [Stored]
    private bool _acceptsTouches;

    protected Graphic(bool acceptsTouches)
    {
        _acceptsTouches = acceptsTouches;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Hidden graphics are not drawn and take no touches.</summary>
    public bool Visible
    {
        get => _visible;
        set => _visible = value;
    }

    /// <summary>Whether touches stop at this element. A fully transparent graphic still takes them.</summary>
    public bool AcceptsTouches
    {
        get => _acceptsTouches;
        set => _acceptsTouches = value;
    }

    public RectTransform RectTransform => SceneObject.RequireComponent<RectTransform>();

    /// <summary>The colour to draw this frame: <see cref="Color"/> as changed by an animation trigger on the element.</summary>
    public Color DisplayColor =>
        SceneObject.GetComponentInParent<AnimationTrigger>() is { } anim && anim.IsAlive ? anim.Apply(_color) : _color;

    /// <summary>Shown and under an active object: what the renderer and the hit test look at.</summary>
    public bool IsDrawn => _visible && IsAlive && SceneObject.ActiveInHierarchy;
}
