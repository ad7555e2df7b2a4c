/*
 * Keeps a good scene running in a world and throws damaged scene files at the scene manager. The
 * constructor stores an asset, writes and loads the good scene, steps once and keeps the bytes the
 * world then serializes to. Each test writes scenes/Bad.json, tries to load it, and after a
 * refusal calls a shared check that compares the world with those bytes. The damage ranges from a
 * table of small faults, used for both direct and background loading, through malformed UTF-8,
 * excess size and depth, to seeded random mutations.
 */
using System.Numerics;
using System.Text;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;
using Pointfall.Platform.Tests.Storage;
using Xunit.Abstractions;

namespace Pointfall.Platform.Tests.Reliability;

/// <summary>
/// Hostile scene files against a world that holds a good scene: each is refused with a
/// <see cref="ContentException"/> that names the file (and the object, component and field where
/// there is one), and the running scene is exactly as before, down to the bytes it saves as.
/// </summary>
public sealed class SceneHostileInputTests : IDisposable
{
    private readonly StorageFixture _f = new();
    private readonly World _world = new(seed: 1);
    private readonly SceneManager _scenes;
    /// <summary>
    /// What the good scene serializes to after its first step; later snapshots must equal it byte
    /// for byte.
    /// </summary>
    private readonly byte[] _good;
    private readonly ITestOutputHelper _output;

