namespace Pointfall.Game.Settings;

/// <summary>
/// Every key the game keeps in the settings store. Booleans are ints and only 1 reads as true.
/// Keys are case-sensitive; the game never deletes one.
/// </summary>
public static class StoredKeys
{
    /// <summary>int: launch count, 1 on the very first run; existence tested.</summary>
    public const string FirstLoad = "FIRSTLOAD";

    /// <summary>int: the renderer's graphics tier.</summary>
    public const string GraphicsTier = "GRAPHICSTIER";

    /// <summary>int: index of the renderer's quality level.</summary>
    public const string QualityLevel = "QUALITYLEVEL";

    /// <summary>int: 1 = post-processing on.</summary>
    public const string PostProcessing = "POSTPROCCESSING";

    /// <summary>int: 1 = sky object shown.</summary>
    public const string SkyDraw = "SKYDRAW";

    /// <summary>int: 1 = the main camera clears to the skybox, else to a solid colour.</summary>
    public const string SkyboxDraw = "SKYBOXDRAW";

    /// <summary>int: 1 = god mode.</summary>
    public const string PlayerGodMode = "PLAYERGODMODE";

    /// <summary>Suffix of the settings screen's keys: control name + suffix.</summary>
    public const string SettingsSuffix = "_SETTINGS";

    /// <summary>float: camera sensitivity in degrees per pixel, written by the camera's setter.</summary>
    public const string SensitivityX = "sensivityX";

    /// <summary>float: camera sensitivity in degrees per pixel, written by the camera's setter.</summary>
    public const string SensitivityY = "sensivityY";

    /// <summary>int: 1 = LIDAR mode on.</summary>
    public const string LidarModeEnable = "LIDARMODEENABLE";

    /// <summary>float: point colour channels 0 to 1.</summary>
    public const string PointsColorR = "POINTS_COLOR_R";

    /// <summary>float: point colour channels 0 to 1.</summary>
    public const string PointsColorG = "POINTS_COLOR_G";

    /// <summary>float: point colour channels 0 to 1.</summary>
    public const string PointsColorB = "POINTS_COLOR_B";

    /// <summary>string: prefix of the saved-position keys (the save slot).</summary>
    public const string CurrentSaveName = "currSaveName";

    /// <summary>int, after the slot prefix: 1 once a position was saved.</summary>
    public const string PosSaved = "posSaved";

    /// <summary>float, after the slot prefix: the saved world position.</summary>
    public const string PlayerPosX = "playerPosX";

    /// <summary>float, after the slot prefix: the saved world position.</summary>
    public const string PlayerPosY = "playerPosY";

    /// <summary>float, after the slot prefix: the saved world position.</summary>
    public const string PlayerPosZ = "playerPosZ";

    /// <summary>float, after the slot prefix: the saved heading in degrees, 0 to 360.</summary>
    public const string PlayerPosRotY = "playerPosRotY";
}
