/*
 * Tests that a UI scene survives being saved and loaded, and that its bound calls still work under
 * the same access rules. Each test builds a world, writes it with SceneFile.Save, and loads it by
 * name through the SceneManager of a second world. The two worlds share only the store of the
 * storage fixture, so whatever the second one shows must have come from the file. xUnit creates a
 * new instance of the class for each test case, and Dispose then releases that case's store.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Tests.Storage;
using Pointfall.Platform.UI;

namespace Pointfall.Platform.Tests.UI;

public sealed class UiSceneTests : IDisposable
{
    private readonly StorageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A component whose public operations a scene binds to controls.</summary>
    public sealed class Picker : Behaviour
    {
        public readonly List<string> Seen = new();

        public void UpdateColorR(float v) => Seen.Add($"R {v}");

        public void Play() => Seen.Add("Play");

        /// <summary>
        /// Has to stay private, since the "Reset" case expects a call to it to be refused.
        /// </summary>
        private void Reset() => Seen.Add("Reset");

        public void Touch() => Reset();
    }

    /// <summary>
    /// The scene manager needs the store before LoadScene can find anything. The screen size is the
    /// same in each world, so pixel rects can be compared between them.
    /// </summary>
    private World NewWorld()
    {
        var w = new World(seed: 1);
        w.Log.ConsoleEnabled = false;
        w.GetSystem<SceneManager>().Configure(_f.Store);
        w.GetSystem<UiSystem>().ScreenSize = new Vector2(960f, 540f);
        return w;
    }

    [Fact]
    public void Controls_with_their_layout_and_bound_calls_load_back_from_a_scene_file_and_still_call()
    {
        World original = NewWorld();
        SceneObject canvas = original.CreateObject("Canvas");
        canvas.AddComponent<Canvas>().SortOrder = 3;
        Picker picker = original.CreateObject("Picker").AddComponent<Picker>();
        SceneObject s = original.CreateObject("SliderR", canvas);
        s.AddComponent<RectTransform>().Set(new Vector2(0f, 1f), new Vector2(0.5f, 1f), new Vector2(10f, -20f), new Vector2(-40f, 60f), new Vector2(0f, 1f));
        Slider slider = s.AddComponent<Slider>();
        slider.ValueChangedCalls.Add(new UiCall(picker, nameof(Picker.UpdateColorR), UiArgument.EventValue));
        SceneObject b = original.CreateObject("PlayButton", canvas);
        b.AddComponent<RectTransform>();
        b.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        b.AddComponent<Button>().ClickCalls.Add(new UiCall(picker, nameof(Picker.Play)));
        // The path matters: LoadScene("Menu") below finds the scene under "scenes/" with the
        // ending ".json".
        SceneFile.Save(original, _f.Store, "scenes/Menu.json");

        World w = NewWorld();
        w.GetSystem<SceneManager>().LoadScene("Menu");
        Assert.Equal(3, w.FindComponent<Canvas>()!.SortOrder);
        Assert.Equal(s.GetComponent<RectTransform>()!.PixelRect, w.Find("SliderR")!.GetComponent<RectTransform>()!.PixelRect);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), w.Find("PlayButton")!.GetComponent<Image>()!.Color);
        Picker loaded = w.FindComponent<Picker>()!;
        // Differs from the slider's starting value, so the change raises the event and runs the
        // loaded binding.
        w.FindComponent<Slider>()!.Value = 0.5f;
        w.FindComponent<Button>()!.Click();
        Assert.Equal(["R 0.5", "Play"], loaded.Seen);
        // The loaded calls must point at the picker of the new world. Had they kept the old
        // target, the entries would have landed here.
        Assert.Empty(picker.Seen);
    }

    // A hand-written scene may name anything; only public operations of the bound component run.
    [Theory]
    [InlineData("Play", true, "")]
    [InlineData("Reset", false, "Picker.Reset(), which is not a public operation")]
    [InlineData("System.IO.File.Delete", false, "not a public operation")]
    public void A_scene_bound_call_runs_only_a_public_operation_of_its_target(string method, bool runs, string logged)
    {
        World original = NewWorld();
        Picker picker = original.CreateObject("Picker").AddComponent<Picker>();
        SceneObject b = original.CreateObject("Button", original.CreateObject("Canvas"));
        // An unusable method name is accepted both here and when the scene is saved and loaded; it
        // is refused only when the call runs. A dotted name such as "System.IO.File.Delete" is
        // looked up as a method of Picker and does not lead to another type.
        b.AddComponent<Button>().ClickCalls.Add(new UiCall(picker, method));
        SceneFile.Save(original, _f.Store, "scenes/Bound.json");

        World w = NewWorld();
        w.GetSystem<SceneManager>().LoadScene("Bound");
        // Click() runs the click calls directly, without a pointer, so the button needs no image
        // and its parent no Canvas component.
        w.FindComponent<Button>()!.Click();
        Assert.Equal(runs ? ["Play"] : [], w.FindComponent<Picker>()!.Seen);
        if (!runs)
        {
            Assert.True(w.Log.Contains(logged), string.Join("\n", w.Log.Entries));
        }
    }
}
