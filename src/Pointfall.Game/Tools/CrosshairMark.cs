using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tools;

/// <summary>
/// The crosshair: four light arms with dark edges, so that it reads both on black LIDAR points and
/// on lit walls, and a short flash of four corner ticks whenever a gun shot breaks voxels out.
/// </summary>
public sealed class CrosshairMark : Behaviour
{
    /// <summary>The gun whose breaking shots flash the mark.</summary>
    public VoxelGun? gun;

    /// <summary>The light arms, tinted while the mark flashes.</summary>
    public Image[] arms = [];

    /// <summary>The corner ticks shown during a flash.</summary>
    public SceneObject[] ticks = [];

    [Tooltip("Seconds")]
    public float flashTime = 0.15f;

    public Color armColor = new(1f, 1f, 1f, 0.9f);

    public Color flashColor = new(1f, 0.55f, 0.15f, 1f);

    private int _seenShots;
    private float _flash;

    /// <summary>Seconds of flash still to show.</summary>
    internal float FlashLeft => _flash;

    protected override void OnStarted()
    {
        _seenShots = gun is { } g && g.IsAlive ? g.BreakingShots : 0;
        Show(false);
    }

    protected override void OnFrame()
    {
        if (gun is { } g && g.IsAlive && g.BreakingShots != _seenShots)
        {
            _seenShots = g.BreakingShots;
            _flash = flashTime;
            Show(true);
            return;
        }
        if (_flash > 0f)
        {
            _flash -= World.Time.DeltaTime;
            if (_flash <= 0f)
            {
                _flash = 0f;
                Show(false);
            }
        }
    }

    private void Show(bool flash)
    {
        foreach (Image arm in arms)
        {
            arm.Color = flash ? flashColor : armColor;
        }
        foreach (SceneObject tick in ticks)
        {
            tick.SetActive(flash);
        }
    }
}
