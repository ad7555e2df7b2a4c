using System.Globalization;
using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Game.Players;
using Pointfall.Game.Settings;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Saves;

/// <summary>
/// Saves and loads the whole game in the current save slot ("currSaveName"): the player's place,
/// heading and pitch, health, hunger, thirst and stamina, the level's clock, the cells of every voxel object of the scene where they differ from its
/// structure, how it stands or falls, the broken-out parts lying about with their motion, and every
/// point cloud (riding points with their objects). F5 saves and F8 loads; the settings screen has
/// the same two buttons. A save is written whole to a temporary file and renamed over the last
/// one. Loading checks the whole file first (a damaged file, or one of another build or level, is
/// refused with a notice and the game goes on as it was), then loads the scene afresh and puts
/// the save into it on the new scene's first frame, so nothing of the play since survives.
/// </summary>
public sealed class WorldSave : Behaviour
{
    public VoxelObjectsController? scr_VoxelObjectsController;

    public LIDARPointsController? scr_LIDARPointsController;

    public Player? scr_Player;

    public PlayerCamera? scr_PlayerCamera;

    /// <summary>The level's clock, kept with the save.</summary>
    public Ambience.Timer? scr_Timer;

    // The scene's own voxel objects in registry (creation) order, recorded at start before anything
    // breaks, and their keys: name and the count of earlier objects of that name, which no fall,
    // re-parenting or break-out changes.
    private readonly List<VoxelObject> _objects = new();
    private readonly List<string> _keys = new();
    private bool _firstFrameDone;

    /// <summary>The scene's own voxel objects, as the save numbers them.</summary>
    internal IReadOnlyList<VoxelObject> SceneObjects => _objects;

    protected override void OnStarted()
    {
        _objects.Clear();
        _keys.Clear();
        if (scr_VoxelObjectsController is not { IsAlive: true } c)
        {
            World.Log.Error($"SAVE: {SceneObject.Name} ({nameof(WorldSave)}).scr_VoxelObjectsController is not set; the game cannot be saved.");
            return;
        }
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (VoxelObject o in c.voxelObjects)
        {
            if (!o.IsAlive || o.isPart)
            {
                continue;
            }
            seen.TryGetValue(o.Name, out int k);
            seen[o.Name] = k + 1;
            _objects.Add(o);
            _keys.Add(o.Name + "#" + k.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void OnFrame()
    {
        if (!_firstFrameDone)
        {
            _firstFrameDone = true;
            WorldSaves saves = World.GetSystem<WorldSaves>();
            if (saves.Pending is { } pending)
            {
                saves.Pending = null;
                Restore(pending);
            }
        }
        GameControls controls = World.Controls();
        if (controls.Pressed(GameAction.SaveGame))
        {
            SaveGame();
        }
        if (controls.Pressed(GameAction.LoadGame))
        {
            LoadGame();
        }
    }

    private string SlotName => World.Settings.GetString(StoredKeys.CurrentSaveName);

    /// <summary>Writes the game to the current slot's file; returns the path, or null when it could not (noticed and logged).</summary>
    public string? SaveGame()
    {
        string slot = SlotName;
        if (scr_Player is { IsAlive: true, IsDead: true })
        {
            // A save at 0 health would load straight into a death.
            World.Log.Info("SAVE: the game is not saved while the player is dead");
            World.GetSystem<Notices>().Post("Game not saved: not while dead");
            return null;
        }
        string path;
        try
        {
            path = WorldSaveSlots.PathOf(World.GetSystem<WorldSaves>().Folder, slot);
        }
        catch (ArgumentException ex)
        {
            World.Log.Error($"SAVE: the game was not saved: {ex.Message} (slot '{slot}')");
            World.GetSystem<Notices>().Post("Game not saved: the save name cannot be used");
            return null;
        }
        try
        {
            WorldSaveData data = Capture();
            byte[] bytes = WorldSaveFile.Write(data);
            AtomicFile.WriteAllBytes(path, bytes);
            World.GetSystem<Notices>().Post("Game saved");
            World.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"SAVE: game saved in slot '{slot}': {data.Parts.Count} parts, {data.PointCount} points, {bytes.Length / 1024.0:0.0} KiB to {path}"));
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"SAVE: the game was not saved to {path}: {ex.Message}");
            World.GetSystem<Notices>().Post("Game not saved: the file could not be written");
            return null;
        }
    }

