/*
 * Checks how StoredKeysLoader seeds a settings store from a list of typed text entries and counts
 * launches under FIRSTLOAD. Each test makes a MemorySettingsStore, wraps it in a World with
 * NewWorld and attaches the loader with Load. No frame is stepped before the assertions, so they
 * rely on the loader doing its pass while the component is being added. The store outlives the
 * world, so handing one store to two worlds plays two launches in a row.
 */
using System.Globalization;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;

namespace Pointfall.Game.Tests.Settings;

public class StoredKeysLoaderTests
{
    private static StoredKey Key(string name, KeyType type, string value) => new() { name = name, keyType = type, value = value };

    /// <summary>
    /// The list is set in the configure callback because the pass has already run when AddComponent
    /// returns; a list assigned afterwards would come too late.
    /// </summary>
    private static StoredKeysLoader Load(World world, params StoredKey[] keys) =>
        world.CreateObject("VoxelWorld").AddComponent<StoredKeysLoader>(l => l.key = keys);

    private static World NewWorld(ISettingsStore store)
    {
        var w = new World(1) { Settings = store };
        // Silences the console only; entries still collect in Log.Entries, which the tests search.
        w.Log.ConsoleEnabled = false;
        return w;
    }

    [Fact]
    public void The_first_run_writes_the_list_and_later_runs_only_count()
    {
        var store = new MemorySettingsStore();
        StoredKey[] list = [Key("currSaveName", KeyType.String, "slotA"), Key("GRAPHICSTIER", KeyType.Integer, "2"), Key("sensivityX", KeyType.Float, "0.25")];

        World first = NewWorld(store);
        Load(first, list);
        Assert.Equal("slotA", store.GetString("currSaveName"));
        Assert.Equal(2, store.GetInt("GRAPHICSTIER"));
        Assert.Equal(0.25f, store.GetFloat("sensivityX"));
        Assert.Equal(1, store.GetInt("FIRSTLOAD"));
        Assert.Contains(first.Log.Entries, e => e.Message == "Loaded prefs 1");

        // Changes a seeded value between the runs: if the second pass wrote the list again, this 0
        // would turn back into 2.
        store.SetInt("GRAPHICSTIER", 0);
        World second = NewWorld(store);
        Load(second, list);
        Assert.Equal(0, store.GetInt("GRAPHICSTIER"));
        Assert.Equal(2, store.GetInt("FIRSTLOAD"));
        Assert.Contains(second.Log.Entries, e => e.Message == "Loaded prefs 2");
    }

    [Fact]
    public void Opening_the_scene_for_editing_seeds_and_counts_like_a_run()
    {
        var store = new MemorySettingsStore();
        World editing = NewWorld(store);
        editing.IsEditing = true;
        Load(editing, Key("currSaveName", KeyType.String, "slotA"));
        Assert.Equal("slotA", store.GetString("currSaveName"));
        Assert.Equal(1, store.GetInt("FIRSTLOAD"));

        // The list now says slotB, so slotA surviving proves that the editing pass already counted
        // as the first run.
        Load(NewWorld(store), Key("currSaveName", KeyType.String, "slotB"));
        Assert.Equal("slotA", store.GetString("currSaveName"));
        Assert.Equal(2, store.GetInt("FIRSTLOAD"));
    }

    [Fact]
    public void An_entry_that_does_not_parse_stops_the_pass_and_leaves_the_launch_count_unwritten()
    {
        var store = new MemorySettingsStore();
        World w = NewWorld(store);
        // Entries are stored one by one in list order: "a" is written, "b" fails because "0.5" is
        // no integer, and "c" is never reached although it is valid. The launch count is written
        // after the entries, so it stays absent too.
        Load(w, Key("a", KeyType.Float, "0.5"), Key("b", KeyType.Integer, "0.5"), Key("c", KeyType.Integer, "3"));

        Assert.Equal(0.5f, store.GetFloat("a"));
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
        Assert.False(store.HasKey("FIRSTLOAD"));
        LogEntry error = Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("'b'", error.Message);
        Assert.Contains("Integer", error.Message);
        Assert.Contains("0.5", error.Message);
    }

    [Fact]
    public void An_entry_of_an_unknown_type_writes_nothing_and_the_pass_goes_on()
    {
        var store = new MemorySettingsStore();
        // C# allows any integer to be cast to an enum, so 5 reaches the loader as a type. Unlike a
        // parse failure, it only skips its own entry.
        Load(NewWorld(store), Key("odd", (KeyType)5, "3"), Key("after", KeyType.Integer, "4"));
        Assert.False(store.HasKey("odd"));
        Assert.Equal(4, store.GetInt("after"));
        Assert.Equal(1, store.GetInt("FIRSTLOAD"));
    }

    [Theory]
    [InlineData(KeyType.Integer, 7, 0f, "")]
    [InlineData(KeyType.Float, 0, 7f, "")]
    [InlineData(KeyType.String, 0, 0f, "7")]
    public void SetKeyIntValue_rewrites_the_selected_entry_with_its_own_type(KeyType type, int asInt, float asFloat, string asString)
    {
        var store = new MemorySettingsStore();
        // A count of 4 makes this a later run, so the list is not seeded. Whatever is found under
        // "target" then comes from SetKeyIntValue alone, and "x" stays absent.
        store.SetInt("FIRSTLOAD", 4);
        StoredKeysLoader loader = Load(NewWorld(store), Key("x", KeyType.Integer, "1"), Key("y", KeyType.Integer, "1"), Key("target", type, "1"));

        // SetKeyId chooses the list index that SetKeyIntValue then rewrites, so it has to be
        // called first.
        loader.SetKeyId(2);
        loader.SetKeyIntValue(7);

        Assert.Equal("7", loader.key[2].value);
        // The store answers a getter of another type with that type's default. One row therefore
        // has one getter giving 7 and the others 0 or empty text, which shows the type used for
        // writing.
        Assert.Equal(asInt, store.GetInt("target"));
        Assert.Equal(asFloat, store.GetFloat("target"));
        Assert.Equal(asString, store.GetString("target"));
        Assert.False(store.HasKey("x"));
    }

    [Fact]
    public void Numbers_are_read_with_a_decimal_point_whatever_the_locale()
    {
        CultureInfo previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses the point to group digits, so a parse following the current culture
            // would read "1.5" as 15.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var store = new MemorySettingsStore();
            Load(NewWorld(store), Key("f", KeyType.Float, "1.5"));
            Assert.Equal(1.5f, store.GetFloat("f"));
        }
        finally
        {
            // Restored even when an assertion fails, so the German culture does not leak into
            // tests that run afterwards.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}
