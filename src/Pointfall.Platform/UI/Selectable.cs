using Pointfall.Platform.Core;

namespace Pointfall.Platform.UI;

/// <summary>
/// Base of the on-screen controls. A control's element is a touch target unless graphics on the same
/// object say otherwise; a control that is not <see cref="Interactable"/> still takes the touch (so it
/// does not reach what lies below) but does nothing with it.
/// </summary>
[Requires(typeof(RectTransform))]
public abstract class Selectable : Behaviour
{
    [Stored]
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public RectTransform RectTransform => SceneObject.RequireComponent<RectTransform>();

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractive => _interactable && IsActiveAndEnabled;
}