    /// <summary>
    /// Reads and checks the current slot's save and, when it is whole and fits this scene, loads the
    /// scene afresh with it (at the end of this frame). Returns whether the load was started; a
    /// refusal is noticed and logged and changes nothing.
    /// </summary>
    public bool LoadGame()
    {
        string slot = SlotName;
        string path;
        try
        {
            path = WorldSaveSlots.PathOf(World.GetSystem<WorldSaves>().Folder, slot);
        }
        catch (ArgumentException ex)
        {
            return Refuse($"the save name cannot be used: {ex.Message}", "the save name cannot be used", slot);
        }
        if (!File.Exists(path))
        {
            World.Log.Info($"SAVE: slot '{slot}' holds no saved game ({path})");
            World.GetSystem<Notices>().Post("No saved game in this slot yet");
            return false;
        }
        WorldSaveData data;
        try
        {
            data = WorldSaveFile.Read(ReadBounded(path));
            CheckFits(data);
        }
        catch (WorldSaveException ex)
        {
            return Refuse($"{ex.Message} ({path})", ex.Message, slot);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Refuse($"the file could not be read: {ex.Message} ({path})", "the file could not be read", slot);
        }
        SceneManager scenes = World.GetSystem<SceneManager>();
        WorldSaves saves = World.GetSystem<WorldSaves>();
        saves.Pending = data;
        try
        {
            scenes.LoadScene(data.SceneName);
        }
        catch (Exception ex) when (ex is ContentException or ArgumentException or IOException)
        {
            // A save left waiting would go into whatever scene of that name starts next.
            saves.Pending = null;
            return Refuse($"the level could not be loaded again: {ex.Message}", "the level could not be loaded again", slot);
        }
        World.Log.Info($"SAVE: loading slot '{slot}' from {path}");
        return true;
    }

    private bool Refuse(string logged, string shown, string slot)
    {
        World.Log.Warning($"SAVE: the save of slot '{slot}' was not loaded: {logged}");
        World.GetSystem<Notices>().Post("Save not loaded: " + shown);
        return false;
    }

