using Pointfall.Platform.Core;

namespace Pointfall.Game.Tools;

/// <summary>
/// A brush that paints at its own position every frame while <see cref="isBrushing"/> is on, in play
/// and while the scene is open for editing. The switch stays on until it is cleared.
/// </summary>
[RunsInEditor]
public class EditorVoxelBrush : VoxelBrush
{
    /// <summary>Force handed to every break-out the editor brush makes.</summary>
    public const float BrushForce = 300f;

    public bool isBrushing;

    protected override void OnFrame()
    {
        if (isBrushing)
        {
            SetBrushVoxels(Transform.Position, BrushForce);
        }
    }
}
