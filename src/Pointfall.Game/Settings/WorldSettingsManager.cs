using Pointfall.Game.Players;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Settings;

/// <summary>
/// Applies the stored graphics and world settings when the scene starts, then starts the voxel
/// object controllers through their explicit start hook, so the voxel world runs only once the
/// settings are in force. Each property's getter reads its key; its setter applies and stores.
/// Only a stored 1 reads as true.
/// </summary>
public sealed class WorldSettingsManager : Behaviour
{
    /// <summary>Tag of the camera whose clearing the skybox setting switches.</summary>
    public const string MainCameraTag = "MainCamera";

    public VoxelObjectsController? scr_VoxelObjectsController;
    public bool onlyStart;

    [Tooltip("\nSettings objects : Enivorment\n")]
    public SceneObject? skyObject;

    public VoxelObjectsController? scr_VoxelWorld;

    [Tooltip("\nSettings objects : Player settings\n")]
    public Player? scr_Player;

    private int GraphicsTier
    {
        get => World.Settings.GetInt(StoredKeys.GraphicsTier);
        set
        {
            World.GetSystem<RenderScene>().GraphicsTier = value;
            World.Settings.SetInt(StoredKeys.GraphicsTier, value);
        }
    }

    private int QualityLevel
    {
        get => World.Settings.GetInt(StoredKeys.QualityLevel);
        set
        {
            World.GetSystem<RenderScene>().QualityLevel = value;
            World.Settings.SetInt(StoredKeys.QualityLevel, value);
        }
    }

    private bool PostProccesing
    {
        get => World.Settings.GetInt(StoredKeys.PostProcessing) == 1;
        set
        {
            // The renderer has a post pass (a vignette), so the flag switches it as well as being stored.
            World.GetSystem<RenderScene>().PostProcessing = value;
            World.Settings.SetInt(StoredKeys.PostProcessing, value ? 1 : 0);
        }
    }

    private bool SkyDraw
    {
        get => World.Settings.GetInt(StoredKeys.SkyDraw) == 1;
        set
        {
            if (skyObject is not null && skyObject.IsAlive)
            {
                skyObject.SetActive(value);
            }
            World.Settings.SetInt(StoredKeys.SkyDraw, value ? 1 : 0);
        }
    }

    private bool SkyboxDraw
    {
        get => World.Settings.GetInt(StoredKeys.SkyboxDraw) == 1;
        set
        {
            if (MainCamera() is { } cam)
            {
                cam.ClearMode = value ? CameraClear.Skybox : CameraClear.SolidColor;
            }
            World.Settings.SetInt(StoredKeys.SkyboxDraw, value ? 1 : 0);
        }
    }

    private bool playerGodMode
    {
        get => World.Settings.GetInt(StoredKeys.PlayerGodMode) == 1;
        set
        {
            if (scr_Player is not null && scr_Player.IsAlive)
            {
                scr_Player.godMode = value;
            }
            World.Settings.SetInt(StoredKeys.PlayerGodMode, value ? 1 : 0);
        }
    }

    protected override void OnCreated()
    {
        if (!onlyStart)
        {
            GraphicsTier = GraphicsTier;
            QualityLevel = QualityLevel;
            PostProccesing = PostProccesing;
            SkyDraw = SkyDraw;
            SkyboxDraw = SkyboxDraw;
            playerGodMode = playerGodMode;
        }
        Start(scr_VoxelWorld, nameof(scr_VoxelWorld));
        Start(scr_VoxelObjectsController, nameof(scr_VoxelObjectsController));
    }

    private void Start(VoxelObjectsController? controller, string field)
    {
        if (controller is null || !controller.IsAlive)
        {
            World.Log.Error($"SETTINGS: {SceneObject.Name} ({nameof(WorldSettingsManager)}).{field} is not set; that voxel world does not start.");
            return;
        }
        ((IOnStart)controller).OnStart();
    }

    /// <summary>The camera tagged "MainCamera", else the first camera of the scene.</summary>
    private Camera? MainCamera()
    {
        IReadOnlyList<Camera> cams = World.GetSystem<RenderScene>().Cameras;
        foreach (Camera c in cams)
        {
            if (c.IsAlive && c.SceneObject.Tag == MainCameraTag)
            {
                return c;
            }
        }
        return cams.Count > 0 ? cams[0] : null;
    }
}
