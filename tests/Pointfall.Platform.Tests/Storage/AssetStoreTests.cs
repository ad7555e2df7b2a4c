/*
 * Exercises AssetStore against real files in the fixture's folder. The round-trip tests add
 * assets, load them again and compare, while the refusal tests write broken files by hand and
 * check the text of the ContentException. A store hands out one shared instance per path, so tests
 * that must prove what is on disk read through a second store from FreshStore. The remaining tests
 * cover saving of changed assets, an interrupted save, the create menu and the decoding of sounds
 * and pictures.
 */
using System.Buffers.Binary;
using System.Numerics;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Tests.Storage;

public sealed class AssetStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the folder, the limits and
    /// the BeforeReplace hook set by one test do not reach another.
    /// </summary>
    private readonly StorageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds an asset with values chosen to strain the format: integer extremes, fractions that
    /// have no exact binary form, NaN, infinities, quotes, a tab and an empty string. It also
    /// changes the store, writing tex/red.png and adding kinds/other.json, because the returned
    /// asset refers to both and those references need files behind them.
    /// </summary>
    private static EveryKindAsset Filled(AssetStore store)
    {
        var tex = new Texture2D(2, 1);
        tex.SetPixel(1, 0, new Color(1, 0, 0, 1));
        // The arguments are evaluated before WriteAllBytes runs, so EncodeAfterMkdir has already
        // created the tex folder when the file is opened. Encoding without that step would leave
        // the write with no folder to go to.
        File.WriteAllBytes(store.FullPath("tex/red.png"), EncodeAfterMkdir(store, "tex/red.png", tex));
        var other = new EveryKindAsset { number = 99 };
        store.Add(other, "kinds/other.json");
        return new EveryKindAsset
        {
            flag = true,
            small = 255,
            number = int.MinValue,
            big = long.MaxValue,
            unsigned = uint.MaxValue,
            ratio = 0.1f,
            precise = 1.0 / 3.0,
            text = "tab\t\"quoted\" ü",
            nothing = null,
            shade = Shade.Neon,
            marks = Marks.A | Marks.B,
            v2 = new Vector2(1.5f, -2),
            v3 = new Vector3(float.NaN, float.PositiveInfinity, 1e-30f),
            v4 = new Vector4(1, 2, 3, 4),
            q = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)),
            color = new Color(2.5f, -1, 0.25f, 0.5f),
            i2 = new Int2(-3, 4),
            i3 = new Int3(1, -2, 3),
            box = new Bounds(Vector3.One, new Vector3(2, 4, 6)),
            pair = new Pair { a = 7, b = 0.75f },
            ids = [1, -2, 3],
            weights = [0.5f, float.NegativeInfinity],
            shades = [Shade.Light, Shade.Dark],
            names = ["a", "", "c"],
            parts = [new Entry(new Int3(1, 2, 3), 4), new Entry(new Int3(1, 2, 3), 7)],
            nested = new Nested { label = "outer", inner = new Nested { label = "inner", entries = [new Entry(Int3.One, 2)] } },
            other = other,
            texture = store.Load<Texture2D>("tex/red.png"),
            Hidden = 42,
            NotStored = 9,
        };
    }

    /// <summary>
    /// Returns the PNG bytes and creates the parent folder of the target as a side effect; the
    /// caller does the writing.
    /// </summary>
    private static byte[] EncodeAfterMkdir(AssetStore store, string rel, Texture2D tex)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(store.FullPath(rel))!);
        return tex.EncodeToPng();
    }

    [Fact]
    public void Every_field_kind_survives_a_save_and_a_load()
    {
        EveryKindAsset a = Filled(_f.Store);
        _f.Store.Add(a, "kinds/every.json");

        // The second store has loaded nothing yet, so what it returns must come from the files and
        // not from the instance just added.
        AssetStore fresh = _f.FreshStore();
        EveryKindAsset b = fresh.Load<EveryKindAsset>("kinds/every.json");
        // Filled never sets Name on the asset; the expected value is the file name without folder
        // and extension.
        Assert.Equal("every", b.Name);
        Assert.Equal("kinds/every.json", b.AssetPath);
        Assert.False(b.IsChanged);
        Assert.Equal((a.flag, a.small, a.number, a.big, a.unsigned, a.ratio, a.precise, a.text, a.nothing, a.shade, a.marks),
            (b.flag, b.small, b.number, b.big, b.unsigned, b.ratio, b.precise, b.text, b.nothing, b.shade, b.marks));
        Assert.Equal((a.v2, a.v4, a.q, a.color, a.i2, a.i3, a.box.Center, a.box.Size, a.pair), (b.v2, b.v4, b.q, b.color, b.i2, b.i3, b.box.Center, b.box.Size, b.pair));
        // X was saved as NaN, and NaN == NaN is false, so it is tested with IsNaN and the other
        // two components are compared on their own.
        Assert.True(float.IsNaN(b.v3.X));
        Assert.Equal(a.v3.Y, b.v3.Y);
        Assert.Equal(a.v3.Z, b.v3.Z);
        Assert.Equal(a.ids, b.ids);
        Assert.Equal(a.weights, b.weights);
        Assert.Equal(a.shades, b.shades);
        Assert.Equal(a.names, b.names);
        // Entries are projected to tuples, which compare by value, so the check does not depend on
        // how Entry defines equality.
        Assert.Equal(a.parts.Select(static p => (p.pos, p.id)), b.parts.Select(static p => (p.pos, p.id)));
        Assert.Equal("inner", b.nested!.inner!.label);
        // Assert.Single checks that the list holds one entry and returns it, so the id is read
        // from a list of proven length.
        Assert.Equal(2, Assert.Single(b.nested.inner.entries).id);
        Assert.Null(b.nested.inner.inner);
        Assert.Equal(99, b.other!.number);
        // A reference and a direct load of the same path must give one object, otherwise an edit
        // made through one would be missed by the other.
        Assert.Same(b.other, fresh.Load<EveryKindAsset>("kinds/other.json"));
        Assert.Equal(new Color(1, 0, 0, 1), b.texture!.GetPixel(1, 0));
        Assert.Same(b.texture, fresh.Load<Texture2D>("tex/red.png"));
        Assert.Equal(42, b.Hidden);
        // The saved asset held 9, so reading 2 shows that this value does not travel through the
        // file, while the 42 in Hidden does.
        Assert.Equal(2, b.NotStored);
        // Saving again gives the same bytes: the format is stable.
        Assert.Equal(_f.Store.Serialize(a), fresh.Serialize(b));
    }

    [Fact]
    public void File_lists_fields_in_declaration_order_under_their_names()
    {
        _f.Store.Add(new EntryListAsset { size = new Int3(2, 2, 2), parts = [new Entry(new Int3(0, 1, 0), 3)] }, "list.json");
        string text = _f.Read("list.json");
        // Files are written with the full type name, although the short name is accepted on
        // reading, as the hand-written files in the tests below show.
        Assert.Contains("\"type\": \"Pointfall.Platform.Tests.Storage.EntryListAsset\"", text);
        Assert.True(text.IndexOf("\"size\": [2, 2, 2]", StringComparison.Ordinal) < text.IndexOf("\"parts\"", StringComparison.Ordinal));
        Assert.Contains("\"pos\": [0, 1, 0]", text);
    }

    [Fact]
    public void References_resolve_to_one_shared_instance_across_cycles()
    {
        // The two files refer to each other, one with the short type name and one with the full
        // name. The load can only end if a.json is already known to the store when b.json asks for
        // it.
        _f.Write("a.json", """{"type": "EntryListAsset", "fields": {"children": [{"asset": "b.json"}, {"asset": "b.json"}]}}""");
        _f.Write("b.json", """{"type": "Pointfall.Platform.Tests.Storage.EntryListAsset", "fields": {"children": [{"asset": "a.json"}]}}""");
        EntryListAsset a = _f.Store.Load<EntryListAsset>("a.json");
        Assert.Same(a.children[0], a.children[1]);
        Assert.Same(a, a.children[0].children[0]);
    }

    /// <summary>
    /// The first two rows name real types that are no data assets. The third names a valid data
    /// asset that is not the type the caller asked for, which has a message of its own.
    /// </summary>
    [Theory]
    [InlineData("System.IO.FileInfo", "'System.IO.FileInfo' is not a data-asset type of the game's registered assemblies")]
    [InlineData("Pointfall.Platform.Core.World", "is not a data-asset type")]
    [InlineData("Pointfall.Platform.Tests.Storage.EveryKindAsset", "expected a EntryListAsset asset, but the file holds a EveryKindAsset")]
    public void Unknown_or_foreign_types_are_refused(string typeName, string message)
    {
        // With three dollar signs only {{{ }}} is interpolated, so the single and double braces of
        // the JSON stay literal.
        _f.Write("x.json", $$$"""{"type": "{{{typeName}}}", "fields": {}}""");
        ContentException ex = Assert.Throws<ContentException>(() => _f.Store.Load<EntryListAsset>("x.json"));
        Assert.StartsWith("x.json: ", ex.Message);
        Assert.Contains(message, ex.Message);
        // A refused file must leave no entry behind, or a later load could return a half-made
        // asset.
        Assert.False(_f.Store.IsLoaded("x.json"));
    }

    [Fact]
    public void Types_of_unregistered_assemblies_are_refused()
    {
        using var unregistered = new StorageFixture(registerTests: false);
        unregistered.Write("x.json", """{"type": "Pointfall.Platform.Tests.Storage.EntryListAsset", "fields": {}}""");
        // Loading as the base type DataAsset rules out a type mismatch as the cause: the same file
        // is well formed, so the refusal can only come from the missing registration.
        ContentException ex = Assert.Throws<ContentException>(() => unregistered.Store.Load<DataAsset>("x.json"));
        Assert.Contains("not a data-asset type of the game's registered assemblies", ex.Message);
    }

    /// <summary>
    /// The rows fix how an error path is spelled: an index in brackets, a member after a dot, so a
    /// short position in the second entry is reported as 'parts[1].pos'. Range checks use the first
    /// value outside, such as 256 for a field that ends at 255. When a referenced asset fails, its
    /// own message is appended to the one that names the referring field.
    /// </summary>
    [Theory]
    [InlineData("\"number\": \"five\"", "field 'number': expected a whole number from -2147483648 to 2147483647, found the string \"five\"")]
    [InlineData("\"small\": 256", "field 'small': expected a whole number from 0 to 255, found the number 256")]
    [InlineData("\"ratio\": true", "field 'ratio': expected a number, found true")]
    [InlineData("\"shade\": \"Purple\"", "field 'shade': expected one of Dark, Light, Neon (a name or its number)")]
    [InlineData("\"shade\": 3", "field 'shade': expected one of Dark, Light, Neon")]
    [InlineData("\"v3\": [1, 2]", "field 'v3': expected an array of 3 numbers [x, y, z], found an array of 2 values")]
    [InlineData("\"parts\": [{\"pos\": [0, 0, 0], \"id\": 1}, {\"pos\": [0, 0], \"id\": 1}]", "field 'parts[1].pos': expected an array of 3 whole numbers")]
    [InlineData("\"parts\": [{\"place\": [0, 0, 0]}]", "field 'parts[0].place': Entry has no stored field 'place'; expected one of pos, id")]
    [InlineData("\"colour\": [1, 1, 1, 1]", "field 'colour': no such stored field on EveryKindAsset; expected one of flag, small,")]
    [InlineData("\"other\": {\"asset\": \"missing.json\"}", "field 'other': the referenced asset could not be loaded: missing.json: no such file")]
    [InlineData("\"other\": {\"asset\": \"../outside.json\"}", "field 'other': the referenced asset could not be loaded: ../outside.json: '../outside.json' is not a relative content path")]
    [InlineData("\"other\": {\"object\": \"Player\"}", "field 'other': expected an asset reference {\"asset\": \"relative/path\"} to a EveryKindAsset")]
    [InlineData("\"pair\": null", "field 'pair': expected an object with the fields of Pair, found null")]
    public void BadValuesNameFileFieldAndWhatWasExpected(string field, string message)
    {
        _f.Write("bad/one.json", $$$"""{"type": "EveryKindAsset", "fields": { {{{field}}} }}""");
        ContentException ex = Assert.Throws<ContentException>(() => _f.Store.Load<EveryKindAsset>("bad/one.json"));
        // The message must open with the file that was asked for, even where the cause lies in
        // another file that it references.
        Assert.StartsWith("bad/one.json: asset EveryKindAsset, ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// The last row repeats a key: the duplicate is refused as invalid JSON instead of letting one
    /// of the two values win silently. The third shows that entries beside the known ones are
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("[1, 2]", "expected an object {\"type\"")]
    [InlineData("{\"type\": \"EveryKindAsset\", \"extra\": 1}", "unexpected entry 'extra'")]
    [InlineData("{\"type\": \"EveryKindAsset\", \"fields\": {\"number\": 1, \"number\": 2}}", "not valid JSON")]
    public void MalformedFilesAreRefusedWithTheFileName(string text, string message)
    {
        _f.Write("m.json", text);
        ContentException ex = Assert.Throws<ContentException>(() => _f.Store.Load<EveryKindAsset>("m.json"));
        Assert.StartsWith("m.json: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Absurd_sizes_and_nesting_are_refused()
    {
        _f.Store.MaxElements = 1000;
        // 1001 elements are one more than the limit set above, so the boundary itself is tested.
        _f.Write("many.json", $$$"""{"type": "EveryKindAsset", "fields": {"ids": [{{{string.Join(",", Enumerable.Repeat("1", 1001))}}}]}}""");
        Assert.Contains("more than 1000 array elements", Assert.Throws<ContentException>(() => _f.Store.Load<EveryKindAsset>("many.json")).Message);

        // Builds 100 nested objects around a null. They hold no array elements, so the limit of
        // 1000 cannot be what stops them; the parse itself has to fail on the depth.
        string deep = string.Concat(Enumerable.Repeat("{\"inner\": ", 100)) + "null" + new string('}', 100);
        _f.Write("deep.json", $$$"""{"type": "EveryKindAsset", "fields": {"nested": {{{deep}}} }}""");
        Assert.Contains("not valid JSON", Assert.Throws<ContentException>(() => _f.Store.Load<EveryKindAsset>("deep.json")).Message);

        // Lowered last, because the two files before are longer than 100 bytes and would otherwise
        // be refused for their size instead of for the reason under test.
        _f.Store.MaxFileBytes = 100;
        _f.Write("big.json", """{"type": "EveryKindAsset", "fields": {"text": "this file is longer than one hundred bytes, which the store was told to refuse here"}}""");
        Assert.Contains("at most 100 bytes", Assert.Throws<ContentException>(() => _f.Store.Load<EveryKindAsset>("big.json")).Message);
    }

    [Fact]
    public void Changed_assets_are_saved_and_others_left_alone()
    {
        _f.Store.Add(new EntryListAsset(), "one.json");
        _f.Store.Add(new EntryListAsset(), "two.json");
        // Loading both assets into a new store gives a clean start: nothing is marked as changed
        // until the test does so.
        AssetStore one = _f.FreshStore();
        EntryListAsset a = one.Load<EntryListAsset>("one.json");
        one.Load<EntryListAsset>("two.json");
        // Taken before the save, so that an unwanted rewrite of two.json would show as a different
        // time at the end.
        DateTime twoWritten = File.GetLastWriteTimeUtc(one.FullPath("two.json"));
        a.parts.Add(new Entry(new Int3(5, 5, 5), 9));
        a.MarkChanged();
        // SaveChanged returns how many assets it wrote. Two are loaded but one is marked, so the
        // result is 1, and the second call returns 0 because the save cleared the mark.
        Assert.Equal(1, one.SaveChanged());
        Assert.False(a.IsChanged);
        Assert.Equal(0, one.SaveChanged());
        Assert.Equal(9, _f.FreshStore().Load<EntryListAsset>("one.json").parts[0].id);
        Assert.Equal(twoWritten, File.GetLastWriteTimeUtc(one.FullPath("two.json")));
    }

    [Fact]
    public void Save_interrupted_before_the_rename_leaves_the_old_file_whole()
    {
        var asset = new EntryListAsset { size = new Int3(1, 1, 1) };
        _f.Store.Add(asset, "s/structure.json");
        string before = _f.Read("s/structure.json");
        asset.size = new Int3(9, 9, 9);
        for (int i = 0; i < 5000; i++)
        {
            asset.parts.Add(new Entry(new Int3(i, 0, 0), 1));
        }
        asset.MarkChanged();
        string? tempSeen = null;
        // The hook runs when the temporary file is complete but has not yet replaced the target.
        // Throwing here stands for a crash at the worst moment.
        _f.Store.BeforeReplace = temp =>
        {
            tempSeen = temp;
            // The 5000 added entries make the new content longer than the old, so the length shows
            // that the new data had reached the temporary file before the failure.
            Assert.True(new FileInfo(temp).Length > before.Length);
            throw new IOException("power lost");
        };

        // The IOException does not reach the caller: the save is logged, left out of the count and
        // the method returns normally.
        Assert.Equal(0, _f.Store.SaveChanged());

        Assert.Equal(before, _f.Read("s/structure.json"));
        Assert.NotNull(tempSeen);
        // Only structure.json may remain in the folder, which means the temporary file is removed
        // after a failed replace.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_f.Store.FullPath("s/structure.json"))!));
        // The mark has to survive the failure, since the retry below finds its work by it.
        Assert.True(asset.IsChanged);
        Assert.True(_f.Log.Contains("STORE: could not save asset 's/structure.json': power lost"));

        _f.Store.BeforeReplace = null;
        Assert.Equal(1, _f.Store.SaveChanged());
        Assert.Equal(5000, _f.FreshStore().Load<EntryListAsset>("s/structure.json").parts.Count);
    }

    [Fact]
    public void Saving_refuses_what_cannot_be_read_back()
    {
        var bad = new BadFieldAsset { anything = 3 };
        // Add writes the asset at once, so a field that cannot be stored is reported here and not
        // at some later save. The path must then stay unregistered.
        ContentException ex = Assert.Throws<ContentException>(() => _f.Store.Add(bad, "bad.json"));
        Assert.Contains("bad.json: asset BadFieldAsset, field 'anything': fields of type System.Object cannot be stored", ex.Message);
        Assert.False(_f.Store.IsLoaded("bad.json"));

        var loop = new Nested { label = "loop" };
        // The object contains itself, so writing it would never end. The expected path is only a
        // prefix without its closing quote, which leaves open at what depth the store gives up.
        loop.inner = loop;
        ex = Assert.Throws<ContentException>(() => _f.Store.Add(new EveryKindAsset { nested = loop }, "loop.json"));
        Assert.Contains("field 'nested.inner.inner", ex.Message);
        Assert.Contains("does one contain itself?", ex.Message);

        // A reference is stored as a path, and an asset that was never added has none. The message
        // falls back on its Name, 'loose', to identify it.
        var unsaved = new EveryKindAsset { other = new EveryKindAsset { Name = "loose" } };
        ex = Assert.Throws<ContentException>(() => _f.Store.Add(unsaved, "refs.json"));
        Assert.Contains("field 'other': the EveryKindAsset 'loose' was made in memory", ex.Message);
    }

    [Fact]
    public void Create_asset_menu_lists_marked_types_and_picks_free_names()
    {
        var menu = new CreateAssetMenu(_f.Types);
        CreateAssetEntry entry = menu.Find("Tests/Voxel list")!;
        Assert.Equal(typeof(EntryListAsset), entry.AssetType);
        Assert.DoesNotContain(menu.Entries, e => e.AssetType == typeof(BadFieldAsset));
        DataAsset first = menu.Create(entry, _f.Store, "made");
        // Both calls ask for the same folder and entry. The file name comes from the last part of
        // the menu path, and the second call must add a number instead of overwriting the first
        // file.
        DataAsset second = menu.Create(entry, _f.Store, "made");
        Assert.Equal("made/Voxel list.json", first.AssetPath);
        Assert.Equal("made/Voxel list 1.json", second.AssetPath);
        // Loaded as DataAsset, so the type written in the file decides what is created.
        Assert.IsType<EntryListAsset>(_f.FreshStore().Load<DataAsset>("made/Voxel list 1.json"));
    }

    /// <summary>
    /// Assembles a minimal PCM file by hand for each case. The four values are interleaved samples:
    /// with one channel they make four frames, with two channels two.
    /// </summary>
    [Theory]
    [InlineData(1, 16)]
    [InlineData(2, 16)]
    [InlineData(1, 8)]
    [InlineData(2, 32)]
    public void Wav_clips_load_as_float_samples(int channels, int bits)
    {
        // Zero, half scale and both extremes of a 16-bit sample; the loader is expected to divide
        // by full scale, so 16384 becomes 16384 / 32768 = 0.5.
        short[] values = [0, 16384, -32768, 32767];
        int bytesPer = bits / 8;
        byte[] data = new byte[values.Length * bytesPer];
        for (int i = 0; i < values.Length; i++)
        {
            Span<byte> s = data.AsSpan(i * bytesPer, bytesPer);
            switch (bits)
            {
                // 8-bit WAV samples are unsigned with silence at 128: 16384 >> 8 is 64 and is
                // stored as 192, while -32768 becomes 0 and 32767 becomes 255.
                case 8: s[0] = (byte)((values[i] >> 8) + 128); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(s, values[i]); break;
                // Shifting by 16 keeps the fraction of full scale, so the same expected floats
                // hold for 32 bits.
                case 32: BinaryPrimitives.WriteInt32LittleEndian(s, values[i] << 16); break;
            }
        }
        var wav = new List<byte>();
        wav.AddRange("RIFF"u8.ToArray());
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes minus 8 gives 36, plus
        // the samples. Four 16-bit samples give 36 + 8 = 44.
        wav.AddRange(BitConverter.GetBytes(36 + data.Length));
        wav.AddRange("WAVEfmt "u8.ToArray());
        wav.AddRange(BitConverter.GetBytes(16));
        // Format 1 is plain PCM. The casts to short here and below matter, since an int would emit
        // four bytes and shift the rest of the header.
        wav.AddRange(BitConverter.GetBytes((short)1));
        wav.AddRange(BitConverter.GetBytes((short)channels));
        wav.AddRange(BitConverter.GetBytes(22050));
        // Bytes per second, followed by bytes per frame: two 16-bit channels give 22050 * 2 * 2 =
        // 88200 and 4.
        wav.AddRange(BitConverter.GetBytes(22050 * channels * bytesPer));
        wav.AddRange(BitConverter.GetBytes((short)(channels * bytesPer)));
        wav.AddRange(BitConverter.GetBytes((short)bits));
        wav.AddRange("data"u8.ToArray());
        wav.AddRange(BitConverter.GetBytes(data.Length));
        wav.AddRange(data);
        _f.WriteBytes("snd/beep.wav", wav.ToArray());

        AudioClip clip = _f.Store.Load<AudioClip>("snd/beep.wav");
        Assert.Equal((channels, 22050, "beep"), (clip.Channels, clip.Frequency, clip.Name));
        // The tolerance is one 8-bit step. The top value is stored as 255 and reads as 127 / 128,
        // about 0.0078 below 32767 / 32768, which just fits within 1 / 128.
        Assert.Equal([0f, 0.5f, -1f, 32767f / 32768f], clip.Samples, new FloatTolerance(1f / 128));
    }

    [Fact]
    public void Not_a_picture_is_reported_as_such()
    {
        _f.WriteBytes("tex/broken.png", [1, 2, 3, 4]);
        ContentException ex = Assert.Throws<ContentException>(() => _f.Store.Load<Texture2D>("tex/broken.png"));
        Assert.StartsWith("tex/broken.png: expected a PNG image", ex.Message);
    }

    private sealed class FloatTolerance(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= eps;

        /// <summary>
        /// Values that compare equal must share a hash code, and closeness within eps can chain
        /// from any float to the next, so a constant is the one result that keeps the rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
