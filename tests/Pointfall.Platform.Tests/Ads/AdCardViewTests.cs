/*
 * Checks that the advert card's scene objects follow the state of the advert service: they appear
 * on show, disappear when the card closes or times out, and are rebuilt after a scene switch. Each
 * test starts from Shown, then drives time with RunFrame and looks at both the service's View and
 * the objects in the world.
 */
using Pointfall.Platform.Ads;
using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Platform.Tests.Ads;

public class AdCardViewTests
{
    /// <summary>
    /// Loading needs an initialised service and showing needs a loaded advert, so the three calls
    /// keep this order. No frame has run when the tuple is returned.
    /// </summary>
    private static (World World, AdService Ads) Shown()
    {
        var world = new World();
        world.Log.ConsoleEnabled = false;
        AdService ads = world.GetSystem<AdService>();
        ads.Initialize();
        ads.LoadInterstitial();
        ads.ShowInterstitial();
        return (world, ads);
    }

    [Fact]
    public void Showing_puts_the_card_on_a_top_canvas_with_its_texts_and_countdown()
    {
        (World? world, AdService? ads) = Shown();

        AdCardView view = Assert.IsType<AdCardView>(ads.View);
        SceneObject root = world.Find(AdCardView.ObjectName)!;
        Assert.Same(root, view.SceneObject);
        Assert.Equal(AdCardView.CardSortOrder, root.GetComponent<Canvas>()!.SortOrder);
        Assert.Equal(ads.Card.Title, view.TitleText);
        Assert.Equal(ads.Card.Text, view.BodyText);
        Assert.StartsWith("Closes in 5 ", view.CountdownText);
        Assert.Contains(root.GetComponentsInChildren<Text>(), t => t.Value == AdCard.CloseLabel);

        // The countdown rounds up: after 0.5 s, 4.5 s remain and it still reads 5; after 1.25 s,
        // 3.75 s remain and it reads 4.
        world.RunFrame(0.25f);
        world.RunFrame(0.25f);
        Assert.StartsWith("Closes in 5 ", view.CountdownText);
        world.RunFrame(0.25f);
        world.RunFrame(0.25f);
        world.RunFrame(0.25f);
        Assert.StartsWith("Closes in 4 ", view.CountdownText);
    }

    [Fact]
    public void The_close_button_takes_the_card_and_its_objects_away()
    {
        (World? world, AdService? ads) = Shown();
        AdCardView view = ads.View!;

        view.CloseButton!.Click();
        world.RunFrame(0.25f);

        Assert.False(ads.Card.IsVisible);
        Assert.False(view.IsAlive);
        Assert.Null(world.Find(AdCardView.ObjectName));
        Assert.Null(ads.View);
    }

    [Fact]
    public void When_time_runs_out_the_objects_go_too()
    {
        (World? world, AdService? ads) = Shown();
        // 21 frames of 0.25 s make 5.25 s, one frame more than the five-second countdown.
        for (int i = 0; i < 21; i++)
        {
            world.RunFrame(0.25f);
        }
        Assert.False(ads.Card.IsVisible);
        Assert.Null(world.Find(AdCardView.ObjectName));
    }

    [Fact]
    public void A_scene_switch_while_the_card_is_up_draws_it_again_in_the_new_scene()
    {
        (World? world, AdService? ads) = Shown();
        AdCardView before = ads.View!;

        // Clearing the world destroys the view but not the service's card state, so the next frame
        // has to build a new view, and exactly one.
        world.Clear();
        Assert.False(before.IsAlive);
        world.RunFrame(0.25f);

        AdCardView after = Assert.IsType<AdCardView>(ads.View);
        Assert.NotSame(before, after);
        Assert.Equal(ads.Card.Title, after.TitleText);
        Assert.Single(world.Objects, o => o.Name == AdCardView.ObjectName);
    }
}
