/*
 * Drives the menu from a press of Play through the advert card to the loading scene, along with
 * its key focus, debug text and subscription to the advert service. Make prepares the scene,
 * service and manager before adding the menu, and Frames then moves time on in quarter seconds.
 * The switch is due one second after the press but also waits for the card to close. xUnit creates
 * a new instance of the class for each test, so the world and the build counter start fresh.
 */
using Pointfall.Game.Flow;
using Pointfall.Platform.Ads;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Flow;

public sealed class MenuTests : IDisposable
{
    private const string Initialised = "ADS: initialised (local service, no network)";
    private const string Loaded = "ADS: interstitial loaded";

    private readonly FlowWorld _flow = new();
    /// <summary>
    /// Counts runs of the loading scene's builder, so a switch made twice shows as 2 and not merely
    /// as done.
    /// </summary>
    private int _loadingBuilt;

    private World World => _flow.World;

    private AdService Ads => World.GetSystem<AdService>();

    public void Dispose() => _flow.Dispose();

    private Menu Make(bool withManager = true, bool rewardedAlready = false, bool loadingSceneExists = true)
    {
        if (loadingSceneExists)
        {
            _flow.Scenes.RegisterScene("Loading Scene", w =>
            {
                _loadingBuilt++;
                w.CreateObject("Loading Root");
            });
        }
        Ads.RewardedShown = rewardedAlready;
        if (withManager)
        {
            World.CreateObject("Ads").AddComponent<AdsManager>();
        }
        // The menu is added last because it looks for the manager as it comes up: its adsManager
        // is already set before any frame has run.
        return World.CreateObject("Menu").AddComponent<Menu>();
    }

    private List<string> Infos => World.Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();

