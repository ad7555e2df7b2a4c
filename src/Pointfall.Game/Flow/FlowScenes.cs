using Pointfall.Platform.Core;

namespace Pointfall.Game.Flow;

/// <summary>The world's scene switch as the game flow sees it; tests and tools may put their own in its place.</summary>
public sealed class FlowScenes : WorldSystem
{
    private ISceneSwitch? _switch;

    /// <summary>The scene management in use.</summary>
    public ISceneSwitch Switch
    {
        get => _switch ?? throw new InvalidOperationException("FLOW: no scene management is attached to this world.");
        set => _switch = value;
    }

    public static ISceneSwitch Of(World world) => world.GetSystem<FlowScenes>().Switch;
}
