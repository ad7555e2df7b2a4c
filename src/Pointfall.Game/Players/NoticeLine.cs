using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Players;

/// <summary>
/// Puts every notice posted to the world's <see cref="Notices"/> ("Position saved", a screenshot's
/// file) on the player's message line through <see cref="Player.printConsole"/>, which fades it in,
/// holds it and fades it out. Notices posted before this scene started are not shown again.
/// </summary>
public sealed class NoticeLine : Behaviour
{
    public Player? scr_Player;

    private int _seen;

    protected override void OnCreated() => _seen = World.GetSystem<Notices>().Version;

    protected override void OnFrame()
    {
        Notices notices = World.GetSystem<Notices>();
        if (notices.Version == _seen)
        {
            return;
        }
        _seen = notices.Version;
        if (scr_Player is { IsAlive: true } player)
        {
            player.printConsole(notices.Latest);
        }
    }
}
