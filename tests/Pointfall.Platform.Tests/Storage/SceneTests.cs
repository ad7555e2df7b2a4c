/*
 * Exercises saving and loading of scenes through SceneFile and SceneManager, with worlds that run
 * in the test and files in the fixture's folder. Most tests write or save a scene, load it by name
 * into a world from NewWorld and then inspect objects, components and references, or the text of
 * the ContentException. Others step the world frame by frame to fix when a scene switch happens:
 * at once, at the end of a frame, or after a background load. Worlds made by NewWorld share the
 * fixture's store unless another is given, so assets keep their identity between a saving and a
 * loading world.
 */
using System.Numerics;
using System.Text;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Tests.Storage;

public sealed class SceneTests : IDisposable
{
    private readonly StorageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes a quiet world with a fixed seed and a scene manager wired to a store. GetSystem
    /// creates the manager here, so a test about its late creation cannot use this helper. Passing
    /// a fixture swaps the store, for instance for one without the test assembly registered.
    /// </summary>
    private (World World, SceneManager Scenes) NewWorld(StorageFixture? f = null)
    {
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        SceneManager scenes = world.GetSystem<SceneManager>();
        scenes.Configure((f ?? _f).Store);
        return (world, scenes);
    }

    /// <summary>
    /// Wraps object entries in the envelope of a scene file. With two dollar signs only {{ }} is
    /// interpolated, and the JSON braces stay literal.
    /// </summary>
    private static string Scene(string objects) => $$"""{"format": 1, "objects": [{{objects}}]}""";

    private void WriteScene(string name, string objects) => _f.Write($"scenes/{name}.json", Scene(objects));

    /// <summary>A scene with a hierarchy, duplicate names, every field kind and every reference kind.</summary>
    private World BuildRich()
    {
        var asset = new EveryKindAsset { number = 12 };
        // Added before the scene refers to it, because an asset reference is stored as a path and
        // needs a file.
        _f.Store.Add(asset, "assets/rich.json");
        (World w, _) = NewWorld();
        SceneObject root = w.CreateObject("Root");
        root.Tag = "Player";
        root.Layer = 7;
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Rotations.Euler(10, 20, 30);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        SceneObject twinA = w.CreateObject("Twin", root);
        SceneObject twinB = w.CreateObject("Twin", root);
        // An untidy rotation with many digits: the loading test compares it exactly, so any
        // rounding on the way to text and back would show.
        twinB.Transform.LocalRotation = Quaternion.Normalize(new Quaternion(0.1234567f, 0.2345678f, 0.3456789f, 0.8f));
        // The name contains the slash, brackets and backslash that could be mistaken for object
        // path syntax. Since h.target points here, the reference must escape them to find the
        // object again.
        SceneObject odd = w.CreateObject("a/b[c]\\d", twinB);
        SceneObject hidden = w.CreateObject("Hidden");
        hidden.SetActive(false);
        twinB.AddComponent<Marker>().id = 1;
        // A second Marker on the same object, so a reference to it has to say which one is meant
        // and not only name the type.
        Marker second = twinB.AddComponent<Marker>();
        second.id = 2;
        FieldHolder h = root.AddComponent<FieldHolder>();
        h.count = -5;
        h.speed = 0.3f;
        h.flag = true;
        h.label = "naïve \"quote\"";
        h.shade = Shade.Light;
        h.offset = new Vector3(0.1f, -0.2f, 1e6f);
        h.turn = Quaternion.Normalize(new Quaternion(1, 2, 3, 4));
        h.tint = new Color(3, 0.5f, -1, 0.25f);
        h.cell = new Int3(-1, 0, 65);
        h.cell2 = new Int2(4, -4);
        h.ids = [3, 1, 2];
        h.parts = [new Entry(new Int3(1, 1, 1), 9)];
        h.nested = new Nested { label = "n1", inner = new Nested { label = "n2" } };
        // The references cover an object, a Transform, a component among several of its type, an
        // asset, and a list that includes the holder's own object.
        h.target = odd;
        h.anchor = twinA.Transform;
        h.marker = second;
        h.asset = asset;
        h.objects = [hidden, root, twinA];
        // Goes through the property into a private field marked as stored, which shows that
        // storage does not depend on visibility.
        h.Secret = 77;
        h.pending.Enqueue(4);
        h.pending.Enqueue(2);
        FieldHolder peer = hidden.AddComponent<FieldHolder>();
        // Together with h.peer below this forms a cycle between two components, which can only be
        // restored once both exist.
        peer.peer = h;
        peer.Enabled = false;
        h.peer = peer;
        return w;
    }