    /// <summary>
    /// Adds up each entry's Count, since one log entry can stand for several equal messages;
    /// counting entries could hide a second start.
    /// </summary>
    private int StartingGameCount => World.Log.Entries.Where(e => e.Message == "Starting game...").Sum(e => e.Count);

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Four frames make the one-second delay. A quarter is exact in binary, so the sums
            // land on the due time without rounding.
            World.RunFrame(0.25f);
        }
    }

    [Fact]
    public void The_set_up_messages_reach_the_debug_text_each_on_its_own_line_after_an_empty_one()
    {
        Make();

        List<string> texts = Infos.Where(m => m.StartsWith("DEBUG LOG: ", StringComparison.Ordinal)).ToList();

        // Each message is appended to the text so far as line break, message, line break, and the
        // whole text is logged again. The second entry therefore contains the first. No frame has
        // run, so both messages arrive during set-up.
        Assert.Equal(
        [
            $"DEBUG LOG: \n\n{Initialised}\n",
            $"DEBUG LOG: \n\n{Initialised}\n\n{Loaded}\n",
        ], texts);
        Assert.Equal(["DEBUG LOG: ", "", Initialised, "", Loaded, ""], texts[^1].Split('\n'));
        Assert.True(Ads.IsInterstitialLoaded);
    }

    [Fact]
    public void Play_shows_the_advert_and_switches_once_it_has_closed_never_behind_it()
    {
        Menu menu = Make();
        Frames(1);

        menu.Play();
        Assert.True(Ads.Card.IsVisible);
        Frames(8);
        // Two seconds on: the switch fell due a second ago, but the card is still up, so the menu waits.
        Assert.Equal(0, _loadingBuilt);
        Assert.True(menu.IsAlive);

        // The tap is handled in the next frame. That one frame must both close the card and make
        // the overdue switch, so the card has to take its input before the menu checks it.
        World.Input.TapKey(Key.Escape);
        Frames(1);

        Assert.False(Ads.Card.IsVisible);
        Assert.Equal(1, _loadingBuilt);
        Assert.False(menu.IsAlive);
        Assert.NotNull(World.Find("Loading Root"));
        Assert.Equal("Loading Scene", _flow.Scenes.CurrentSceneName);
        Assert.Equal(1, StartingGameCount);
    }

    [Fact]
    public void A_card_closed_before_the_second_is_up_still_leaves_the_switch_at_one_second()
    {
        Menu menu = Make();
        Frames(1);
        menu.Play();
        World.Input.TapKey(Key.Enter);
        Frames(1);
        Assert.False(Ads.Card.IsVisible);
        Assert.Equal(0, _loadingBuilt);

        // One frame has passed since the press, and three more make 1 s. Closing the card early
        // must not bring the switch forward.
        Frames(3);
        Assert.Equal(1, _loadingBuilt);
        // The Enter that closed the card did not press Play a second time.
        Assert.Equal(1, Ads.ShownCount);
    }

    [Fact]
    public void Waiting_out_the_card_switches_in_the_frame_it_times_out()
    {
        Menu menu = Make();
        Frames(1);
        menu.Play();
        int frames = 0;
        // The counter rises only while the card is visible, so it ends as the number of frames
        // run; the limit of 100 stops a card that never closes from hanging the test.
        while (Ads.Card.IsVisible && frames++ < 100)
        {
            Assert.Equal(0, _loadingBuilt);
            Frames(1);
        }
        Assert.Equal(AdCard.DisplaySeconds / 0.25f, frames);
        // One more frame runs before the check, so a switch in the closing frame or in the one
        // after it passes.
        Frames(1);
        Assert.Equal(1, _loadingBuilt);
    }

    [Fact]
    public void Keys_move_the_focus_over_the_buttons_and_Enter_or_Space_clicks_the_focused_one()
    {
        int plays = 0, quits = 0;
        Button Add(string name, Action clicked)
        {
            SceneObject o = World.CreateObject(name);
            o.AddComponent<RectTransform>();
            o.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 1f);
            Button b = o.AddComponent<Button>();
            b.Clicked += clicked;
            return b;
        }
        // Both buttons exist before the menu does, and menuButtons is expected to list them in
        // creation order. Their handlers only count, so a click here starts no advert or switch.
        Button play = Add("Play", () => plays++);
        Button quit = Add("Quit", () => quits++);
        Menu menu = Make();
        Frames(1);
        Assert.Equal([play, quit], menu.menuButtons);
        Assert.Same(play, menu.FocusedButton);
        Assert.Equal(menu.focusColor, play.GetComponent<Image>()!.Color);

        World.Input.TapKey(Key.Down);
        Frames(1);
        Assert.Same(quit, menu.FocusedButton);
        Assert.Equal(menu.focusColor, quit.GetComponent<Image>()!.Color);
        // A button that loses the focus must get back its own colour, not a fixed default.
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1f), play.GetComponent<Image>()!.Color);

        World.Input.TapKey(Key.Down); // wraps round to the top
        Frames(1);
        Assert.Same(play, menu.FocusedButton);
        // Up from the top wraps to Quit, which Space then clicks; the next Up returns to Play for
        // Enter. Each key gets its own frame so that the moves and clicks happen in this order.
        World.Input.TapKey(Key.Up);
        Frames(1);
        World.Input.TapKey(Key.Space);
        Frames(1);
        Assert.Equal((0, 1), (plays, quits));
        World.Input.TapKey(Key.Up);
        Frames(1);
        World.Input.TapKey(Key.Enter);
        Frames(1);
        Assert.Equal((1, 1), (plays, quits));
    }

    [Fact]
    public void Pressing_Play_again_while_the_switch_is_pending_does_nothing()
    {
        Menu menu = Make();
        Frames(1);

        menu.Play();
        // Half a second in, the first switch is still pending. The frames after the extra presses
        // run well past any delay they could have started, so a second advert or switch would show
        // in the counts.
        Frames(2);
        menu.Play();
        menu.Play();
        Frames(8);
        Ads.Card.Close();
        Frames(1);

        Assert.Equal(1, _loadingBuilt);
        Assert.Equal(1, Ads.ShownCount);
        Assert.Equal(1, StartingGameCount);
        Assert.DoesNotContain(Infos, m => m.Contains("nothing shown", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rewarded_advert_already_shown_switches_in_the_first_frame_without_a_press()
    {
        Menu menu = Make(rewardedAlready: true);
        // The flag was set before the menu was added, yet Make alone must not switch; that is left
        // to the first frame.
        Assert.Equal(0, _loadingBuilt);

        Frames(1);

        Assert.Equal(1, _loadingBuilt);
        Assert.False(menu.IsAlive);
        Assert.Equal(1, StartingGameCount);
    }

    [Fact]
    public void The_rewarded_flag_cancels_the_pending_switch_in_the_frame_it_falls_due()
    {
        Menu menu = Make();
        Frames(1);
        menu.Play();
        // Three frames make 0.75 s, so the next one reaches the full second.
        Frames(3);

        // The press's switch falls due in this very frame; the flag must take its place, not add to it,
        // and like it wait for the card to go.
        Ads.RewardedShown = true;
        Frames(1);
        Assert.Equal(0, _loadingBuilt);
        Ads.Card.Close();
        Frames(1);

        Assert.Equal(1, _loadingBuilt);
        Assert.Equal(1, StartingGameCount);
    }

    [Fact]
    public void The_manager_is_found_in_the_scene_when_not_set()
    {
        Menu menu = Make();
        Assert.Same(World.FindComponent<AdsManager>(), menu.adsManager);
    }

    [Fact]
    public void Without_a_manager_the_menu_drives_the_service_directly()
    {
        Menu menu = Make(withManager: false);
        Assert.Null(menu.adsManager);
        // Set-up has already loaded an advert without a manager, so the press below has one to
        // show.
        Assert.True(Ads.IsInterstitialLoaded);
        menu.Play();
        Assert.True(Ads.Card.IsVisible);
    }

    [Fact]
    public void A_missing_loading_scene_keeps_the_menu_says_why_and_allows_another_press()
    {
        Menu menu = Make(loadingSceneExists: false);
        Frames(1);
        menu.Play();
        Ads.Card.Close();
        Frames(4);

        Assert.True(menu.IsAlive);
        // The start message must not be logged for a switch that fails.
        Assert.Equal(0, StartingGameCount);
        Assert.True(World.Log.Contains("FLOW: cannot switch to 'Loading Scene'"));

        _flow.Scenes.RegisterScene("Loading Scene", w => w.CreateObject("Loading Root"));
        // The failed attempt must leave nothing pending, or this press would be ignored like a
        // repeated one. The card is closed again because an open one would hold up the switch.
        menu.Play();
        Ads.Card.Close();
        Frames(4);
        Assert.NotNull(World.Find("Loading Root"));
    }

    [Fact]
    public void A_disabled_menu_no_longer_receives_debug_messages()
    {
        Menu menu = Make();
        int Texts() => Infos.Count(m => m.StartsWith("DEBUG LOG: ", StringComparison.Ordinal));
        int before = Texts();

        menu.Enabled = false;
        Ads.LoadInterstitial();
        Assert.Equal(before, Texts());

        menu.Enabled = true;
        Ads.LoadInterstitial();
        // Exactly one more text means that the message sent while disabled is not delivered late
        // and that enabling again did not subscribe twice.
        Assert.Equal(before + 1, Texts());
        Assert.Equal(1, Ads.SubscriberCount);
    }

    [Fact]
    public void A_menu_that_comes_up_disabled_holds_no_subscription_until_enabled()
    {
        World.CreateObject("Ads").AddComponent<AdsManager>();
        SceneObject holder = World.CreateObject("Menu");
        // The object is inactive while the menu is added, which leaves time to disable the menu
        // before it comes up. On an active object it would already have subscribed.
        holder.SetActive(false);
        Menu menu = holder.AddComponent<Menu>();
        menu.Enabled = false;
        holder.SetActive(true);
        int Texts() => Infos.Count(m => m.StartsWith("DEBUG LOG: ", StringComparison.Ordinal));

        Assert.Equal(0, Ads.SubscriberCount);
        // The advert is loaded even so; loading must not depend on the menu's subscription.
        Assert.True(Ads.IsInterstitialLoaded);

        menu.Enabled = true;
        Ads.LoadInterstitial();
        Assert.Equal(1, Texts());

        menu.Enabled = false;
        World.Destroy(holder);
        Frames(1);
        Assert.Equal(0, Ads.SubscriberCount);
    }

    [Fact]
    public void Leaving_the_menu_scene_ends_its_subscription()
    {
        Menu menu = Make();
        Frames(1);
        menu.Play();
        Ads.Card.Close();
        Frames(4);
        Assert.False(menu.IsAlive);
        // The service belongs to the world and outlives the scene, so a handler left behind would
        // keep calling a destroyed menu.
        Assert.Equal(0, Ads.SubscriberCount);
    }

    [Fact]
    public void Quit_asks_the_program_to_end()
    {
        Menu menu = Make();
        menu.Quit();
        // Quit only raises a request on the world, so it can be checked at once without ending the
        // test process.
        Assert.True(World.QuitRequested);
    }
}
