using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Saves;

/// <summary>
/// Everything a saved game holds, as plain values: the player, the level's own voxel objects (by the
/// key their place in the scene gives them), the broken-out parts lying about and the point clouds.
/// Built by <see cref="WorldSave"/> from a running world and written by <see cref="WorldSaveFile"/>.
/// </summary>
public sealed class WorldSaveData
{
    /// <summary>The scene the save was made in; a save loads only into that scene.</summary>
    public string SceneName = "";

    public Vector3 PlayerPosition;

    /// <summary>Degrees about the vertical axis, 0 to 360.</summary>
    public float PlayerHeading;

    /// <summary>Camera pitch in degrees, positive looking down.</summary>
    public float CameraPitch;

    /// <summary>Health, hunger and thirst, 1 to 100 (a save is never made at 0 health).</summary>
    public int Health = 100, Hunger = 100, Thirst = 100;

    /// <summary>Stamina, 0 to 1.</summary>
    public float Stamina = 1f;

    /// <summary>The level's clock, seconds of play.</summary>
    public float ClockSeconds;

    /// <summary>One entry per voxel object the scene was built with, in scene order.</summary>
    public List<SavedObject> Objects = new();

    /// <summary>The broken-out parts, oldest first.</summary>
    public List<SavedPart> Parts = new();

    /// <summary>The point clouds, oldest first.</summary>
    public List<SavedCloud> Clouds = new();

    /// <summary>Points over all clouds.</summary>
    public long PointCount
    {
        get
        {
            long n = 0;
            foreach (SavedCloud c in Clouds)
            {
                n += c.Positions.Length;
            }
            return n;
        }
    }
}

/// <summary>How a voxel object's body stands in a save.</summary>
public enum SavedBody : byte
{
    /// <summary>Anchored: no body.</summary>
    None = 0,

    /// <summary>A body on the object itself.</summary>
    Own = 1,

    /// <summary>The shared body on the object's <see cref="VoxelObject.parentRigObject"/>.</summary>
    Parent = 2,

    /// <summary>Fallen, and its body was retired (it fell out of the world); the object stays where it was.</summary>
    Retired = 3,
}

/// <summary>The pose and motion of a body, world axes.</summary>
public struct SavedMotion
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity;
}

/// <summary>One of the scene's own voxel objects.</summary>
public sealed class SavedObject
{
    /// <summary>The object's place in the scene at its start ("Level/House/3:House roof").</summary>
    public string Key = "";

    /// <summary>The structure asset it shows, to tell a save of another level apart.</summary>
    public string Structure = "";

    /// <summary>Destroyed before the save.</summary>
    public bool Gone;

    public bool IsRigidbody;

    public int VoxelsCount;

    public SavedBody Body;

    /// <summary>The pose of the body (own or parent) or, for <see cref="SavedBody.Retired"/>, of the object.</summary>
    public SavedMotion Motion;

    public List<Int3> Pivots = new();

    public List<SavedHinge> Hinges = new();

    /// <summary>Size of the map; the codes below cover it, walked x outer and z inner.</summary>
    public Int3 Bounds;

    /// <summary>A cell of <see cref="Changes"/> that holds what the structure gives it.</summary>
    public const int AsStructure = int.MinValue;

    /// <summary>
    /// The map against the structure, one value per cell, or null when the map was never loaded:
    /// <see cref="AsStructure"/> for a cell as the structure has it, else the cell's id.
    /// </summary>
    public int[]? Changes;
}

/// <summary>A hinge: the object held (an index into the save's objects) and the pairs of cells.</summary>
public sealed class SavedHinge
{
    public int Held = -1;

    /// <summary>Pairs of (cell of the holder, pivot of the held object).</summary>
    public List<(Int3 HingePos, Int3 HeldPivot)> Pairs = new();
}

/// <summary>A broken-out part: a clone of a scene object of the same structure window, with its own cells.</summary>
public sealed class SavedPart
{
    /// <summary>Index into the save's objects of a scene object it can be cloned from.</summary>
    public int Template;

    public int VoxelsCount;

    public SavedMotion Motion;

    public Int3 Bounds;

    /// <summary>The part's cells, one id per cell, walked x outer and z inner.</summary>
    public int[] Cells = [];
}

/// <summary>Where a cloud's points are kept.</summary>
public enum CloudFrame : byte
{
    /// <summary>World positions, on static geometry.</summary>
    World = 0,

    /// <summary>In the frame of one of the scene's voxel objects (an index into the save's objects).</summary>
    OnObject = 1,

    /// <summary>In the frame of a broken-out part (an index into the save's parts).</summary>
    OnPart = 2,
}

/// <summary>One cloud of points.</summary>
public sealed class SavedCloud
{
    public CloudFrame Frame;

    public int Owner = -1;

    public Vector3[] Positions = [];

    public Color[] Colors = [];

    /// <summary>The cell each riding point lies on (riding clouds only).</summary>
    public Int3[] Cells = [];
}
