using Pointfall.Game.Flow;
using Pointfall.Platform.Ads;
using Pointfall.Platform.Core;

namespace Pointfall.Game.Tests.Flow;

public class MenuTests
{
    private const string Initialised = "ADS: initialised (local service, no network)";
    private const string Loaded = "ADS: interstitial loaded";

    private sealed class Fixture
    {
        public World World { get; } = new();
        public RecordingScenes Scenes { get; } = new();
        public AdService Ads => World.GetSystem<AdService>();
        public Menu Menu { get; private set; } = null!;

        public Fixture(bool withManager = true, bool rewardedAlready = false)
        {
            World.Log.ConsoleEnabled = false;
            World.GetSystem<FlowScenes>().Switch = Scenes;
            Ads.RewardedShown = rewardedAlready;
            if (withManager)
            {
                World.CreateObject("Ads").AddComponent<AdsManager>();
            }
            Menu = World.CreateObject("Menu").AddComponent<Menu>();
        }

        public List<string> Infos => World.Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                World.RunFrame(0.25f);
            }
        }
    }

    [Fact]
    public void The_set_up_messages_reach_the_debug_text_each_on_its_own_line_after_an_empty_one()
    {
        var f = new Fixture();

        List<string> texts = f.Infos.Where(m => m.StartsWith("DEBUG LOG: ", StringComparison.Ordinal)).ToList();

        Assert.Equal(
        [
            $"DEBUG LOG: \n\n{Initialised}\n",
            $"DEBUG LOG: \n\n{Initialised}\n\n{Loaded}\n",
        ], texts);
        Assert.Equal(["DEBUG LOG: ", "", Initialised, "", Loaded, ""], texts[^1].Split('\n'));
        Assert.True(f.Ads.IsInterstitialLoaded);
    }

    [Fact]
    public void Play_shows_the_advert_and_switches_one_second_later_with_the_advert_still_up()
    {
        var f = new Fixture();
        f.Frames(1);

        f.Menu.Play();
        Assert.True(f.Ads.Card.IsVisible);
        f.Frames(3);
        Assert.Empty(f.Scenes.Loaded);

        f.Frames(1);

        Assert.Equal(["Loading Scene"], f.Scenes.Loaded);
        Assert.True(f.Ads.Card.IsVisible);
        Assert.True(f.World.Log.Contains("Starting game..."));
    }

    [Fact]
    public void Pressing_Play_again_while_the_switch_is_pending_does_nothing()
    {
        var f = new Fixture();
        f.Frames(1);

        f.Menu.Play();
        f.Frames(2);
        f.Menu.Play();
        f.Menu.Play();
        f.Frames(8);

        Assert.Equal(["Loading Scene"], f.Scenes.Loaded);
        Assert.Equal(1, f.Ads.ShownCount);
        Assert.DoesNotContain(f.Infos, m => m.Contains("nothing shown", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rewarded_advert_already_shown_switches_in_the_first_frame_and_only_once()
    {
        var f = new Fixture(rewardedAlready: true);
        Assert.Empty(f.Scenes.Loaded);

        f.Frames(1);
        Assert.Equal(["Loading Scene"], f.Scenes.Loaded);

        f.Frames(10);
        Assert.Single(f.Scenes.Loaded);
    }

    [Fact]
    public void The_rewarded_flag_cancels_a_pending_switch_and_switches_at_once()
    {
        var f = new Fixture();
        f.Frames(1);
        f.Menu.Play();
        f.Frames(1);

        f.Ads.RewardedShown = true;
        f.Frames(1);
        Assert.Equal(["Loading Scene"], f.Scenes.Loaded);
        Assert.False(f.Menu.IsCallPending(nameof(Menu.LoadScene)));

        f.Frames(8);
        Assert.Single(f.Scenes.Loaded);
    }

    [Fact]
    public void The_manager_is_found_in_the_scene_when_not_set_and_the_service_serves_without_one()
    {
        var found = new Fixture();
        Assert.NotNull(found.Menu.adsManager);
        Assert.Same(found.World.FindComponent<AdsManager>(), found.Menu.adsManager);

        var none = new Fixture(withManager: false);
        Assert.Null(none.Menu.adsManager);
        Assert.True(none.Ads.IsInterstitialLoaded);
        none.Menu.Play();
        Assert.True(none.Ads.Card.IsVisible);
    }

    [Fact]
    public void A_disabled_menu_no_longer_receives_debug_messages()
    {
        var f = new Fixture();
        int before = f.Infos.Count(m => m.StartsWith("DEBUG LOG: ", StringComparison.Ordinal));

        f.Menu.Enabled = false;
        f.Ads.LoadInterstitial();
        Assert.Equal(before, f.Infos.Count(m => m.StartsWith("DEBUG LOG: ", StringComparison.Ordinal)));

        f.Menu.Enabled = true;
        f.Ads.LoadInterstitial();
        Assert.Equal(before + 1, f.Infos.Count(m => m.StartsWith("DEBUG LOG: ", StringComparison.Ordinal)));
        Assert.Equal(1, f.Ads.SubscriberCount);
    }

    [Fact]
    public void Quit_asks_the_program_to_end()
    {
        var f = new Fixture();
        f.Menu.Quit();
        Assert.True(f.World.QuitRequested);
    }
}
