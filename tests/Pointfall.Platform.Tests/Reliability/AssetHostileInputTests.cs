/*
 * Feeds broken, mistyped and mutated asset files to an AssetStore and checks that it refuses them
 * without disturbing an asset already loaded. The constructor saves two valid files, loads one
 * through a fresh store and keeps both the instance and its serialized bytes as the reference.
 * Tests then write a bad file, expect a ContentException, and most finish with AssertGoodKept,
 * which compares the store with that reference. xUnit builds a new instance of the class for each
 * test case, so files damaged by one case don't reach the next.
 */
using System.Text;
using Pointfall.Platform.Storage;
using Pointfall.Platform.Tests.Storage;
using Xunit.Abstractions;

namespace Pointfall.Platform.Tests.Reliability;

/// <summary>
/// Hostile data-asset files beside an asset already in use: each is refused with a
/// <see cref="ContentException"/> naming the file (and the field where there is one), nothing of
/// it stays registered, and the asset in use is the same instance with the same contents.
/// </summary>
public sealed class AssetHostileInputTests : IDisposable
{
    private readonly StorageFixture _f = new();
    private readonly EveryKindAsset _good;
    /// <summary>
    /// Snapshot taken straight after loading; comparing against it later reveals a change in any
    /// serialized field, not just the few that a test names.
    /// </summary>
    private readonly byte[] _goodBytes;
    private readonly ITestOutputHelper _output;

    public AssetHostileInputTests(ITestOutputHelper output)
    {
        _output = output;
        // The values differ from the type's defaults, so a reset of the instance would show up in
        // the comparison.
        _f.Store.Add(new EveryKindAsset { number = 41, text = "kept", ids = [4, 5, 6], names = ["a", "b"], nested = new Nested { label = "n" } }, "assets/good.json");
        // A valid file of another asset type, used by the rows where a reference or a load meets
        // the wrong type, and as the second source for mutations.
        _f.Store.Add(new EntryListAsset { size = new Math.Int3(2, 2, 2), parts = [new Entry(new Math.Int3(1, 1, 1), 3)] }, "assets/list.json");
        AssetStore store = _f.FreshStore();
        _good = store.Load<EveryKindAsset>("assets/good.json");
        _goodBytes = store.Serialize(_good);
        Store = store;
    }

    private AssetStore Store { get; }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Loading the path again must return the instance already held; had the store dropped or
    /// replaced it, the same-instance check would fail. It needs good.json to be still loaded, so a
    /// test that unloads that file has to make its own checks.
    /// </summary>
    private void AssertGoodKept()
    {
        Assert.Same(_good, Store.Load<EveryKindAsset>("assets/good.json"));
        Assert.Equal(Encoding.UTF8.GetString(_goodBytes), Encoding.UTF8.GetString(Store.Serialize(_good)));
        Assert.False(Store.IsLoaded("assets/bad.json"));
        Assert.Empty(Store.ChangedAssets);
    }

    /// <summary>
    /// Takes raw JSON members, without outer braces, so a row can hold text that a serializer would
    /// not produce.
    /// </summary>
    private static string Fields(string fields) => "{\"type\": \"EveryKindAsset\", \"fields\": {" + fields + "}}";

