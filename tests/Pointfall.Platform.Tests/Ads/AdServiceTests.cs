/*
 * Checks the advert service's sequence of initialise, load and show, the messages it sends at each
 * stage, and the card's countdown and closing. Make returns a service with a recording subscriber
 * already attached, so the tests can compare messages in order. Other tests go through AdsManager
 * components, which share the one service of their world. State lives in that service, so it
 * outlasts both a single manager and a scene switch.
 */
using Pointfall.Platform.Ads;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Platform.Tests.Ads;

public class AdServiceTests
{
    /// <summary>
    /// The recorder subscribes before any call on the service, so the list starts with the first
    /// message of the test.
    /// </summary>
    private static (World World, AdService Ads, List<string> Messages) Make()
    {
        var world = new World();
        world.Log.ConsoleEnabled = false;
        var messages = new List<string>();
        AdService ads = world.GetSystem<AdService>();
        ads.Subscribe(messages.Add);
        return (world, ads, messages);
    }

    [Fact]
    public void Set_up_load_and_show_each_send_a_message_and_show_returns_at_once_with_the_card_up()
    {
        (World _, AdService? ads, List<string>? messages) = Make();
        ads.Adverts = [("FIRST", "one"), ("SECOND", "two")];

        ads.Initialize();
        ads.LoadInterstitial();
        bool shown = ads.ShowInterstitial();

        Assert.True(shown);
        Assert.Equal(["ADS: initialised (local service, no network)", "ADS: interstitial loaded", "ADS: showing interstitial"], messages);
        Assert.True(ads.Card.IsVisible);
        Assert.Equal(AdCard.DisplaySeconds, ads.Card.TimeLeft);
        Assert.Equal("FIRST", ads.Card.Title);
        Assert.Equal("one", ads.Card.Text);
        // Showing uses up the loaded advert at once, while its card is still up.
        Assert.False(ads.IsInterstitialLoaded);
    }

    /// <summary>
    /// Both rows must end in the same refusal: with no set-up at all, and with set-up but no load.
    /// The last message is read because the second row has already logged its initialisation.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Showing_without_a_loaded_advert_shows_nothing_and_says_so(bool initialise)
    {
        (World _, AdService? ads, List<string>? messages) = Make();
        if (initialise)
        {
            ads.Initialize();
        }

        Assert.False(ads.ShowInterstitial());
        Assert.Equal("ADS: no interstitial loaded; nothing shown", messages[^1]);
        Assert.False(ads.Card.IsVisible);
    }

    [Fact]
    public void Without_adverts_from_the_game_a_card_still_shows_with_a_plain_title()
    {
        (World _, AdService? ads, List<string>? _) = Make();
        // An empty list does not block loading or showing; the card falls back to its own title.
        ads.Adverts = [];

        ads.Initialize();
        ads.LoadInterstitial();

        Assert.True(ads.ShowInterstitial());
        Assert.Equal("ADVERT", ads.Card.Title);
    }

    [Fact]
    public void Loading_before_set_up_fails_with_a_message()
    {
        (World _, AdService? ads, List<string>? messages) = Make();
        ads.LoadInterstitial();
        Assert.False(ads.IsInterstitialLoaded);
        // Single also proves that the failed load sends one message and nothing else.
        Assert.Equal("ADS: cannot load an interstitial before the service is initialised", messages.Single());
    }

    [Fact]
    public void An_advert_is_shown_once_per_load()
    {
        (World _, AdService? ads, List<string> _) = Make();
        ads.Initialize();
        ads.LoadInterstitial();
        Assert.True(ads.ShowInterstitial());
        // The first show consumed the load, so this one fails and is not counted: three calls to
        // show, ShownCount 2. The reload and the last show succeed although the first card has not
        // been closed.
        Assert.False(ads.ShowInterstitial());
        ads.LoadInterstitial();
        Assert.True(ads.ShowInterstitial());
        Assert.Equal(2, ads.ShownCount);
    }

