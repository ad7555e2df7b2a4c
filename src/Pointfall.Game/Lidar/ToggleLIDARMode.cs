using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Lidar;

/// <summary>
/// Switches between the normal view and LIDAR mode, in which the camera clears to black and draws
/// the points layer alone, and the scanner and its canvas are switched on. The choice is stored
/// under "LIDARMODEENABLE" at every switch and restored at start; the normal view's camera settings
/// are captured once, at start, and given back on every return from LIDAR mode.
/// </summary>
public sealed class ToggleLIDARMode : Behaviour
{
    public const string ModeKey = "LIDARMODEENABLE";

    /// <summary>Layer mask of LIDAR mode: the points layer alone.</summary>
    public const int LidarCullingMask = 1 << LIDARPointsController.PointsLayer;

    public SceneObject? LIDARCanvas;

    public SceneObject? LIDARGunObject;

    private bool _isLidarMode;

    public Camera? mainCamera;

    private Color camerBackgroundColor;

    public CameraClear mainCameraClearFlags;

    private int cameraCullingMask;

    /// <summary>True in LIDAR mode.</summary>
    public bool IsLidarMode => _isLidarMode;

    protected override void OnStarted()
    {
        cameraCullingMask = mainCamera!.CullingMask;
        mainCameraClearFlags = mainCamera.ClearMode;
        camerBackgroundColor = mainCamera.BackgroundColor;
        // Start from the opposite of the stored state; the switch flips it back and applies it.
        _isLidarMode = World.Settings.GetInt(ModeKey) != 1;
        ToggleMode();
    }

    protected override void OnFrame()
    {
        if (World.Controls().Pressed(GameAction.LidarMode))
        {
            ToggleMode();
        }
    }

    public void ToggleMode()
    {
        _isLidarMode = !_isLidarMode;
        LIDARCanvas!.SetActive(_isLidarMode);
        LIDARGunObject!.SetActive(_isLidarMode);
        if (_isLidarMode)
        {
            mainCamera!.CullingMask = LidarCullingMask;
            mainCamera.ClearMode = CameraClear.SolidColor;
            mainCamera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        }
        else
        {
            mainCamera!.CullingMask = cameraCullingMask;
            mainCamera.ClearMode = mainCameraClearFlags;
            mainCamera.BackgroundColor = camerBackgroundColor;
        }
        World.Settings.SetInt(ModeKey, _isLidarMode ? 1 : 0);
    }
}