    [Fact]
    public void A_saved_scene_loads_back_with_every_field_and_reference()
    {
        World original = BuildRich();
        SceneFile.Save(original, _f.Store, "scenes/Rich.json");

        (World w, SceneManager scenes) = NewWorld();
        // The plain name is resolved to scenes/Rich.json, the path used for saving.
        scenes.LoadScene("Rich");

        Assert.Equal("Rich", scenes.CurrentSceneName);
        SceneObject root = w.Find("Root")!;
        Assert.Equal(("Player", 7), (root.Tag, root.Layer));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // The angle test accepts a tiny deviation, while the twin's rotation below must match
        // exactly.
        Assert.True(Rotations.Angle(Rotations.Euler(10, 20, 30), root.Transform.LocalRotation) < 1e-3f);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        // Both twins have the same name, so only their order under Root tells them apart; the
        // checks below rely on it.
        Transform[] twins = root.Transform.Children.ToArray();
        Assert.Equal(["Twin", "Twin"], twins.Select(static t => t.SceneObject.Name));
        Assert.Equal(original.Find("Root")!.Transform.Children[1].LocalRotation, twins[1].LocalRotation);
        SceneObject hidden = w.Objects.Single(static o => o.Name == "Hidden");
        Assert.False(hidden.ActiveSelf);

        FieldHolder h = root.RequireComponent<FieldHolder>();
        Assert.Equal((-5, 0.3f, true, "naïve \"quote\"", Shade.Light), (h.count, h.speed, h.flag, h.label, h.shade));
        Assert.Equal((new Vector3(0.1f, -0.2f, 1e6f), Quaternion.Normalize(new Quaternion(1, 2, 3, 4)), new Color(3, 0.5f, -1, 0.25f)), (h.offset, h.turn, h.tint));
        Assert.Equal((new Int3(-1, 0, 65), new Int2(4, -4), 77), (h.cell, h.cell2, h.Secret));
        Assert.Equal([3, 1, 2], h.ids);
        Assert.Equal([4, 2], h.pending);
        Assert.Equal((new Int3(1, 1, 1), 9), (h.parts[0].pos, h.parts[0].id));
        Assert.Equal("n2", h.nested!.inner!.label);
        Assert.Same(twins[1].Children[0].SceneObject, h.target);
        Assert.Equal("a/b[c]\\d", h.target!.Name);
        Assert.Same(twins[0], h.anchor);
        // Index 1 is the second Marker, the one the saved field pointed at. Falling back to the
        // first would give id 1 instead of 2.
        Assert.Same(twins[1].SceneObject.GetComponents<Marker>()[1], h.marker);
        Assert.Equal(2, h.marker!.id);
        // The asset reference must lead to the store's shared instance, not to a copy made for
        // this scene.
        Assert.Same(_f.Store.Load<EveryKindAsset>("assets/rich.json"), h.asset);
        Assert.Equal([hidden, root, twins[0].SceneObject], h.objects);
        FieldHolder peer = hidden.RequireComponent<FieldHolder>();
        Assert.Same(h, peer.peer);
        Assert.Same(peer, h.peer);
        Assert.False(peer.Enabled);

        // Writing the loaded scene gives the same file: nothing was lost or reordered.
        Assert.Equal(Encoding.UTF8.GetString(SceneFile.Serialize(original, _f.Store, "x")), Encoding.UTF8.GetString(SceneFile.Serialize(w, _f.Store, "x")));
    }

