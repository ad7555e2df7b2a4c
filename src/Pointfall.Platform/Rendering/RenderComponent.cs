/*
 * Ties a component's registration to its place in RenderScene's lists. Enabled only sets a flag,
 * so a disabled component stays listed.
 */
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Rendering;

/// <summary>Base of components listed in the world's <see cref="RenderScene"/>.</summary>
public abstract class RenderComponent : Component
{
    [Stored]
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>
    /// RenderScene picks the list by concrete type and ignores types without a case there.
    /// </summary>
    protected internal override void OnRegistered() => World.GetSystem<RenderScene>().Add(this);

    protected internal override void OnRemoved() => World.GetSystem<RenderScene>().Remove(this);
}
