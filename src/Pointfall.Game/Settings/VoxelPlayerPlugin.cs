using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;
using PlayerComponent = Pointfall.Game.Player.Player;

namespace Pointfall.Game.Settings;

/// <summary>
/// On the player's object: saves and loads the player's position and heading in the settings store
/// under keys prefixed with the current save slot ("currSaveName"), and calls
/// <see cref="del_UpdatePosCallback"/> every frame once the player has left its starting point.
/// On the desktop, F6 saves and F7 loads.
/// </summary>
public sealed class VoxelPlayerPlugin : Behaviour
{
    /// <summary>Squared distance beyond which two positions differ (the vector equality tolerance).</summary>
    public const float MovedThresholdSquared = 9.9999994e-11f;

    public PlayerComponent? scr_Player;

    [Stored]
    private Vector3 lastPlayePos;

    public UpdatePosCallback? del_UpdatePosCallback;

    protected override void OnCreated() => lastPlayePos = Transform.Position;

    protected override void OnFrame()
    {
        if (Vector3.DistanceSquared(lastPlayePos, Transform.Position) >= MovedThresholdSquared)
        {
            del_UpdatePosCallback?.Invoke();
        }
        if (World.Controls().Pressed(GameAction.SavePosition))
        {
            SavePos();
        }
        if (World.Controls().Pressed(GameAction.LoadPosition))
        {
            LoadPos();
        }
    }

    public void SavePos()
    {
        var store = World.Settings;
        string p = store.GetString(StoredKeys.CurrentSaveName);
        Vector3 pos = Transform.Position;
        store.SetInt(p + StoredKeys.PosSaved, 1);
        store.SetFloat(p + StoredKeys.PlayerPosX, pos.X);
        store.SetFloat(p + StoredKeys.PlayerPosY, pos.Y);
        store.SetFloat(p + StoredKeys.PlayerPosZ, pos.Z);
        store.SetFloat(p + StoredKeys.PlayerPosRotY, Rotations.ToEuler(Transform.Rotation).Y);
        World.GetSystem<Notices>().Post("Position saved");
        World.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"SAVE: position saved in slot '{p}' at ({pos.X:0.0}, {pos.Y:0.0}, {pos.Z:0.0})"));
    }

    /// <summary>Teleports the player to the slot's saved position and heading (the origin, heading 0, for an empty slot).</summary>
    public void LoadPos()
    {
        var store = World.Settings;
        string p = store.GetString(StoredKeys.CurrentSaveName);
        var pos = new Vector3(store.GetFloat(p + StoredKeys.PlayerPosX), store.GetFloat(p + StoredKeys.PlayerPosY), store.GetFloat(p + StoredKeys.PlayerPosZ));
        if (scr_Player is not null && scr_Player.IsAlive)
        {
            scr_Player.Teleport(pos, 0f);
        }
        else
        {
            World.Log.Error($"SETTINGS: {SceneObject.Name} ({nameof(VoxelPlayerPlugin)}).scr_Player is not set; the saved position cannot be loaded.");
            return;
        }
        Transform.Rotation = Rotations.Euler(0f, store.GetFloat(p + StoredKeys.PlayerPosRotY), 0f);
        bool saved = store.GetInt(p + StoredKeys.PosSaved) == 1;
        World.GetSystem<Notices>().Post(saved ? "Position loaded" : "No position saved yet: back at the start");
        World.Log.Info(saved ? $"SAVE: position loaded from slot '{p}'" : $"SAVE: slot '{p}' holds no position; back at the start");
    }
}
