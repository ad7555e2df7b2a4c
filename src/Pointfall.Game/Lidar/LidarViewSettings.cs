using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Lidar;

/// <summary>
/// Applies the player's LIDAR view preferences after every frame's handlers: the main camera draws
/// the point view while LIDAR mode is on; eye-dome lighting, the distance fade and the view
/// colouring go to the renderer; the point budget goes to the points controller, with a cloud
/// budget that grows in proportion so that the clouds never bind first. Values are read through the
/// preferences, so a change on the settings screen shows in the same frame.
/// </summary>
public sealed class LidarViewSettings : Behaviour
{
    public const int DefaultFade = 30;

    /// <summary>Fade distances offered, in metres; 0 is no fade.</summary>
    public static readonly int[] FadeChoices = [0, 15, 30, 60];

    /// <summary>Point budgets offered: the default, and more for machines that draw them.</summary>
    public static readonly int[] BudgetChoices = [224000, 500000, 1000000, MaxPointBudget];

    public const int MaxPointBudget = 2000000;

    public ToggleLIDARMode? scr_ToggleLIDARMode;

    public LIDARPointsController? scr_LIDARPointsController;

    private int _sceneBudget = -1;
    private int _sceneCloudBudget;
    private int _appliedBudget = -1;

    protected override void OnLateFrame() => Apply();

    /// <summary>Puts the stored values in force; cheap enough for every frame (kept values, no store access).</summary>
    public void Apply()
    {
        GamePreferences prefs = World.Preferences();
        PointViewOptions view = World.GetSystem<RenderScene>().PointView;
        view.EyeDomeLighting = prefs.Int(StoredKeys.LidarEyeDome, 1) == 1;
        view.FadeDistance = System.Math.Clamp(prefs.Int(StoredKeys.LidarFade, DefaultFade), 0, 500);
        view.Colouring = (PointColouring)System.Math.Clamp(prefs.Int(StoredKeys.LidarViewColouring, 0), 0, 2);
        view.ThinFarPoints = prefs.Int(StoredKeys.LidarThinFar, 0) == 1;
        if (scr_ToggleLIDARMode is { } mode && mode.IsAlive && mode.mainCamera is { } camera && camera.IsAlive)
        {
            camera.PointView = mode.IsLidarMode;
        }
        if (scr_LIDARPointsController is { } points && points.IsAlive)
        {
            ApplyBudget(points, prefs);
        }
    }

    private void ApplyBudget(LIDARPointsController points, GamePreferences prefs)
    {
        if (_sceneBudget < 0)
        {
            _sceneBudget = points.maxPointsCount;
            _sceneCloudBudget = points.maxPointsCloud;
        }
        int budget = prefs.Int(StoredKeys.PointBudget, _sceneBudget);
        if (budget == _appliedBudget)
        {
            return;
        }
        _appliedBudget = budget;
        // 0 is the controller's "no budget": allowed from the scene, not offered as a choice.
        points.maxPointsCount = budget <= 0 ? _sceneBudget : System.Math.Clamp(budget, 1, MaxPointBudget);
        if (_sceneCloudBudget > 0 && _sceneBudget > 0 && points.maxPointsCount > _sceneBudget)
        {
            points.maxPointsCloud = (int)System.Math.Ceiling(_sceneCloudBudget * (double)points.maxPointsCount / _sceneBudget);
        }
        else
        {
            points.maxPointsCloud = _sceneCloudBudget;
        }
    }
}