    /// <summary>
    /// The rows move from broken JSON to bad type names, bad field values and bad references.
    /// Numbers sit just past a limit where possible: 9223372036854775808 is one more than a long
    /// can hold. Type names are refused even for EveryKindAsset itself when written with namespace
    /// and assembly. The row whose file refers to itself also has a bad number, and the error must
    /// name the number.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        // file text, what the message must hold after "assets/bad.json: "
        { "", "not valid JSON" },
        { "{\"type\": \"EveryKindAsset\", \"fields\": {\"number\": 1", "not valid JSON" },
        { "\u0000\u0000\u0000", "not valid JSON" },
        { "null", "" },
        { "{\"fields\": {}}", "" },
        { "{\"type\": null, \"fields\": {}}", "" },
        { "{\"type\": \"EveryKindAsset\", \"fields\": []}", "" },
        { "{\"type\": \"System.IO.FileInfo\", \"fields\": {}}", "'System.IO.FileInfo' is not a data-asset type" },
        { "{\"type\": \"System.IO.FileInfo, System.Runtime\", \"fields\": {}}", "is not a data-asset type" },
        { "{\"type\": \"Pointfall.Platform.Tests.Storage.EveryKindAsset, Pointfall.Platform.Tests\", \"fields\": {}}", "is not a data-asset type" },
        { "{\"type\": \"Xunit.Assert\", \"fields\": {}}", "'Xunit.Assert' is not a data-asset type" },
        { "{\"type\": \"Pointfall.Platform.Tests.Storage.Marker\", \"fields\": {}}", "is not a data-asset type" },
        { "{\"type\": \"Pointfall.Platform.Storage.DataAsset\", \"fields\": {}}", "" },
        { "{\"type\": \"EntryListAsset\", \"fields\": {}}", "expected a EveryKindAsset asset, but the file holds a EntryListAsset" },
        { Fields("\"number\": 1e400"), "field 'number'" },
        { Fields("\"big\": 9223372036854775808"), "field 'big': expected a whole number" },
        { Fields("\"unsigned\": -1"), "field 'unsigned': expected a whole number from 0 to 4294967295" },
        { Fields("\"ratio\": \"fast\""), "field 'ratio': expected a number" },
        { Fields("\"text\": 5"), "field 'text'" },
        { Fields("\"ids\": {\"0\": 1}"), "field 'ids'" },
        { Fields("\"names\": [\"a\", 2]"), "field 'names[1]'" },
        { Fields("\"nested\": {\"inner\": {\"inner\": {\"label\": []}}}"), "field 'nested.inner.inner.label'" },
        { Fields("\"nested\": {\"$type\": \"System.IO.FileInfo\"}"), "field 'nested.$type'" },
        { Fields("\"marks\": \"Nothing, Everything\""), "field 'marks'" },
        { Fields("\"other\": {\"asset\": \"assets/bad.json\"}, \"number\": \"x\""), "field 'number'" },
        { Fields("\"other\": {\"asset\": \"assets/good.json\"}, \"text\": false"), "field 'text'" },
        { Fields("\"other\": {\"asset\": \"assets/list.json\"}"), "field 'other'" },
        { Fields("\"other\": {\"asset\": \"C:/Windows/win.ini\"}"), "field 'other': the referenced asset could not be loaded" },
        { Fields("\"other\": {\"asset\": \"assets//good.json\"}"), "field 'other': the referenced asset could not be loaded" },
        { Fields("\"texture\": {\"asset\": \"assets/good.json\"}"), "field 'texture'" },
        { Fields("\"clip\": {\"asset\": \"assets/missing.wav\"}"), "field 'clip': the referenced asset could not be loaded: assets/missing.wav: no such file" },
        { Fields("\"text\": \"\\uD800\""), "holds an escaped lone surrogate" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_by_name_and_the_asset_in_use_is_kept(string text, string message)
    {
        _f.Write("assets/bad.json", text);

        ContentException ex = Assert.Throws<ContentException>(() => Store.Load<EveryKindAsset>("assets/bad.json"));

        // The file name is checked apart from the row's text, so a row only lists what follows the
        // prefix.
        Assert.StartsWith("assets/bad.json: ", ex.Message);
        // Passing the message as the failure text shows what was actually reported, which a plain
        // true or false check would hide.
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), ex.Message);
        AssertGoodKept();
    }

    [Fact]
    public void A_damaged_file_under_an_asset_in_use_fails_its_next_load_and_leaves_the_instance_alone()
    {
        _f.Write("assets/good.json", Fields("\"number\": \"damaged\""));
        // Without the unload, the next load would return the instance in memory and never read the
        // damaged file.
        Store.Unload("assets/good.json");

        Assert.Contains("field 'number'", Assert.Throws<ContentException>(() => Store.Load<EveryKindAsset>("assets/good.json")).Message);

        // The test still holds the old instance after the unload, so this shows that the failed
        // load did not write its fields into it.
        Assert.Equal((41, "kept"), (_good.number, _good.text));
        Assert.Equal(Encoding.UTF8.GetString(_goodBytes), Encoding.UTF8.GetString(Store.Serialize(_good)));
        Assert.False(Store.IsLoaded("assets/good.json"));
    }

    [Fact]
    public void Millions_of_entries_past_the_limit_and_nesting_a_million_deep_are_refused()
    {
        // One element is placed first and the loop adds MaxElements more, giving exactly one past
        // the limit; with a limit of 3 the text would be 0,0,0,0. The large starting capacity
        // saves repeated regrowth.
        StringBuilder ids = new StringBuilder(20_000_000).Append('0');
        for (long i = 1; i <= Store.MaxElements; i++)
        {
            ids.Append(",0");
        }
        _f.Write("assets/bad.json", Fields($"\"ids\": [{ids}]"));
        Assert.Contains($"field 'ids': the file holds more than {Store.MaxElements} array elements", Assert.Throws<ContentException>(() => Store.Load<EveryKindAsset>("assets/bad.json")).Message);

        const int depth = 1_000_000;
        // The braces balance around a null, so the nesting depth is the only thing to object to.
        // It has to end in a ContentException, because a stack overflow in .NET can't be caught
        // and would end the whole test run.
        _f.Write("assets/bad.json", Fields("\"nested\": " + string.Concat(Enumerable.Repeat("{\"inner\": ", depth)) + "null" + new string('}', depth)));
        Assert.Contains("not valid JSON", Assert.Throws<ContentException>(() => Store.Load<EveryKindAsset>("assets/bad.json")).Message);
        AssertGoodKept();
    }

    [Fact]
    public void Two_thousand_mutations_of_good_files_load_or_are_refused_and_nothing_half_made_stays()
    {
        // The fixed seed makes the mutation number in a failure message enough to find the same
        // input again.
        var rng = new Random(4711);
        string[] tokens = ["null", "[]", "{}", "\"\"", "-1", "1e999", "\"NaN\"", "{\"asset\": \"assets/good.json\"}", "{\"asset\": \"assets/bad.json\"}", "\"System.IO.FileInfo\"", ",", "\"", "[[[[", "}}}}"];
        // Both sources are read once, before the loop, so every mutation starts from a valid file
        // and damage doesn't build up.
        byte[][] sources = [File.ReadAllBytes(Store.FullPath("assets/good.json")), File.ReadAllBytes(Store.FullPath("assets/list.json"))];
        int loaded = 0, refused = 0;
        for (int i = 0; i < 2_000; i++)
        {
            byte[] bytes = SceneHostileInputTests.Mutate(sources[i % 2], rng, tokens);
            _f.WriteBytes("assets/bad.json", bytes);
            try
            {
                // Loading as the base type lets both sources through the type check, since they
                // hold different asset types.
                Store.Load<DataAsset>("assets/bad.json");
                loaded++;
                // The next round reuses the path, and an asset left loaded would be returned in
                // place of the new bytes.
                Store.Unload("assets/bad.json");
            }
            catch (ContentException ex)
            {
                refused++;
                Assert.StartsWith("assets/", ex.Message);
                Assert.False(Store.IsLoaded("assets/bad.json"));
            }
            catch (Exception ex)
            {
                // An exception of another type means bad input got past the store's own error
                // handling, so the test stops and prints the mutated text.
                Assert.Fail($"mutation {i} escaped as {ex.GetType().Name}: {ex}\n{Encoding.UTF8.GetString(bytes)}");
            }
        }
        _output.WriteLine($"loaded {loaded}, refused {refused}");
        // Lower bounds on both counts keep the run meaningful: mutations that nearly all load, or
        // nearly all fail, would leave one of the two paths hardly tested.
        Assert.True(loaded > 100 && refused > 1_000, $"loaded {loaded}, refused {refused}");
        AssertGoodKept();
    }
}
