using Pointfall.Platform.Audio;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Players;

/// <summary>
/// The sounds of one surface: footsteps, jump take-off and landing. The asset's name is the
/// surface name the step player matches against.
/// </summary>
[CreateAsset("Player/Step sounds attribute", "Step sounds attribute")]
public sealed class StepSoundsAttributes : DataAsset
{
    public AudioClip[] adClipWalk = [];

    public AudioClip[] adClipJump = [];

    public AudioClip[] adClipFall = [];
}
