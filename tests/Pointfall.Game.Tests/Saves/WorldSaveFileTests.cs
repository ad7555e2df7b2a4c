/*
 * Checks how save names become file names and how WorldSaveFile.Read treats bodies that are intact
 * by check sum but wrong in content. Small builds a fresh save with objects, a part and clouds
 * that refer to each other by index; one test sends it through Write and Read, another spoils one
 * value per case and expects Read to refuse it. Most cases spoil the data before Write, which
 * seals it as it stands; the object count is patched in the finished bytes, so Reseal must compute
 * the check sum again.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Pointfall.Game.Saves;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Tests.Saves;

/// <summary>The save file's own rules: slot file names, and bodies that lie even though their check sum fits.</summary>
public class WorldSaveFileTests
{
    /// <summary>
    /// Characters outside the plain lower-case set appear as ~ and the hex of each UTF-8 byte: "S"
    /// is ~53 and "ü" is ~c3~bc. Separators and dots therefore cannot lead out of the folder, and
    /// CON no longer spells a Windows device name. An empty name gives "slot.save", without the
    /// hyphen, so it cannot meet a named slot.
    /// </summary>
    [Theory]
    [InlineData("", "slot.save")]
    [InlineData("slot1_", "slot-slot1_.save")]
    [InlineData("Slot1", "slot-~53lot1.save")]
    [InlineData("../x", "slot-~2e~2e~2fx.save")]
    [InlineData("a/b\\c", "slot-a~2fb~5cc.save")]
    [InlineData("CON", "slot-~43~4f~4e.save")]
    [InlineData("über", "slot-~c3~bcber.save")]
    [InlineData("a\0b", "slot-a~00b.save")]
    public void A_save_name_becomes_one_plain_file_name(string name, string file)
    {
        Assert.Equal(file, WorldSaveSlots.FileName(name));
        string folder = Path.Combine(Path.GetTempPath(), "saves");
        Assert.Equal(Path.Combine(Path.GetFullPath(folder), file), WorldSaveSlots.PathOf(folder, name));
    }

    [Fact]
    public void Names_differing_in_case_get_different_files_and_an_overlong_name_is_refused()
    {
        // Upper-casing both imitates a file system that ignores case: "slot-a.save" and
        // "slot-~41.save" still differ, because the capital is written as its code.
        Assert.NotEqual(WorldSaveSlots.FileName("a").ToUpperInvariant(), WorldSaveSlots.FileName("A").ToUpperInvariant());
        Assert.Throws<ArgumentException>(() => WorldSaveSlots.FileName(new string('x', WorldSaveSlots.MaxNameBytes + 1)));
    }

    /// <summary>
    /// Held, Template and Owner are list indexes, all 0 here. Changes and Cells hold 8 values to
    /// fill bounds of 2 by 2 by 2, and VoxelsCount is 2 for the two cells that are not 0. The cases
    /// below depend on these numbers, so a change here can make a lie true or move the patched
    /// offset.
    /// </summary>
    private static WorldSaveData Small() => new()
    {
        SceneName = "Game",
        PlayerPosition = new Vector3(1f, 2f, 3f),
        Objects =
        {
            new SavedObject { Key = "A#0", Structure = "structures/A.json", Bounds = new Int3(2, 2, 2), Changes = [SavedObject.AsStructure, 0, 0, 3, -2, SavedObject.AsStructure, 1, 1], Motion = { Rotation = Quaternion.Identity } },
            new SavedObject { Key = "B#0", Structure = "structures/B.json", Bounds = new Int3(1, 1, 1), Hinges = { new SavedHinge { Held = 0, Pairs = { (new Int3(0, 0, 0), new Int3(1, 1, 1)) } } } },
        },
        Parts = { new SavedPart { Template = 0, VoxelsCount = 2, Bounds = new Int3(2, 2, 2), Cells = [0, 0, 0, 0, 0, 0, 4, 4], Motion = { Rotation = Quaternion.Identity } } },
        Clouds =
        {
            new SavedCloud { Positions = [new Vector3(1f, 0f, 0f)], Colors = [new Color(2f, 0f, 0f, 1f)] },
            new SavedCloud { Frame = CloudFrame.OnPart, Owner = 0, Positions = [Vector3.One], Colors = [new Color(0f, 1f, 0f, 1f)], Cells = [new Int3(1, 1, 0)] },
        },
    };

    [Fact]
    public void What_is_written_reads_back_value_for_value()
    {
        WorldSaveData a = Small(), b = WorldSaveFile.Read(WorldSaveFile.Write(a));
        Assert.Equal((a.SceneName, a.PlayerPosition), (b.SceneName, b.PlayerPosition));
        Assert.Equal(a.Objects[0].Changes, b.Objects[0].Changes);
        // An object saved without changes must come back as null, not as an empty list.
        Assert.Null(b.Objects[1].Changes);
        Assert.Equal((0, new Int3(0, 0, 0), new Int3(1, 1, 1)), (b.Objects[1].Hinges[0].Held, b.Objects[1].Hinges[0].Pairs[0].HingePos, b.Objects[1].Hinges[0].Pairs[0].HeldPivot));
        Assert.Equal(a.Parts[0].Cells, b.Parts[0].Cells);
        Assert.Equal(a.Clouds.Select(static c => (c.Frame, c.Owner, c.Positions[0], c.Colors[0])), b.Clouds.Select(static c => (c.Frame, c.Owner, c.Positions[0], c.Colors[0])));
        Assert.Equal(new Int3(1, 1, 0), b.Clouds[1].Cells[0]);
    }

    /// <summary>Bodies that are wrong in what they say, sealed with a fitting check sum, and the words of the refusal.</summary>
    public static TheoryData<string, string> Lies => new()
    {
        { "object count", "runs past its end" },
        { "cloud owner", "rides on something that is not in the save" },
        { "hinge", "holds an object that is not in the save" },
        { "template", "comes from an object that is not in the save" },
        { "nan point", "not a number" },
        { "map size", "impossible size" },
        { "short map", "does not fill its size" },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_body_that_lies_is_refused_with_what_is_wrong(string lie, string said)
    {
        WorldSaveData d = Small();
        byte[] file;
        switch (lie)
        {
            case "object count":
                file = WorldSaveFile.Write(d);
                // Header (20) + scene name (2 + 4) + player (20) + bars and clock (20): the object count.
                BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(20 + 6 + 20 + 20), int.MaxValue);
                // Without this the check sum would no longer fit, and the refusal would not be
                // about the count.
                Reseal(file);
                break;
            case "cloud owner":
                // The save has one part, so 0 is the only valid owner for a cloud that rides on a
                // part.
                d.Clouds[1].Owner = 5;
                file = WorldSaveFile.Write(d);
                break;
            case "hinge":
                // One past the end: the two objects have indexes 0 and 1.
                d.Objects[1].Hinges[0].Held = 2;
                file = WorldSaveFile.Write(d);
                break;
            case "template":
                d.Parts[0].Template = -1;
                file = WorldSaveFile.Write(d);
                break;
            case "nan point":
                d.Clouds[0].Positions[0] = new Vector3(float.NaN, 0f, 0f);
                file = WorldSaveFile.Write(d);
                break;
            case "map size":
                d.Parts[0].Bounds = new Int3(2000, 1, 1);
                file = WorldSaveFile.Write(d);
                break;
            default:
                // The short map: 3 by 3 by 3 asks for 27 cells, but only 8 are there. Each side is
                // a possible size, unlike the 2000 above, so the refusal must come from comparing
                // size and content.
                d.Parts[0].Bounds = new Int3(3, 3, 3);
                file = WorldSaveFile.Write(d);
                break;
        }
        WorldSaveException ex = Assert.Throws<WorldSaveException>(() => WorldSaveFile.Read(file));
        Assert.Contains(said, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Relies on the file's layout: the body length as a 64-bit number at byte 12, the body from
    /// byte 20, and the 32-byte SHA-256 of the body alone right after it. The array is changed in
    /// place.
    /// </summary>
    private static void Reseal(byte[] file)
    {
        int length = (int)BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(12));
        SHA256.HashData(file.AsSpan(20, length), file.AsSpan(20 + length));
    }
}
