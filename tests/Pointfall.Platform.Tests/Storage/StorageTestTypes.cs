/*
 * Supplies the storage tests with data assets whose fields range over scalars, enums, vectors,
 * arrays, lists, nested objects and references to other assets. EveryKindAsset brings the small
 * helper types together, while EntryListAsset can nest assets of its own type. StorageFixture
 * registers this assembly with its TypeRegistry unless told not to.
 */
using System.Numerics;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Tests.Storage;

public enum Shade
{
    Dark,
    Light,
    /// <summary>
    /// The gap makes value and position differ: Neon is third but has the value 7, so mixing up the
    /// two shows.
    /// </summary>
    Neon = 7,
}

[Flags]
public enum Marks
{
    None = 0,
    A = 1,
    B = 2,
}

[Serializable]
public class Entry
{
    public Int3 pos;
    public int id;

    /// <summary>
    /// Declaring the other constructor removes the implicit parameterless one, which code that
    /// creates an Entry before filling its fields needs.
    /// </summary>
    public Entry()
    {
    }

    public Entry(Int3 p, int i)
    {
        pos = p;
        id = i;
    }
}

[Serializable]
public class Nested
{
    public string label = "n";
    public List<Entry> entries = new();
    public Nested? inner;
}

[Serializable]
public struct Pair
{
    public int a;
    public float b;
}

/// <summary>An asset with a field of every storable kind.</summary>
[CreateAsset("Tests/Every kind", "Every kind")]
public sealed class EveryKindAsset : DataAsset
{
    public bool flag;
    public byte small = 3;
    public int number = 5;
    public long big;
    public uint unsigned;
    public float ratio = 0.5f;
    public double precise;
    public string text = "default";
    /// <summary>
    /// Starts non-null, so a null found after loading must have come from the file and not from the
    /// initializer.
    /// </summary>
    public string? nothing = "set";
    public Shade shade;
    public Marks marks;
    public Vector2 v2;
    // Opts out of the finite check so the writer's and reader's NaN and infinity forms stay covered.
    [AllowNonFinite]
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q = Quaternion.Identity;
    public Color color = Color.White;
    public Int2 i2;
    public Int3 i3;
    public Bounds box;
    public Pair pair;
    public int[] ids = [];
    public float[] weights = [];
    public Shade[] shades = [];
    public List<string> names = new();
    public List<Entry> parts = new();
    public Nested? nested;
    public EveryKindAsset? other;
    public Texture2D? texture;
    public AudioClip? clip;

    [Stored]
    private int _hidden = 1;

    /// <summary>
    /// Private and without [Stored]: a value set before saving should be back at 2 in a newly
    /// loaded instance.
    /// </summary>
    private int _notStored = 2;

    public int Hidden { get => _hidden; set => _hidden = value; }

    public int NotStored { get => _notStored; set => _notStored = value; }
}

[CreateAsset("Tests/Voxel list", "Voxel list")]
public sealed class EntryListAsset : DataAsset
{
    public Int3 size;
    public List<Entry> parts = new();
    public List<EntryListAsset> children = new();
}

/// <summary>An asset that holds what no file may store.</summary>
public sealed class BadFieldAsset : DataAsset
{
    public object? anything;
}