    [Fact]
    public void The_card_counts_down_in_real_time_even_when_the_game_is_paused()
    {
        (World? world, AdService? ads, List<string>? messages) = Make();
        ads.Initialize();
        ads.LoadInterstitial();
        ads.ShowInterstitial();
        // A time scale of 0 stops scaled game time, so a countdown that still moves must be using
        // real frame time.
        world.Time.TimeScale = 0f;

        world.RunFrame(0.25f);
        Assert.Equal(AdCard.DisplaySeconds - 0.25f, ads.Card.TimeLeft, 4);
        // One frame has already run, so 19 more make 20 frames of 0.25 s, or 5 s. Visibility is
        // checked before each frame, which proves the card still stands with 0.25 s left and goes
        // when the time reaches 0.
        for (int i = 0; i < 19; i++)
        {
            Assert.True(ads.Card.IsVisible);
            world.RunFrame(0.25f);
        }

        Assert.False(ads.Card.IsVisible);
        Assert.Equal(0f, ads.Card.TimeLeft);
        Assert.Equal("ADS: interstitial closed", messages[^1]);
    }

    [Fact]
    public void The_close_control_hides_the_card_once()
    {
        (World _, AdService? ads, List<string>? messages) = Make();
        ads.Initialize();
        ads.LoadInterstitial();
        ads.ShowInterstitial();

        ads.Card.Close();
        // Closing a hidden card must do nothing; a second closing message would make the Single
        // check below fail.
        ads.Card.Close();

        Assert.False(ads.Card.IsVisible);
        Assert.Single(messages, "ADS: interstitial closed");
    }

    [Fact]
    public void Subscribers_are_one_list_for_every_manager_and_a_handler_is_listed_once()
    {
        var world = new World();
        world.Log.ConsoleEnabled = false;
        AdsManager first = world.CreateObject("Ads A").AddComponent<AdsManager>();
        AdsManager second = world.CreateObject("Ads B").AddComponent<AdsManager>();
        var got = new List<string>();
        Action<string> handler = got.Add;

        first.SubscribeDebugLog(handler);
        // The same handler is added through a second manager. The shared list keeps it once, so
        // the initialisation message arrives once and not twice.
        second.SubscribeDebugLog(handler);
        second.Initialize();
        Assert.Equal(["ADS: initialised (local service, no network)"], got);
        Assert.True(first.Service.IsInitialized);

        // Removing the handler through the first manager also silences what the second one causes,
        // so got keeps just the earlier message.
        first.UnsubscribeDebugLog(handler);
        second.LoadInterstitial();
        Assert.Single(got);
    }

    [Fact]
    public void A_handler_may_unsubscribe_while_a_message_is_delivered()
    {
        (World _, AdService? ads, List<string>? messages) = Make();
        var late = new List<string>();
        // Declared before the lambda is assigned, so that the lambda can capture the variable and
        // unsubscribe itself by it.
        Action<string>? self = null;
        self = m =>
        {
            late.Add(m);
            ads.Unsubscribe(self!);
        };
        ads.Subscribe(self);

        ads.Initialize();
        ads.LoadInterstitial();

        // The handler hears the first message and is gone for the second. The recorder still gets
        // both, so the removal during delivery did not disturb the other subscriber.
        Assert.Single(late);
        Assert.Equal(2, messages.Count);
    }

    /// <summary>
    /// Each row uses one trigger and leaves the other off, so either must be enough alone.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_debug_key_or_the_inspector_toggle_marks_a_rewarded_advert_as_shown(bool key, bool inspector)
    {
        var world = new World();
        world.Log.ConsoleEnabled = false;
        AdsManager manager = world.CreateObject("Ads").AddComponent<AdsManager>();
        // A step without a trigger must leave the flag clear; otherwise the check after the second
        // step would prove nothing.
        world.Step();
        Assert.False(manager.RewardedShown);

        if (key)
        {
            world.Input.TapKey(Key.F10);
        }
        manager.markRewardedShown = inspector;
        world.Step();

        Assert.True(manager.RewardedShown);
        Assert.True(world.GetSystem<AdService>().RewardedShown);
        // The step that acts on the inspector toggle also resets it, so it works like a button and
        // not like a lasting setting.
        Assert.False(manager.markRewardedShown);
    }

    [Fact]
    public void Service_state_outlasts_a_scene_switch()
    {
        (World? world, AdService? ads, List<string> _) = Make();
        ads.Initialize();
        ads.LoadInterstitial();
        ads.ShowInterstitial();
        ads.RewardedShown = true;

        // Clearing takes the scene's objects away, while the service instance and its flags must
        // come through unchanged.
        world.Clear();

        Assert.Same(ads, world.GetSystem<AdService>());
        Assert.True(ads.IsInitialized);
        Assert.True(ads.Card.IsVisible);
        Assert.True(ads.RewardedShown);
    }
}
