using System.Globalization;
using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>
/// On the player's object: saves and loads the player's position and heading in the settings store
/// under keys prefixed with the current save slot ("currSaveName"), and calls
/// <see cref="PositionCallbackSource.del_UpdatePosCallback"/> every frame once the player has left its starting point.
/// On the desktop, F6 saves and F7 loads.
/// </summary>
public sealed class VoxelPlayerPlugin : PositionCallbackSource
{
    /// <summary>Squared distance beyond which two positions differ (the vector equality tolerance).</summary>
    public const float MovedThresholdSquared = 9.9999994e-11f;

    public Player? scr_Player;

    [Stored]
    private Vector3 lastPlayePos;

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

    /// <summary>
    /// Saves the slot's flag, position and heading as one batch, so a crash or kill mid-save leaves
    /// the slot holding either the previous save or this one, never a mixture.
    /// </summary>
    public void SavePos()
    {
        var store = World.Settings;
        string p = store.GetString(StoredKeys.CurrentSaveName);
        Vector3 pos = Transform.Position;
        float heading = Rotations.ToEuler(Transform.Rotation).Y;
        if (!IsUsable(pos, heading))
        {
            World.Log.Warning($"STORE: the player's position {pos} (heading {heading}) is not a place to save; slot '{p}' keeps its last save.");
            return;
        }
        store.SetMany(new SettingsBatch()
            .SetInt(p + StoredKeys.PosSaved, 1)
            .SetFloat(p + StoredKeys.PlayerPosX, pos.X)
            .SetFloat(p + StoredKeys.PlayerPosY, pos.Y)
            .SetFloat(p + StoredKeys.PlayerPosZ, pos.Z)
            .SetFloat(p + StoredKeys.PlayerPosRotY, heading));
        World.GetSystem<Notices>().Post("Position saved");
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"SAVE: position saved in slot '{p}' at ({pos.X:0.0}, {pos.Y:0.0}, {pos.Z:0.0})"));
        // The exact values, for checking what a save left in the store (shown with --verbose).
        World.Log.Detail(string.Create(CultureInfo.InvariantCulture,
            $"STORE: saved the position of slot '{p}': {pos.X:R} {pos.Y:R} {pos.Z:R} heading {heading:R}"));
    }

    /// <summary>
    /// Teleports the player to the slot's saved position and heading (the origin, heading 0, for an
    /// empty slot). A stored value that is not finite, or a position beyond
    /// <see cref="MaxStoredCoordinate"/>, is refused with a "STORE: " line and the player stays put.
    /// </summary>
    public void LoadPos()
    {
        var store = World.Settings;
        string p = store.GetString(StoredKeys.CurrentSaveName);
        var pos = new Vector3(store.GetFloat(p + StoredKeys.PlayerPosX), store.GetFloat(p + StoredKeys.PlayerPosY), store.GetFloat(p + StoredKeys.PlayerPosZ));
        float heading = store.GetFloat(p + StoredKeys.PlayerPosRotY);
        if (!IsUsable(pos, heading))
        {
            World.Log.Warning($"STORE: slot '{p}' holds a position {pos} (heading {heading}) that is not a place in the world; the player stays where they are.");
            return;
        }
        if (scr_Player is not null && scr_Player.IsAlive)
        {
            scr_Player.Teleport(pos, 0f);
        }
        else
        {
            World.Log.Error($"SETTINGS: {SceneObject.Name} ({nameof(VoxelPlayerPlugin)}).scr_Player is not set; the saved position cannot be loaded.");
            return;
        }
        Transform.Rotation = Rotations.Euler(0f, heading, 0f);
        bool saved = store.GetInt(p + StoredKeys.PosSaved) == 1;
        World.GetSystem<Notices>().Post(saved ? "Position loaded" : "No position saved yet: back at the start");
        World.Log.Info(saved ? $"SAVE: position loaded from slot '{p}'" : $"SAVE: slot '{p}' holds no position; back at the start");
    }

    /// <summary>
    /// Largest distance from the origin, per axis in metres, that a saved position may hold: far
    /// beyond any level, well inside what the physics engine's broad phase and float precision take.
    /// </summary>
    public const float MaxStoredCoordinate = 100_000f;

    private static bool IsUsable(Vector3 pos, float heading) =>
        float.IsFinite(heading) &&
        float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z) &&
        MathF.Abs(pos.X) <= MaxStoredCoordinate && MathF.Abs(pos.Y) <= MaxStoredCoordinate && MathF.Abs(pos.Z) <= MaxStoredCoordinate;
}