    /// <summary>
    /// The order matters: the store is configured before a scene is loaded, the asset exists before
    /// BuildGood refers to it, and the snapshot is taken last, after a step. xUnit creates a new
    /// instance for each test case, so no case sees the world of another.
    /// </summary>
    public SceneHostileInputTests(ITestOutputHelper output)
    {
        _output = output;
        _world.Log.ConsoleEnabled = false;
        _scenes = _world.GetSystem<SceneManager>();
        _scenes.Configure(_f.Store);
        _f.Store.Add(new EveryKindAsset { number = 41 }, "assets/kept.json");
        _f.WriteBytes("scenes/Good.json", BuildGood());
        _scenes.LoadScene("Good");
        _world.Step();
        _good = Snapshot();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A small scene with a hierarchy, fields of several kinds and every kind of reference.</summary>
    private byte[] BuildGood()
    {
        // A separate world, so the scene reaches the tested world only by being loaded from its
        // file.
        var w = new World(seed: 2);
        w.Log.ConsoleEnabled = false;
        SceneObject root = w.CreateObject("Root");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Other is a child of Root, and Root's component points down to it and to its Marker, so
        // loading has to resolve references to an object deeper in the tree.
        SceneObject other = w.CreateObject("Other", root);
        other.AddComponent<Marker>().id = 7;
        FieldHolder h = root.AddComponent<FieldHolder>();
        h.count = 3;
        h.label = "kept";
        h.tint = new Color(0.1f, 0.2f, 0.3f, 1f);
        h.ids = [1, 2, 3];
        h.parts = [new Entry(new Int3(1, 2, 3), 4)];
        h.nested = new Nested { label = "outer", inner = new Nested { label = "inner" } };
        h.target = other;
        h.marker = other.GetComponent<Marker>();
        // Loaded through the same store that Serialize is given, so the reference can be written
        // as an asset path.
        h.asset = _f.Store.Load<EveryKindAsset>("assets/kept.json");
        return SceneFile.Serialize(w, _f.Store, "scenes/Good.json");
    }

    /// <summary>
    /// Uses the same scene path as BuildGood and changes nothing in the world, so two snapshots
    /// differ only if the scene does.
    /// </summary>
    private byte[] Snapshot() => SceneFile.Serialize(_world, _f.Store, "scenes/Good.json");

    /// <summary>
    /// Run after a refusal. The bytes are compared before the step, so a difference comes from the
    /// failed load and not from the step. The step then shows that the world still runs, and the
    /// exception count covers everything logged since the test began. The comparison goes through
    /// strings because a failed one then shows readable JSON.
    /// </summary>
    private void AssertGoodSceneKept()
    {
        Assert.Equal("Good", _scenes.CurrentSceneName);
        Assert.Equal(Encoding.UTF8.GetString(_good), Encoding.UTF8.GetString(Snapshot()));
        Assert.Null(_world.Find("Bad"));
        _world.Step();
        Assert.Equal(0, _world.Log.ExceptionCount);
    }

    /// <summary>
    /// Double braces mark the hole here, so the single ones are plain JSON.
    /// </summary>
    private static string Objects(string objects) => $$"""{"format": 1, "objects": [{{objects}}]}""";

    /// <summary>
    /// The second object, Other, carries exactly one Marker. That lets the marker rows name a real
    /// object and fail only on the index: 1 is already past the end, because counting starts at 0.
    /// </summary>
    private static string Holder(string fields) =>
        Objects("{\"name\": \"Bad\", \"components\": [{\"type\": \"FieldHolder\", \"fields\": {" + fields + "}}]}, {\"name\": \"Other\", \"components\": [{\"type\": \"Marker\"}]}");

    /// <summary>
    /// Where a row names a byte, it counts from the start of the file: the text before the first
    /// object takes 26 bytes and {"name":  with its space takes 9 more, so the name's opening quote
    /// is byte 35. 2147483648 is one above the largest int. The type rows name types that do exist
    /// but are not components, and Marker with its namespace and assembly, which must be refused
    /// although the short name "Marker" is accepted in Holder.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        // file text, what the message must hold after "scenes/Bad.json: "
        { "", "not valid JSON" },
        { "{\"format\": 1, \"objects\": [{\"name\": \"Bad\"", "not valid JSON" },
        { "{\"format\": 1, \"objects\": [{\"name\": \"Bad\"}}]}", "not valid JSON" },
        { Objects("{\"name\": \"B\\uD800ad\"}"), "not valid JSON (the string at byte 35 holds an escaped lone surrogate, which is no character)" },
        { Holder("\"label\": \"\\uDC00\""), "holds an escaped lone surrogate" },
        { "\u0000\u0001PK\u0003\u0004garbage", "not valid JSON" },
        { "[]", "" },
        { "{\"format\": \"1\", \"objects\": []}", "\"format\"" },
        { "{\"format\": 1, \"objects\": {}}", "" },
        { Objects("{\"name\": [\"Bad\"]}"), "expected \"name\" to be a string" },
        { Objects("{\"name\": \"Bad\", \"layer\": 1e40}"), "object 'Bad', field 'layer': expected a whole number" },
        { Objects("{\"name\": \"Bad\", \"position\": [1, 2, \"x\"]}"), "object 'Bad', field 'position'" },
        { Objects("{\"name\": \"Bad\", \"children\": {\"name\": \"C\"}}"), "object 'Bad'" },
        { Objects("{\"name\": \"Bad\", \"components\": [{\"type\": 5}]}"), "object 'Bad'" },
        { Holder("\"count\": 1e400"), "object 'Bad', component 'FieldHolder', field 'count'" },
        { Holder("\"count\": 2147483648"), "object 'Bad', component 'FieldHolder', field 'count': expected a whole number from -2147483648 to 2147483647" },
        { Holder("\"label\": 12"), "object 'Bad', component 'FieldHolder', field 'label'" },
        { Holder("\"flag\": \"yes\""), "object 'Bad', component 'FieldHolder', field 'flag'" },
        { Holder("\"tint\": \"red\""), "object 'Bad', component 'FieldHolder', field 'tint': expected an array of 4 numbers [r, g, b, a]" },
        { Holder("\"ids\": [1, \"two\", 3]"), "object 'Bad', component 'FieldHolder', field 'ids[1]'" },
        { Holder("\"nested\": {\"inner\": {\"label\": 5}}"), "object 'Bad', component 'FieldHolder', field 'nested.inner.label'" },
        { Holder("\"nested\": {\"$type\": \"System.IO.FileInfo\"}"), "object 'Bad', component 'FieldHolder', field 'nested.$type'" },
        { Holder("\"target\": {\"object\": \"Nowhere/At/All\"}"), "field 'target': expected a scene-object reference {\"object\": \"path/to/object\"} or null, but the scene has no object 'Nowhere/At/All'" },
        { Holder("\"anchor\": {\"object\": \"\"}"), "object 'Bad', component 'FieldHolder', field 'anchor'" },
        { Holder("\"marker\": {\"object\": \"Other\", \"component\": \"Marker\", \"index\": 1}"), "field 'marker': object 'Other' has no Marker number 1 (it has 1)" },
        { Holder("\"marker\": {\"object\": \"Other\", \"component\": \"Marker\", \"index\": -1}"), "object 'Bad', component 'FieldHolder', field 'marker'" },
        { Holder("\"marker\": {\"object\": \"Other\", \"component\": \"Marker\", \"index\": 1e12}"), "object 'Bad', component 'FieldHolder', field 'marker'" },
        { Holder("\"asset\": {\"asset\": \"/etc/passwd\"}"), "field 'asset': the referenced asset could not be loaded: /etc/passwd" },
        { Holder("\"asset\": {\"asset\": \"assets/../../x.json\"}"), "field 'asset': the referenced asset could not be loaded" },
        { Holder("\"asset\": {\"asset\": \"assets/absent.json\"}"), "field 'asset': the referenced asset could not be loaded: assets/absent.json: no such file" },
        { Objects("{\"name\": \"Bad\", \"components\": [{\"type\": \"System.IO.FileInfo\"}]}"), "object 'Bad', component 'System.IO.FileInfo': 'System.IO.FileInfo' is not a component type" },
        { Objects("{\"name\": \"Bad\", \"components\": [{\"type\": \"System.Diagnostics.Process, System.Diagnostics.Process\"}]}"), "object 'Bad', component 'System.Diagnostics.Process, System.Diagnostics.Process': " },
        { Objects("{\"name\": \"Bad\", \"components\": [{\"type\": \"Pointfall.Platform.Tests.Storage.Marker, Pointfall.Platform.Tests\"}]}"), "object 'Bad', component 'Pointfall.Platform.Tests.Storage.Marker, Pointfall.Platform.Tests': " },
        { Objects("{\"name\": \"Bad\", \"components\": [{\"type\": \"System.Collections.Generic.List`1[[System.IO.FileInfo]]\"}]}"), "object 'Bad', component 'System.Collections.Generic.List`1[[System.IO.FileInfo]]': " },
        { Objects("{\"name\": \"Bad\", \"components\": [{\"type\": \"Xunit.Assert\"}]}"), "object 'Bad', component 'Xunit.Assert': 'Xunit.Assert' is not a component type" },
        { Objects("{\"name\": \"Bad\", \"components\": [{\"type\": \"Pointfall.Platform.Scenes.SceneManager\"}]}"), "object 'Bad', component 'Pointfall.Platform.Scenes.SceneManager': " },
        { Objects("{\"name\": \"Bad\", \"components\": [{\"type\": \"Pointfall.Platform.Core.Transform\"}]}"), "object 'Bad', component 'Pointfall.Platform.Core.Transform'" },
        { Objects("{\"name\": \"Bad\", \"components\": [{\"type\": \"EveryKindAsset\"}]}"), "object 'Bad', component 'EveryKindAsset': " },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_by_name_and_the_running_scene_is_kept(string text, string message)
    {
        _f.Write("scenes/Bad.json", text);

        ContentException ex = Assert.Throws<ContentException>(() => _scenes.LoadScene("Bad"));

        Assert.StartsWith("scenes/Bad.json: ", ex.Message);
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), ex.Message);
        AssertGoodSceneKept();
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_loaded_in_the_background_fails_the_operation_and_keeps_the_scene(string text, string message)
    {
        _f.Write("scenes/Bad.json", text);

        SceneLoadOperation op = _scenes.LoadSceneInBackground("Bad");
        // Waits for the reading to end first, so the steps that follow have a result to pick up
        // instead of racing the disk.
        _scenes.WaitForBackgroundReading();
        // Steps let the operation finish on the world's own loop. The bound of 20 turns an
        // operation that never finishes into a failed assertion instead of a hang.
        for (int i = 0; i < 20 && !op.IsDone; i++)
        {
            _world.Step();
        }

        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        // A background failure is not thrown at the caller: it arrives as text on the operation
        // and as a log line. That line must not count as an exception, since the final check
        // expects a count of zero.
        Assert.True(op.Error.Contains(message, StringComparison.Ordinal), op.Error);
        Assert.True(_world.Log.Contains("SCENE: could not load 'Bad': scenes/Bad.json: "));
        AssertGoodSceneKept();
    }

