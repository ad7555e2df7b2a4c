using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Platform.Ads;

/// <summary>
/// The platform's advertising service for this build: a local stand-in that never opens a
/// connection. It initialises, loads one non-rewarded (interstitial) advert at a time and shows it as
/// a card over the screen carrying one of the <see cref="Adverts"/> the game hands it, in turn. Showing returns at once; the
/// card closes by its control or after <see cref="AdCard.DisplaySeconds"/>. Debug messages go to one
/// subscriber list shared by every manager component, synchronously and on the main thread. The
/// service state lives in the world, so it outlasts scene switches (which clear the world's objects).
/// </summary>
public sealed class AdService : WorldSystem
{
    private static readonly IReadOnlyList<(string Title, string Text)> NoAdverts = [("ADVERT", "")];

    private IReadOnlyList<(string Title, string Text)> _adverts = NoAdverts;

    private readonly List<Action<string>> _subscribers = new();

    private AdCardView? _view;

    public AdService()
    {
        Card.Closed += () => Send("ADS: interstitial closed");
    }

    public bool IsInitialized { get; private set; }

    public bool IsInterstitialLoaded { get; private set; }

    /// <summary>
    /// Set when a rewarded advert has been shown. This service shows no rewarded adverts itself; a
    /// debug key or the inspector sets the flag (see <see cref="AdsManager"/>). Readers only read it.
    /// </summary>
    public bool RewardedShown { get; set; }

    /// <summary>Interstitials shown so far; also picks the feature the next card advertises.</summary>
    public int ShownCount { get; private set; }

    public AdCard Card { get; } = new();

    /// <summary>
    /// The cards' titles and texts, shown in turn; the game supplies them. Without any a card shows a
    /// plain "ADVERT" title, so an interstitial is never refused for lack of copy.
    /// </summary>
    public IReadOnlyList<(string Title, string Text)> Adverts
    {
        get => _adverts;
        set => _adverts = value is { Count: > 0 } ? value : NoAdverts;
    }

    public int SubscriberCount => _subscribers.Count;

    /// <summary>The card as drawn in the running scene, while it is up.</summary>
    public AdCardView? View => _view is { IsAlive: true, IsDestroyPending: false } v ? v : null;

    /// <summary>Adds a handler for debug messages; adding one already on the list does nothing.</summary>
    public void Subscribe(Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_subscribers.Contains(handler))
        {
            _subscribers.Add(handler);
        }
    }

    public void Unsubscribe(Action<string> handler) => _subscribers.Remove(handler);

    public void Initialize()
    {
        if (IsInitialized)
        {
            // Each visit to the menu asks again; only the first set-up is news.
            World.Log.Detail("ADS: already initialised");
            foreach (Action<string> handler in _subscribers.ToArray())
            {
                handler("ADS: already initialised");
            }
            return;
        }
        IsInitialized = true;
        Send("ADS: initialised (local service, no network)");
    }

    public void LoadInterstitial()
    {
        if (!IsInitialized)
        {
            Send("ADS: cannot load an interstitial before the service is initialised");
            return;
        }
        IsInterstitialLoaded = true;
        Send("ADS: interstitial loaded");
    }

    /// <summary>Shows the loaded interstitial and returns at once; the loaded advert is used up.</summary>
    public bool ShowInterstitial()
    {
        if (!IsInterstitialLoaded)
        {
            Send("ADS: no interstitial loaded; nothing shown");
            return false;
        }
        IsInterstitialLoaded = false;
        (string title, string text) = _adverts[ShownCount % _adverts.Count];
        ShownCount++;
        Card.Show(title, text);
        EnsureView();
        Send("ADS: showing interstitial");
        return true;
    }

    // A scene switch clears the card's objects with everything else; draw it again in the new scene.
    // The card takes its keys before anything else reads them: Esc, Enter or X close it.
    protected internal override void OnFrameBegin()
    {
        InputState input = World.Input;
        if (Card.IsVisible && (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.X)))
        {
            Card.Close();
        }
        EnsureView();
    }

    protected internal override void OnFrameEnd() => Card.Advance(World.Time.UnscaledDeltaTime);

    protected internal override void OnCleared() => _view = null;

    private void EnsureView()
    {
        if (Card.IsVisible && View is null)
        {
            _view = AdCardView.Create(World, Card);
        }
    }

    private void Send(string message)
    {
        World.Log.Info(message);
        // A handler may unsubscribe itself (its component going away); walk a copy.
        foreach (Action<string> handler in _subscribers.ToArray())
        {
            handler(message);
        }
    }
}
