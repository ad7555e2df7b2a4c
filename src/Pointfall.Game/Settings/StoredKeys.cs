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

    /// <summary>float: mouse look in degrees per pixel of mouse movement (default 0.2).</summary>
    public const string MouseSensitivity = "mouseSensitivity";

    /// <summary>int: 1 = moving the mouse (or the stick) up looks down.</summary>
    public const string InvertY = "invertY";

    /// <summary>float: gamepad look speed at full tilt, degrees per second (default 180).</summary>
    public const string GamepadLookSpeed = "gamepadLookSpeed";

    /// <summary>float: vertical field of view in degrees, 60 to 110 (default 75).</summary>
    public const string FieldOfView = "fieldOfView";

    /// <summary>int: 1 = fullscreen, 0 = windowed.</summary>
    public const string Fullscreen = "fullscreen";

    /// <summary>int: 1 = wait for the display's refresh (default 1).</summary>
    public const string VSync = "vsync";

    /// <summary>int: frames per second at most, 0 = no cap.</summary>
    public const string FrameRateCap = "frameRateCap";

    /// <summary>int: 1 = the camera bobs while walking (default 1).</summary>
    public const string HeadBob = "headBob";

    /// <summary>int: 1 = no bob and no camera shake, whatever the head-bob setting.</summary>
    public const string ReducedMotion = "reducedMotion";

    /// <summary>float: 0 to 1, the whole game's loudness (default 1).</summary>
    public const string MasterVolume = "masterVolume";

    /// <summary>float: 0 to 1, the sound effects' loudness (default 1).</summary>
    public const string EffectsVolume = "effectsVolume";

    /// <summary>Prefix of the key bindings: "bind" + action name + slot (0 or 1), text such as "Key.F".</summary>
    public const string BindingPrefix = Platform.Input.ActionMap.KeyPrefix;

    /// <summary>int: 1 = eye-dome lighting (depth shading) in the LIDAR view; absent reads as 1.</summary>
    public const string LidarEyeDome = "LIDAREYEDOME";

    /// <summary>int: metres at which the LIDAR view's dots have faded to black, 0 for no fade; absent reads as 30.</summary>
    public const string LidarFade = "LIDARFADE";

    /// <summary>int: 1 = the LIDAR view draws only as many points of far, dense cells as their pixels show (faster, far floors a little lighter); absent reads as 0.</summary>
    public const string LidarThinFar = "LIDARTHINFAR";

    /// <summary>int: the LIDAR view's colouring: 0 as scanned, 1 by distance, 2 by height.</summary>
    public const string LidarViewColouring = "LIDARVIEWCOLOURING";

    /// <summary>int: the point budget, up to 2,000,000; absent keeps the scene's (224,000).</summary>
    public const string PointBudget = "POINTBUDGET";
}