    /// <summary>
    /// In order: a lead byte without its continuation, an overlong form, an encoded surrogate, a
    /// code point above U+10FFFF, and a byte that UTF-8 never uses. The offset is where the
    /// sequence starts: 36 bytes come before the name's first character.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xC3, 0x28 }, 36)]
    [InlineData(new byte[] { 0xC0, 0xAF }, 36)]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, 36)]
    [InlineData(new byte[] { 0xF4, 0x90, 0x80, 0x80 }, 36)]
    [InlineData(new byte[] { 0xFF }, 36)]
    public void Malformed_UTF8_in_a_name_is_refused_with_its_byte_offset(byte[] malformed, int offset)
    {
        // Joined as bytes, because encoding a string could not produce malformed UTF-8.
        byte[] bytes = [.. Encoding.UTF8.GetBytes("{\"format\": 1, \"objects\": [{\"name\": \""), .. malformed, .. Encoding.UTF8.GetBytes("\"}]}")];
        _f.WriteBytes("scenes/Bad.json", bytes);

        ContentException ex = Assert.Throws<ContentException>(() => _scenes.LoadScene("Bad"));

        Assert.Equal($"scenes/Bad.json: not valid UTF-8 text (a malformed byte sequence at byte {offset}).", ex.Message);
        AssertGoodSceneKept();
    }

    [Fact]
    public void Millions_of_array_entries_past_the_limit_are_refused_before_anything_is_built()
    {
        var ids = new StringBuilder(8_000_000);
        ids.Append('0');
        // One zero is already there, so the loop makes MaxElements + 1 entries, one too many. With
        // a limit of 3 the text would be 0,0,0,0.
        for (int i = 1; i <= (int)_scenes.Limits.MaxElements; i++)
        {
            ids.Append(",0");
        }
        _f.Write("scenes/Bad.json", Holder($"\"ids\": [{ids}]"));

        ContentException ex = Assert.Throws<ContentException>(() => _scenes.LoadScene("Bad"));

        Assert.Contains($"object 'Bad', component 'FieldHolder', field 'ids': the file holds more than {_scenes.Limits.MaxElements} array elements", ex.Message);
        AssertGoodSceneKept();
    }

    [Theory]
    [InlineData(100_000)]
    [InlineData(1_000_000)]
    public void Nesting_far_beyond_the_limit_is_refused_without_exhausting_the_stack(int depth)
    {
        // Three ways to nest: bare arrays, objects within a component's field, and children within
        // objects. Each child level opens both an object and an array, so 100,000 becomes 1,000
        // levels and about 2,000 open brackets.
        foreach (string text in new[]
        {
            new string('[', depth) + new string(']', depth),
            Holder("\"nested\": " + string.Concat(Enumerable.Repeat("{\"inner\": ", depth)) + "null" + new string('}', depth)),
            Objects(string.Concat(Enumerable.Repeat("{\"name\": \"Bad\", \"children\": [", depth / 100)) + "{\"name\": \"x\"}" + string.Concat(Enumerable.Repeat("]}", depth / 100))),
        })
        {
            _f.Write("scenes/Bad.json", text);
            // A stack overflow in .NET cannot be caught and would end the test process, so
            // reaching this assertion is itself part of the proof.
            Assert.Contains("not valid JSON", Assert.Throws<ContentException>(() => _scenes.LoadScene("Bad")).Message);
        }
        AssertGoodSceneKept();
    }

    [Fact]
    public void Two_thousand_mutations_of_a_good_file_load_or_are_refused_and_a_refusal_keeps_the_scene()
    {
        // A fixed seed gives the same series of mutations on each run, so a reported mutation
        // number can be found again.
        var rng = new Random(1223);
        // The mutations go to Bad.json, so this source and the file reloaded below stay intact.
        byte[] source = File.ReadAllBytes(_f.Store.FullPath("scenes/Good.json"));
        string[] tokens = ["null", "[]", "{}", "\"\"", "-1", "1e999", "NaN", "\"NaN\"", "{\"object\": \"Root\"}", "{\"asset\": \"scenes/Good.json\"}", "\"System.IO.FileInfo\"", ",", ":", "\"", "\\u0000", "[[[[", "}}}}"];
        int loaded = 0, refused = 0;
        for (int i = 0; i < 2_000; i++)
        {
            byte[] bytes = Mutate(source, rng, tokens);
            _f.WriteBytes("scenes/Bad.json", bytes);
            try
            {
                _scenes.LoadScene("Bad");
            }
            catch (ContentException ex)
            {
                refused++;
                Assert.StartsWith("scenes/Bad.json: ", ex.Message);
                // The full check serializes the world and runs at refusals 50, 100 and so on. A
                // failure here therefore points at the refusals since the last check, not surely
                // at the current mutation. It is not swallowed by the catch below, which covers
                // only the try block.
                if (refused % 50 == 0)
                {
                    AssertGoodSceneKept();
                }
                continue;
            }
            catch (Exception ex)
            {
                // Any exception type other than ContentException is a failure, and the file's text
                // goes into the message so the case can be replayed.
                Assert.Fail($"mutation {i} escaped as {ex.GetType().Name}: {ex}\n{Encoding.UTF8.GetString(bytes)}");
            }
            loaded++;
            Assert.Equal("Bad", _scenes.CurrentSceneName);
            _world.Step();
            // Puts the good scene back, because the check after a later refusal expects it to be
            // the current one.
            _scenes.LoadScene("Good");
        }
        _output.WriteLine($"loaded {loaded}, refused {refused}");
        // Guards against a mutator that has become too mild or too harsh, which would leave one of
        // the two outcomes almost untested.
        Assert.True(loaded > 100 && refused > 1_000, $"loaded {loaded}, refused {refused}");
        _scenes.LoadScene("Good");
        // Loads and then steps once, as the constructor did, so that the snapshot is taken at the
        // same point. The exception count also covers the steps run with mutated scenes.
        _world.Step();
        AssertGoodSceneKept();
    }

    /// <summary>One to three edits: a byte changed, cut, doubled, a token put in, or the file truncated.</summary>
    internal static byte[] Mutate(byte[] source, Random rng, string[] tokens)
    {
        // Works on a copy, since the caller passes the same source array for each mutation.
        var b = new List<byte>(source);
        int edits = 1 + rng.Next(3);
        // Ends early when an edit has emptied the list, because there is then no index to choose.
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(6))
            {
                case 0:
                    // Can be any byte, so the result may no longer be valid UTF-8.
                    b[at] = (byte)rng.Next(256);
                    break;
                case 1:
                    // Picks from the 24 characters of this string, which are common in JSON, so
                    // the damage tends to hit the syntax and not the encoding. The 24 must follow
                    // the string's length if it changes.
                    b[at] = (byte)"0123456789-.e\"{}[],: tfn"[rng.Next(24)];
                    break;
                case 2:
                    b.RemoveAt(at);
                    break;
                case 3:
                    b.Insert(at, b[at]);
                    break;
                case 4:
                    b.InsertRange(at, Encoding.UTF8.GetBytes(tokens[rng.Next(tokens.Length)]));
                    break;
                default:
                    // Drops everything from this index on; index 0 leaves an empty file.
                    b.RemoveRange(at, b.Count - at);
                    break;
            }
        }
        return b.ToArray();
    }
}