    [Fact]
    public void Fields_are_restored_before_any_handler_and_references_reach_forward()
    {
        // First refers to Last/Child, which stands later in the file. Its reference can only be
        // filled in once the later objects exist, and no handler may run before that.
        WriteScene("Order", """
            {"name": "First", "components": [{"type": "FieldHolder", "fields": {"count": 4, "target": {"object": "Last/Child"}}}]},
            {"name": "Last", "children": [{"name": "Child"}]}
            """);
        (World w, SceneManager scenes) = NewWorld();
        scenes.LoadScene("Order");
        FieldHolder h = w.Find("First")!.RequireComponent<FieldHolder>();
        // The first event records the count and the target's name, so it proves that both fields
        // were set when OnFieldsRestored ran, ahead of creation and enabling.
        Assert.Equal(["restored count=4 target=Child", "created", "enabled"], h.events);
    }

    [Theory]
    [InlineData("System.IO.FileInfo", "'System.IO.FileInfo' is not a component type of the game's registered assemblies")]
    [InlineData("Pointfall.Platform.Core.World", "'Pointfall.Platform.Core.World' is not a component type of the game's registered assemblies")]
    [InlineData("Pointfall.Platform.Tests.Storage.EveryKindAsset", "is not a component type (expected a type deriving from Component)")]
    [InlineData("Nope", "'Nope' is not a component type")]
    public void Unknown_or_foreign_component_types_are_refused(string type, string message)
    {
        WriteScene("Bad", $$"""{"name": "Thing", "components": [{"type": "{{type}}"}]}""");
        (World w, SceneManager scenes) = NewWorld();
        // Placed in the world beforehand to show that a refused scene leaves the present one
        // untouched.
        w.CreateObject("Survivor");
        ContentException ex = Assert.Throws<ContentException>(() => scenes.LoadScene("Bad"));
        // Cuts the message just after the component name: the first \"': \" follows the type, as
        // the object name is followed by a comma, and + 3 keeps those three characters. The
        // remainder is checked separately.
        Assert.Equal($"scenes/Bad.json: object 'Thing', component '{type}': ", ex.Message[..(ex.Message.IndexOf("': ", StringComparison.Ordinal) + 3)]);
        Assert.Contains(message, ex.Message);
        Assert.NotNull(w.Find("Survivor"));
    }

    [Fact]
    public void Components_of_an_unregistered_assembly_are_refused()
    {
        using var bare = new StorageFixture(registerTests: false);
        // The type is valid and spelled in full, so the missing registration of its assembly is
        // the only ground for refusal.
        bare.Write("scenes/S.json", Scene("""{"name": "A", "components": [{"type": "Pointfall.Platform.Tests.Storage.Marker"}]}"""));
        (_, SceneManager scenes) = NewWorld(bare);
        Assert.Contains("is not a component type of the game's registered assemblies", Assert.Throws<ContentException>(() => scenes.LoadScene("S")).Message);
    }