    private static byte[] ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > WorldSaveFile.MaxFileBytes)
        {
            throw new WorldSaveException($"the file is larger than a save can be ({stream.Length} bytes)");
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Refuses a save made in another scene or another version of this level, before anything is touched.</summary>
    private void CheckFits(WorldSaveData data)
    {
        string scene = World.GetSystem<SceneManager>().CurrentSceneName;
        if (scene.Length == 0 || !string.Equals(data.SceneName, scene, StringComparison.Ordinal))
        {
            throw new WorldSaveException($"it was made in the scene '{data.SceneName}', not in this one");
        }
        if (data.Objects.Count != _objects.Count)
        {
            throw new WorldSaveException("it was made in another version of this level");
        }
        for (int i = 0; i < _objects.Count; i++)
        {
            SavedObject s = data.Objects[i];
            VoxelObject o = _objects[i];
            if (!string.Equals(s.Key, _keys[i], StringComparison.Ordinal) ||
                !string.Equals(s.Structure, o.voxelStructureAttribute?.AssetPath ?? "", StringComparison.Ordinal) ||
                s.Bounds != o.bounds)
            {
                throw new WorldSaveException("it was made in another version of this level");
            }
        }
        foreach (SavedPart p in data.Parts)
        {
            if (p.Bounds != data.Objects[p.Template].Bounds)
            {
                throw new WorldSaveException("a part in it does not fit the object it came from");
            }
        }
    }

    /// <summary>The game as it stands now.</summary>
    public WorldSaveData Capture()
    {
        var data = new WorldSaveData { SceneName = World.GetSystem<SceneManager>().CurrentSceneName };
        if (scr_Player is { IsAlive: true } player)
        {
            data.PlayerPosition = player.Transform.Position;
            float heading = Rotations.ToEuler(player.Transform.Rotation).Y % 360f;
            data.PlayerHeading = heading < 0f ? heading + 360f : heading;
            data.Health = System.Math.Clamp(player.healthBar.value, 0, 100);
            data.Hunger = System.Math.Clamp(player.famineBar.value, 0, 100);
            data.Thirst = System.Math.Clamp(player.thirstBar.value, 0, 100);
            data.Stamina = System.Math.Clamp(player.stamina, 0f, 1f);
        }
        if (scr_Timer is { IsAlive: true } clock)
        {
            data.ClockSeconds = clock.Seconds;
        }
        if (scr_PlayerCamera is { IsAlive: true } look)
        {
            data.CameraPitch = look.cameraRot;
        }

        var index = new Dictionary<VoxelObject, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < _objects.Count; i++)
        {
            index[_objects[i]] = i;
        }
        for (int i = 0; i < _objects.Count; i++)
        {
            data.Objects.Add(CaptureObject(_objects[i], _keys[i], index));
        }

        var partIndex = new Dictionary<VoxelObject, int>(ReferenceEqualityComparer.Instance);
        if (scr_VoxelObjectsController is { IsAlive: true } c)
        {
            foreach (SceneObject o in c.parts)
            {
                if (!o.IsAlive || o.IsDestroyPending || o.GetComponent<VoxelObject>() is not { } part || part.VoxelMap is null)
                {
                    continue;
                }
                int template = TemplateOf(part);
                if (template < 0)
                {
                    continue;
                }
                partIndex[part] = data.Parts.Count;
                data.Parts.Add(new SavedPart
                {
                    Template = template,
                    VoxelsCount = part.voxelsCount,
                    Motion = MotionOf(part.Transform, part.MovingBody),
                    Bounds = part.bounds,
                    Cells = part.MapCells(),
                });
            }
        }

        scr_LIDARPointsController?.ForEachCloud((owner, positions, colors, cells) =>
        {
            if (owner is null)
            {
                data.Clouds.Add(new SavedCloud { Frame = CloudFrame.World, Positions = positions, Colors = colors });
            }
            else if (index.TryGetValue(owner, out int i))
            {
                data.Clouds.Add(new SavedCloud { Frame = CloudFrame.OnObject, Owner = i, Positions = positions, Colors = colors, Cells = cells });
            }
            else if (partIndex.TryGetValue(owner, out int p))
            {
                data.Clouds.Add(new SavedCloud { Frame = CloudFrame.OnPart, Owner = p, Positions = positions, Colors = colors, Cells = cells });
            }
            else
            {
                // On something the save does not keep (a part past the cap, about to go): kept where it is now.
                Vector3 at = owner.Transform.Position;
                Quaternion turn = owner.Transform.Rotation;
                for (int k = 0; k < positions.Length; k++)
                {
                    positions[k] = at + Vector3.Transform(positions[k], turn);
                }
                data.Clouds.Add(new SavedCloud { Frame = CloudFrame.World, Positions = positions, Colors = colors });
            }
        });
        return data;
    }

    private static SavedObject CaptureObject(VoxelObject o, string key, Dictionary<VoxelObject, int> index)
    {
        var s = new SavedObject { Key = key, Structure = o.voxelStructureAttribute?.AssetPath ?? "", Bounds = o.bounds };
        if (!o.IsAlive || o.IsDestroyPending || o.SceneObject.IsDestroyPending)
        {
            s.Gone = true;
            return s;
        }
        s.Motion = MotionOf(o.Transform, null);
        s.IsRigidbody = o.isRigidbody;
        s.VoxelsCount = o.voxelsCount;
        s.Pivots = new List<Int3>(o.pivot.pos);
        foreach (VoxelObject.Hinge h in o.hinge)
        {
            var saved = new SavedHinge { Held = h.hingeVObj is { } held && index.TryGetValue(held, out int i) ? i : -1 };
            foreach (VoxelObject.HingePivot q in h.hingePivot)
            {
                saved.Pairs.Add((q.hingePos, q.vObjPrivotPos));
            }
            s.Hinges.Add(saved);
        }
        if (o.vObjRig is { IsAlive: true } own)
        {
            s.Body = SavedBody.Own;
            s.Motion = MotionOf(o.Transform, own);
        }
        else if (o.parentRig is { IsAlive: true } shared)
        {
            s.Body = SavedBody.Parent;
            s.Motion = MotionOf(shared.Transform, shared);
        }
        else if (o.isRigidbody)
        {
            s.Body = SavedBody.Retired;
            s.Motion = MotionOf(o.Transform, null);
        }
        s.Changes = o.MapChanges(SavedObject.AsStructure);
        return s;
    }

    private static SavedMotion MotionOf(Transform t, Rigidbody? body) => new()
    {
        Position = t.Position,
        Rotation = t.Rotation,
        Velocity = body?.Velocity ?? default,
        AngularVelocity = body?.AngularVelocity ?? default,
    };

    /// <summary>A scene object a part can be cloned from: the first of the same structure window.</summary>
    private int TemplateOf(VoxelObject part)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            VoxelObject o = _objects[i];
            if (ReferenceEquals(o.voxelStructureAttribute, part.voxelStructureAttribute) &&
                o.startBounds == part.startBounds && o.endBounds == part.endBounds && o.bounds == part.bounds)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Puts a checked save into this scene, which has just started and not been played.</summary>
    private void Restore(WorldSaveData data)
    {
        try
        {
            CheckFits(data);
        }
        catch (WorldSaveException ex)
        {
            Refuse(ex.Message, ex.Message, SlotName);
            return;
        }

        // Cells, pivots and hinges first, so that falls below see the links as they were saved.
        for (int i = 0; i < _objects.Count; i++)
        {
            SavedObject s = data.Objects[i];
            VoxelObject o = _objects[i];
            if (s.Gone)
            {
                continue;
            }
            if (s.Changes is not null)
            {
                o.ApplyMapChanges(s.Changes, SavedObject.AsStructure, s.VoxelsCount);
            }
            o.voxelsCount = s.VoxelsCount;
            o.pivot.pos = new List<Int3>(s.Pivots);
            o.hinge.Clear();
            foreach (SavedHinge h in s.Hinges)
            {
                var hinge = new VoxelObject.Hinge { hingeVObj = h.Held >= 0 ? _objects[h.Held] : null };
                foreach ((Int3 hingePos, Int3 heldPivot) in h.Pairs)
                {
                    hinge.hingePivot.Add(new VoxelObject.HingePivot { hingePos = hingePos, vObjPrivotPos = heldPivot });
                }
                o.hinge.Add(hinge);
            }
        }
        for (int i = 0; i < _objects.Count; i++)
        {
            SavedObject s = data.Objects[i];
            VoxelObject o = _objects[i];
            if (s.Gone || s.Body == SavedBody.None)
            {
                continue;
            }
            Rigidbody? body = o.FallNow();
            o.isRigidbody = true;
            switch (s.Body)
            {
                case SavedBody.Own:
                    o.Transform.SetPositionAndRotation(s.Motion.Position, s.Motion.Rotation);
                    SetMotion(body, s.Motion);
                    break;
                case SavedBody.Parent:
                    (body?.Transform ?? o.Transform).SetPositionAndRotation(s.Motion.Position, s.Motion.Rotation);
                    SetMotion(body, s.Motion);
                    break;
                case SavedBody.Retired:
                    if (body is not null)
                    {
                        World.Destroy(body);
                    }
                    o.Transform.SetPositionAndRotation(s.Motion.Position, s.Motion.Rotation);
                    break;
            }
        }

        // Parts before anything is destroyed: a part is cloned from a scene object, which may be one that went.
        var parts = new List<VoxelObject>(data.Parts.Count);
        foreach (SavedPart p in data.Parts)
        {
            SavedMotion m = p.Motion;
            parts.Add(_objects[p.Template].RestorePart(p.Cells, p.VoxelsCount, m.Position, m.Rotation, m.Velocity, m.AngularVelocity));
        }
        for (int i = 0; i < _objects.Count; i++)
        {
            if (data.Objects[i].Gone && _objects[i].IsAlive)
            {
                World.Destroy(_objects[i].SceneObject);
            }
        }

        if (scr_LIDARPointsController is { IsAlive: true } points)
        {
            foreach (SavedCloud c in data.Clouds)
            {
                VoxelObject? owner = c.Frame switch
                {
                    CloudFrame.OnObject => _objects[c.Owner],
                    CloudFrame.OnPart => parts[c.Owner],
                    _ => null,
                };
                if (owner is not null && !owner.IsAlive)
                {
                    continue;
                }
                points.RestoreCloud(owner, c.Positions, c.Colors, c.Cells);
            }
        }

        if (scr_Player is { IsAlive: true } player)
        {
            player.Teleport(data.PlayerPosition, data.PlayerHeading);
            player.healthBar.SetValue(data.Health);
            player.famineBar.SetValue(data.Hunger);
            player.thirstBar.SetValue(data.Thirst);
            player.stamina = data.Stamina;
        }
        if (scr_Timer is { IsAlive: true } clock)
        {
            clock.Seconds = data.ClockSeconds;
        }
        if (scr_PlayerCamera is { IsAlive: true } look)
        {
            look.cameraRot = data.CameraPitch;
            if (look.cameraPos is not null)
            {
                // The follower may already have applied its pose this frame: the loaded view shows at once.
                look.cameraPos.x = data.CameraPitch;
                look.cameraPos.Apply();
            }
        }
        World.GetSystem<Notices>().Post("Game loaded");
        World.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"SAVE: game loaded from slot '{SlotName}': {data.Parts.Count} parts, {data.PointCount} points"));
    }

    private static void SetMotion(Rigidbody? body, in SavedMotion m)
    {
        if (body is null)
        {
            return;
        }
        body.Velocity = m.Velocity;
        body.AngularVelocity = m.AngularVelocity;
    }
}
