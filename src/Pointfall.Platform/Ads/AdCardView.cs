/*
 * Builds the advert card's object tree once, in Create, and then copies the AdCard's state into
 * its labels on each late frame. Data runs from card to labels; the close button runs the other
 * way, calling the card's Close. A closed card is noticed at the next refresh, which destroys the
 * whole tree. The card must already be visible when Create runs, because Create ends with a
 * refresh that would otherwise destroy the new objects.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Platform.Ads;

/// <summary>
/// Draws the advert card as UI objects of the running scene: a dimmed backdrop that takes the touches
/// meant for what lies below, a panel with the card's title and text, a countdown and a close button.
/// The service creates one while its card is up and again after a scene switch; the view removes its
/// object as soon as the card has gone.
/// </summary>
public sealed class AdCardView : Behaviour
{
    public const string ObjectName = "Advert Card";

    /// <summary>Above every canvas the game authors.</summary>
    public const int CardSortOrder = 10_000;

    private AdCard? _card;

    private Text? _title;

    private Text? _body;

    private Text? _countdown;

    public Button? CloseButton { get; private set; }

    internal static AdCardView Create(World world, AdCard card)
    {
        SceneObject root = world.CreateObject(ObjectName);
        root.AddComponent<Canvas>().SortOrder = CardSortOrder;

        Image backdrop = Element(world, "Backdrop", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        backdrop.Color = new Color(0f, 0f, 0f, 0.55f);
        backdrop.AcceptsTouches = true;

        SceneObject panel = Element(world, "Panel", root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 120f), new Vector2(960f, 440f));
        Image panelImage = panel.AddComponent<Image>();
        panelImage.Color = new Color(0.06f, 0.09f, 0.16f, 1f);
        panelImage.AcceptsTouches = true;

        AdCardView view = root.AddComponent<AdCardView>();
        // Must be set before the first refresh, which treats a missing card as a closed one and
        // destroys the root.
        view._card = card;
        view._title = Label(world, "Title", panel, new Vector2(0f, 130f), new Vector2(860f, 80f), 56f, new Color(0.35f, 0.95f, 0.85f, 1f));
        view._body = Label(world, "Text", panel, new Vector2(0f, -10f), new Vector2(860f, 180f), 32f, new Color(0.92f, 0.94f, 1f, 1f));
        view._countdown = Label(world, "Countdown", panel, new Vector2(0f, -175f), new Vector2(860f, 50f), 26f, new Color(0.6f, 0.65f, 0.75f, 1f));

        SceneObject close = Element(world, "Close", panel, Vector2.One, Vector2.One, new Vector2(-44f, -44f), new Vector2(64f, 64f));
        Image closeImage = close.AddComponent<Image>();
        closeImage.Color = new Color(0.85f, 0.25f, 0.3f, 1f);
        closeImage.AcceptsTouches = true;
        Label(world, "Label", close, Vector2.Zero, new Vector2(64f, 64f), 40f, new Color(1f, 1f, 1f, 1f)).Value = AdCard.CloseLabel;
        view.CloseButton = close.AddComponent<Button>();
        // A click only hides the card; the objects stay until the next Refresh sees that.
        view.CloseButton.Clicked += card.Close;

        view.Refresh();
        return view;
    }

    /// <summary>
    /// Reads the drawn label, not the card, and falls back to an empty string once the label is
    /// destroyed.
    /// </summary>
    public string TitleText => _title is { IsAlive: true } t ? t.Value : "";

    public string BodyText => _body is { IsAlive: true } t ? t.Value : "";

    public string CountdownText => _countdown is { IsAlive: true } t ? t.Value : "";

    /// <summary>
    /// Late frame comes after frame handlers, timers and routines, so a close made by any of them
    /// is seen in the same frame.
    /// </summary>
    protected internal override void OnLateFrame() => Refresh();

    protected internal override void OnDestroyed()
    {
        // The button may already be gone when the root is torn down, so the handler is removed
        // only from a living one.
        if (CloseButton is { IsAlive: true } b && _card is not null)
        {
            b.Clicked -= _card.Close;
        }
    }

    private void Refresh()
    {
        if (_card is null || !_card.IsVisible)
        {
            World.Destroy(SceneObject);
            return;
        }
        // The labels cannot be null here: Create assigns all three before its first refresh.
        _title!.Value = _card.Title;
        _body!.Value = _card.Text;
        // Rounds up, so 4.2 seconds reads 5 and 0.3 reads 1. Zero is not shown, since the card
        // closes on reaching it.
        _countdown!.Value = $"Closes in {MathF.Ceiling(_card.TimeLeft):0}  -  Esc or Enter closes it now";
    }

    /// <summary>
    /// The backdrop passes anchors from zero to one with no size of its own; the other elements
    /// pass two equal anchors and an explicit size.
    /// </summary>
    private static SceneObject Element(World world, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        SceneObject o = world.CreateObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    private static Text Label(World world, string name, SceneObject parent, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        Text t = Element(world, name, parent, new Vector2(0.5f), new Vector2(0.5f), position, size).AddComponent<Text>();
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = TextAlignment.MiddleCenter;
        return t;
    }
}