    /// <summary>
    /// A component reference without a \"component\" entry takes the type from the field and the
    /// number 0, hence 'has no Marker number 0 (it has 0)' for an object without markers. The last
    /// row shows that a public field marked as not stored is refused like an unknown one.
    /// </summary>
    [Theory]
    [InlineData("\"count\": 1.5", "component 'FieldHolder', field 'count': expected a whole number from -2147483648 to 2147483647, found the number 1.5.")]
    [InlineData("\"tint\": [1, 1, 1]", "component 'FieldHolder', field 'tint': expected an array of 4 numbers [r, g, b, a], found an array of 3 values.")]
    [InlineData("\"shade\": \"Grey\"", "component 'FieldHolder', field 'shade': expected one of Dark, Light, Neon (a name or its number), found the string \"Grey\".")]
    [InlineData("\"parts\": [{\"pos\": [1, 2, 3], \"id\": \"x\"}]", "component 'FieldHolder', field 'parts[0].id': expected a whole number")]
    [InlineData("\"target\": {\"object\": \"Nowhere\"}", "component 'FieldHolder', field 'target': expected a scene-object reference {\"object\": \"path/to/object\"} or null, but the scene has no object 'Nowhere'.")]
    [InlineData("\"target\": \"Other\"", "component 'FieldHolder', field 'target': expected a scene-object reference")]
    [InlineData("\"marker\": {\"object\": \"Other\"}", "component 'FieldHolder', field 'marker': object 'Other' has no Marker number 0 (it has 0).")]
    [InlineData("\"marker\": {\"object\": \"Other\", \"component\": \"FieldHolder\"}", "field 'marker': expected a reference to a Marker, but it names a FieldHolder.")]
    [InlineData("\"marker\": {\"object\": \"Other\", \"component\": \"System.IO.FileInfo\"}", "field 'marker': the referenced component type is refused: 'System.IO.FileInfo' is not a component type")]
    [InlineData("\"asset\": {\"asset\": \"none.json\"}", "field 'asset': the referenced asset could not be loaded: none.json: no such file")]
    [InlineData("\"missing\": 1", "component 'FieldHolder', field 'missing': no such stored field on FieldHolder; expected one of count, speed,")]
    [InlineData("\"restoredWith\": \"x\"", "field 'restoredWith': no such stored field on FieldHolder")]
    public void BadValuesNameFileObjectComponentFieldAndExpectation(string field, string message)
    {
        // The holder sits one level down so that the message has to give the path 'Parent/Me'.
        // 'Other' is an object without components, there for the marker rows to point at.
        WriteScene("Bad", $$$"""{"name": "Parent", "children": [{"name": "Me", "components": [{"type": "FieldHolder", "fields": { {{{field}}} }}]}]}, {"name": "Other"}""");
        (_, SceneManager scenes) = NewWorld();
        ContentException ex = Assert.Throws<ContentException>(() => scenes.LoadScene("Bad"));
        // The message is passed as the failure text, so a mismatch shows what was really reported.
        Assert.True(ex.Message.StartsWith("scenes/Bad.json: object 'Parent/Me', component 'FieldHolder', field '", StringComparison.Ordinal), ex.Message);
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// A name that is no string leaves nothing to report, so the object appears as ''. Layers run
    /// from 0 to 31, which makes 32 the first bad one. Marker is a plain Component and not a
    /// Behaviour, so it has no 'enabled' to set.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": 3}", "object '': expected \"name\" to be a string.")]
    [InlineData("{\"name\": \"A\", \"layer\": 32}", "object 'A', field 'layer': expected a whole number from 0 to 31")]
    [InlineData("{\"name\": \"A\", \"rotation\": [1, 2]}", "object 'A', field 'rotation': expected Euler angles in degrees [x, y, z] or a quaternion [x, y, z, w]")]
    [InlineData("{\"name\": \"A\", \"colour\": 1}", "object 'A': unexpected entry 'colour'")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Marker\", \"enabled\": false}]}", "object 'A', component 'Marker', field 'enabled': expected true or false on a behaviour")]
    public void BadObjectEntriesAreNamed(string obj, string message)
    {
        WriteScene("Bad", obj);
        (_, SceneManager scenes) = NewWorld();
        ContentException ex = Assert.Throws<ContentException>(() => scenes.LoadScene("Bad"));
        Assert.StartsWith("scenes/Bad.json: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Absurd_scenes_are_refused_before_they_are_built()
    {
        (_, SceneManager scenes) = NewWorld();
        scenes.Limits.MaxObjects = 50;
        // 51 objects against a limit of 50, one more than allowed.
        WriteScene("Many", string.Join(",", Enumerable.Range(0, 51).Select(static i => $$"""{"name": "o{{i}}"}""")));
        Assert.Contains("more than 50 objects", Assert.Throws<ContentException>(() => scenes.LoadScene("Many")).Message);

        scenes.Limits.MaxElements = 100;
        // One object with 101 numbers stays within the object limit set earlier, so only the
        // element limit can refuse it.
        WriteScene("Big", $$$"""{"name": "A", "components": [{"type": "FieldHolder", "fields": {"ids": [{{{string.Join(",", Enumerable.Repeat(0, 101))}}}]}}]}""");
        Assert.Contains("field 'ids': the file holds more than 100 array elements", Assert.Throws<ContentException>(() => scenes.LoadScene("Big")).Message);

        // Opens 80 objects with a child list each, puts one object in the middle and closes them
        // again. That also makes 81 objects against the limit of 50, yet the expected error is
        // about JSON, so the parse must fail on depth before objects are counted.
        string deep = string.Concat(Enumerable.Repeat("{\"name\": \"d\", \"children\": [", 80)) + "{\"name\": \"x\"}" + string.Concat(Enumerable.Repeat("]}", 80));
        WriteScene("Deep", deep);
        Assert.Contains("not valid JSON", Assert.Throws<ContentException>(() => scenes.LoadScene("Deep")).Message);

        _f.Write("scenes/Future.json", """{"format": 2, "objects": []}""");
        Assert.Contains("expected \"format\": 1, found the number 2", Assert.Throws<ContentException>(() => scenes.LoadScene("Future")).Message);

        // A name that tries to leave the scene folder is an argument error, unlike a well-formed
        // name without a file, which is a content error.
        Assert.Throws<ArgumentException>(() => scenes.LoadScene("../secret"));
        Assert.Contains("no such file", Assert.Throws<ContentException>(() => scenes.LoadScene("Absent")).Message);
    }

    [Fact]
    public void Background_load_reports_rising_progress_and_switches_when_done()
    {
        // Makes 300 objects with two components each. They all target o0, so the built scene must
        // resolve 300 references to one object.
        WriteScene("Big", string.Join(",", Enumerable.Range(0, 300).Select(static i =>
            "{\"name\": \"o" + i + "\", \"components\": [{\"type\": \"Marker\", \"fields\": {\"id\": " + i + "}}, {\"type\": \"FieldHolder\", \"fields\": {\"target\": {\"object\": \"o0\"}}}]}")));
        (World w, SceneManager scenes) = NewWorld();
        // A small budget per frame spreads the build over many steps; with a large one there would
        // be too few progress values to judge.
        scenes.UnitsPerFrame = 50;
        FrameCounter oldScene = w.CreateObject("Old").AddComponent<FrameCounter>();

        SceneLoadOperation op = scenes.LoadSceneInBackground("Big");
        Assert.Same(op, scenes.ActiveOperation);
        // Waiting for the reading thread first keeps its timing out of the test: the loop below
        // then measures only the work done in frames.
        scenes.WaitForBackgroundReading();
        var seen = new List<float> { op.Progress };
        int frames = 0;
        // The cap of 1000 frames turns a load that never finishes into a failed assertion instead
        // of a hang.
        while (!op.IsDone && frames++ < 1000)
        {
            // Checked before each step, so up to the frame that switches, the old scene is in
            // place and no part of the new one can be found.
            Assert.NotNull(w.Find("Old"));
            Assert.Null(w.Find("o0"));
            w.Step();
            seen.Add(op.Progress);
        }

        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Count > 10, $"the build took only {seen.Count} frames");
        // Zipping the list with itself shifted by one pairs neighbours: [a, b, c] gives (a, b) and
        // (b, c). Progress may stand still but not fall.
        Assert.All(seen.Zip(seen.Skip(1)), static p => Assert.True(p.Second >= p.First));
        // A value of 1 is reserved for the finished load, so no earlier reading may reach it.
        Assert.All(seen.SkipLast(1), static p => Assert.True(p < 1f));
        Assert.True(seen.Distinct().Count() > 8);
        // The list holds one reading from before the loop and one per step, so Count - 1 frames
        // ran. The old scene must have seen them, with one allowed to be missed around the switch.
        Assert.True(oldScene.frames >= seen.Count - 2);
        Assert.False(oldScene.IsAlive);
        Assert.Equal("Big", scenes.CurrentSceneName);
        Assert.Equal(299, w.Find("o299")!.RequireComponent<Marker>().id);
        Assert.Same(w.Find("o0"), w.Find("o150")!.RequireComponent<FieldHolder>().target);
        Assert.Null(scenes.ActiveOperation);
    }

    [Fact]
    public void A_failed_background_load_keeps_the_current_scene()
    {
        WriteScene("Broken", """{"name": "A", "components": [{"type": "FieldHolder", "fields": {"count": "many"}}]}""");
        (World w, SceneManager scenes) = NewWorld();
        w.CreateObject("Old");
        SceneLoadOperation op = scenes.LoadSceneInBackground("Broken");
        // Lets the reading finish first, so ten steps are plenty for the error to surface.
        scenes.WaitForBackgroundReading();
        for (int i = 0; i < 10 && !op.IsDone; i++)
        {
            w.Step();
        }
        Assert.True(op.IsDone);
        // Nobody is there to catch an exception from a background load, so the failure arrives
        // through op.Error and the log.
        Assert.Contains("object 'A', component 'FieldHolder', field 'count'", op.Error);
        Assert.True(w.Log.Contains("SCENE: could not load 'Broken'"));
        Assert.NotNull(w.Find("Old"));
        Assert.Null(w.Find("A"));
    }

    [Fact]
    public void Code_built_scenes_load_at_once_or_in_the_background()
    {
        (World w, SceneManager scenes) = NewWorld();
        scenes.RegisterScene("Menu", static world => world.CreateObject("MenuRoot"));
        scenes.RegisterScene("Game", static world => world.CreateObject("GameRoot").AddComponent<Marker>());
        scenes.LoadScene("Menu");
        Assert.NotNull(w.Find("MenuRoot"));
        SceneLoadOperation op = scenes.LoadSceneInBackground("Game");
        // Holds back a load that could otherwise complete: after three steps the old scene still
        // stands. Once the flag is set again a single step performs the switch.
        op.AllowSwitch = false;
        w.Step(3);
        Assert.False(op.IsDone);
        Assert.NotNull(w.Find("MenuRoot"));
        op.AllowSwitch = true;
        w.Step();
        Assert.True(op.IsDone);
        Assert.Null(w.Find("MenuRoot"));
        Assert.NotNull(w.Find("GameRoot"));
        Assert.Equal("Game", scenes.CurrentSceneName);
    }

    [Fact]
    public void Loading_from_a_handler_switches_at_the_end_of_that_frame()
    {
        (World w, SceneManager scenes) = NewWorld();
        scenes.RegisterScene("Next", static world => world.CreateObject("NextRoot"));
        // The component calls LoadScene in OnFrame and notes directly afterwards whether it is
        // still alive. Together with destroyed this shows that the call only asks for the switch,
        // which happens before Step returns.
        SwitchOnFrame s = w.CreateObject("Switcher").AddComponent<SwitchOnFrame>();
        s.scene = "Next";
        w.Step();
        Assert.True(s.stillAliveAfterCall);
        Assert.True(s.destroyed);
        Assert.NotNull(w.Find("NextRoot"));
        Assert.Null(w.Find("Switcher"));
    }

    [Fact]
    public void A_manager_first_reached_from_a_routine_still_switches_at_the_frames_end()
    {
        // Built without NewWorld, which would already create the manager. It also gets no store,
        // which is enough here because 'Next' is built by code.
        var w = new World(seed: 1);
        w.Log.ConsoleEnabled = false;
        w.CreateObject("First").AddComponent<SwitchFromRoutine>().scene = "Next";
        w.CreateObject("Second").AddComponent<SwitchFromRoutine>().scene = "Next";
        // Runs both routines up to their first yield. They have not touched the manager yet, which
        // the next line confirms.
        w.Step();
        Assert.False(w.TryGetSystem(out SceneManager _));

        // Both routines run in this frame; the first creates the manager and asks for the switch.
        w.Step();

        // The second routine registers 'Next' again and repeats the request in the same frame;
        // neither may raise an exception. The log's counter is read because it would reveal one
        // that did not reach the test.
        Assert.Equal(0, w.Log.ExceptionCount);
        Assert.NotNull(w.Find("NextRoot"));
        Assert.Null(w.Find("First"));
        Assert.Equal("Next", w.GetSystem<SceneManager>().CurrentSceneName);
    }

    [Fact]
    public void A_scene_that_loads_another_on_creation_is_followed_after_its_own_switch()
    {
        WriteScene("A", """{"name": "ARoot", "components": [{"type": "SwitchOnCreate", "fields": {"scene": "B"}}]}""");
        (World w, SceneManager scenes) = NewWorld();
        scenes.RegisterScene("B", static world => world.CreateObject("BRoot"));
        // ARoot asks for B while A is still being brought in. The request must wait until that
        // switch is complete and is then served before this call returns, as no Step follows.
        scenes.LoadScene("A");
        Assert.Equal("B", scenes.CurrentSceneName);
        Assert.NotNull(w.Find("BRoot"));
        Assert.DoesNotContain(w.Objects, static o => o.Name == "ARoot");
    }

    [Fact]
    public void Save_scene_writes_the_current_scene_and_changed_assets()
    {
        var asset = new EntryListAsset();
        _f.Store.Add(asset, "a.json");
        (World w, SceneManager scenes) = NewWorld();
        scenes.RegisterScene("Work", static world => world.CreateObject("Made").AddComponent<Marker>().id = 5);
        scenes.LoadScene("Work");
        asset.size = new Int3(3, 3, 3);
        // The scene does not refer to this asset, so finding the change on disk shows that
        // SaveScene also writes marked assets unrelated to the scene.
        asset.MarkChanged();
        scenes.SaveScene("Saved");
        Assert.Contains("\"name\": \"Made\"", _f.Read("scenes/Saved.json"));
        // Read through a new store, since the present one would return the instance edited above.
        Assert.Equal(new Int3(3, 3, 3), _f.FreshStore().Load<EntryListAsset>("a.json").size);
        // 'Saved' was never registered, so this load goes through the file just written and not
        // through the builder of 'Work'.
        scenes.LoadScene("Saved");
        Assert.Equal(5, w.Find("Made")!.RequireComponent<Marker>().id);
    }

    [Fact]
    public void Saving_a_reference_outside_the_scene_or_of_a_foreign_type_fails()
    {
        (World w, _) = NewWorld();
        (World other, _) = NewWorld();
        // The target lives in a second world. A scene file addresses objects by their path within
        // the scene, so there is nothing valid to write and saving must fail.
        w.CreateObject("A").AddComponent<FieldHolder>().target = other.CreateObject("Elsewhere");
        ContentException ex = Assert.Throws<ContentException>(() => SceneFile.Serialize(w, _f.Store, "scenes/S.json"));
        Assert.Equal("scenes/S.json: object 'A', component 'FieldHolder', field 'target': the referenced object 'Elsewhere' is not part of the scene being saved.", ex.Message);
    }

    [Fact]
    public void Meshes_and_materials_are_stored_inline_or_shared_through_their_files()
    {
        var tex = new Texture2D(1, 1);
        tex.SetPixel(0, 0, new Color(0, 1, 0, 1));
        Directory.CreateDirectory(Path.Combine(_f.Root, "tex"));
        File.WriteAllBytes(_f.Store.FullPath("tex/g.png"), tex.EncodeToPng());
        // The texture is loaded from its file, not taken from tex, so the material can refer to it
        // by path.
        var shared = new Material { Name = "Shared", Color = new Color(1, 0, 0, 1), Unlit = true, MainTexture = _f.Store.Load<Texture2D>("tex/g.png") };
        shared.SetFloat("_PointSize", 3);
        // Saving the material as a resource ties it to a file. The scene then stores a reference
        // to it, while the mesh and the material 'Mine' have no file and are written inline.
        _f.Store.SaveResource(shared, "materials/shared.json");
        (World w, _) = NewWorld();
        var mesh = new Mesh { Name = "Tri", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Colors = [new Color(2, 0, 0, 1), Color.White, Color.Black] };
        mesh.SetTriangles([0, 2, 1]);
        // Two objects use the same mesh and material, which lets the test check after loading
        // whether the material is still shared.
        for (int i = 0; i < 2; i++)
        {
            SceneObject o = w.CreateObject("R" + i);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().Material = shared;
        }
        SceneObject own = w.CreateObject("Own");
        own.AddComponent<MeshRenderer>().Material = new Material { Name = "Mine", Color = new Color(0, 0, 1, 0.5f) };
        SceneFile.Save(w, _f.Store, "scenes/Render.json");

        AssetStore fresh = _f.FreshStore();
        (World loaded, SceneManager scenes) = NewWorld();
        // NewWorld wired the manager to the fixture's store, which still holds the material made
        // above. Switching to the fresh store forces it to be read from disk.
        scenes.Configure(fresh);
        scenes.LoadScene("Render");
        Material m0 = loaded.Find("R0")!.RequireComponent<MeshRenderer>().Material!;
        // Two references to one file must give one instance, so that a change to the material
        // shows on both objects.
        Assert.Same(m0, loaded.Find("R1")!.RequireComponent<MeshRenderer>().Material);
        Assert.Equal(("Shared", new Color(1, 0, 0, 1), true, 3f), (m0.Name, m0.Color, m0.Unlit, m0.GetFloat("_PointSize")));
        Assert.Equal(new Color(0, 1, 0, 1), m0.MainTexture!.GetPixel(0, 0));
        Material mine = loaded.Find("Own")!.RequireComponent<MeshRenderer>().Material!;
        Assert.Equal(("Mine", new Color(0, 0, 1, 0.5f)), (mine.Name, mine.Color));
        Mesh m = loaded.Find("R0")!.RequireComponent<MeshFilter>().SharedMesh!;
        // The mesh came back from the scene file itself, so vertices, indices and colours are
        // compared by content.
        Assert.Equal(mesh.Vertices, m.Vertices);
        Assert.Equal(mesh.Indices, m.Indices);
        Assert.Equal(mesh.Colors, m.Colors);
        Assert.Equal(MeshTopology.Triangles, m.Topology);
    }

    [Fact]
    public void A_mesh_whose_indices_miss_its_vertices_is_refused()
    {
        // With a single vertex only index 0 is valid, so the 5 points past the end. The field is
        // addressed by its private name, _sharedMesh, and the error path leads on into the inline
        // mesh.
        WriteScene("M", """{"name": "A", "components": [{"type": "Pointfall.Platform.Rendering.MeshFilter", "fields": {"_sharedMesh": {"mesh": {"vertices": [[0, 0, 0]], "indices": [0, 0, 5]}}}}]}""");
        (_, SceneManager scenes) = NewWorld();
        ContentException ex = Assert.Throws<ContentException>(() => scenes.LoadScene("M"));
        Assert.Contains("object 'A', component 'MeshFilter', field '_sharedMesh.mesh.indices': the indices do not fit the vertices", ex.Message);
    }

    [Fact]
    public void Every_stored_field_of_the_platforms_components_can_be_stored()
    {
        // Problems are collected instead of asserted one by one, so a failure lists every
        // offending field at once.
        var problems = new List<string>();
        // Takes the component types known to a registry to which the test registers nothing. A new
        // component with a field of an unsupported type fails here, before any scene tries to save
        // it.
        foreach (Type t in new TypeRegistry().ComponentTypes)
        {
            foreach (System.Reflection.FieldInfo f in StoredFields.Of(t))
            {
                if (ValueShape.Of(f.FieldType).Kind == ValueKind.Unsupported)
                {
                    problems.Add($"{t.Name}.{f.Name}: {f.FieldType.Name}");
                }
            }
        }
        Assert.Empty(problems);
    }
}
