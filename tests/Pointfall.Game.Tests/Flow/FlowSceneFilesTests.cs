/*
 * Loads scenes from the real content folder and checks the references and button bindings saved in
 * them. Load builds a fresh world for each test and returns it once the scene is in place. Editing
 * those scene files can therefore fail these tests with no change in code.
 */
using Pointfall.Game.Flow;
using Pointfall.Platform.Ads;
using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Flow;

/// <summary>The menu and loading scenes the game ships with load and are wired to the flow.</summary>
public class FlowSceneFilesTests
{
    /// <summary>
    /// The game assembly is registered and the store configured before the scene loads, so that the
    /// component types named in the file can be found. The store gets the world's log, whose errors
    /// the loading test counts.
    /// </summary>
    private static (World World, SceneManager Scenes) Load(string scene)
    {
        var world = new World();
        world.Log.ConsoleEnabled = false;
        var types = new TypeRegistry();
        types.Register(typeof(Menu).Assembly);
        SceneManager scenes = world.GetSystem<SceneManager>();
        scenes.Configure(new AssetStore(DataFolders.ResolveContentDir(), types, world.Log));
        scenes.LoadScene(scene);
        return (world, scenes);
    }

    [Fact]
    public void The_menu_scene_binds_Play_and_Quit_to_the_menu_and_names_its_advertising_manager()
    {
        (World world, _) = Load("Menu");

        Menu menu = world.FindComponent<Menu>()!;
        Assert.Same(world.FindComponent<AdsManager>(), menu.adsManager);
        // Single throws unless exactly one call is bound, so a missing or doubled binding fails
        // too.
        Assert.Equal(menu, world.Find("Play")!.GetComponent<Button>()!.ClickCalls.Single().Target);
        Assert.Equal(nameof(Menu.Play), world.Find("Play")!.GetComponent<Button>()!.ClickCalls.Single().Method);
        Assert.Equal(nameof(Menu.Quit), world.Find("Quit")!.GetComponent<Button>()!.ClickCalls.Single().Method);

        // Clicking goes through the saved binding: the advert card shows at once, while LoadScene
        // only waits as a pending call.
        world.Find("Play")!.GetComponent<Button>()!.Click();
        Assert.True(world.GetSystem<AdService>().Card.IsVisible);
        Assert.True(menu.IsCallPending(nameof(Menu.LoadScene)));
    }

    [Fact]
    public void The_loading_scene_loads_Game_and_its_bar_fill_starts_empty()
    {
        (World world, _) = Load("Loading Scene");

        SceneLoader loader = world.FindComponent<SceneLoader>()!;
        Assert.Equal("Game", loader.sceneName);
        Assert.Same(world.Find("Bar Fill")!.GetComponent<RectTransform>(), loader.loadingImage);
        Assert.Equal(0f, loader.loadingImage!.AnchorMax.X);
        Assert.Equal(0, world.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
