using Pointfall.Platform.Ads;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Flow;

/// <summary>
/// The main menu: sets up the advertising service, shows an advert when Play is pressed and switches
/// to the loading scene one second later, or as soon as the advert card has closed if it is still up
/// then, so the loading screen and the level are never hidden behind the card. If the service
/// reports that a rewarded advert has been shown, the menu goes straight to the loading scene.
/// The keyboard works it too: Up and Down (or Left and Right) move the focus over
/// <see cref="menuButtons"/>, Enter or Space clicks the focused one; the focused button is lit.
/// </summary>
public sealed class Menu : Behaviour
{
    public const string LoadingSceneName = "Loading Scene";

    /// <summary>The advertising service's manager; looked up in the scene when not set.</summary>
    public AdsManager? adsManager;

    /// <summary>The buttons the keys move over, top to bottom; the scene's buttons in order when empty.</summary>
    public List<Button> menuButtons = new();

    /// <summary>Colour of the focused button's image; the others keep the colour they were authored with.</summary>
    public Color focusColor = new(0.2f, 0.45f, 0.6f, 1f);

    private bool start;

    private string textLog = "DEBUG LOG: \n";

    // Set once a switch to the loading scene is scheduled or under way; further presses are ignored.
    private bool switchPending;

    private Action<string>? _debugHandler;

    // Set when the switch fell due while the advert card was still up; it happens when the card goes.
    private bool _waitingForCard;

    private int _focus;

    private readonly List<Color> _restColors = new();

    private AdService Ads => adsManager is { IsAlive: true } m ? m.Service : World.GetSystem<AdService>();

    public void Play()
    {
        if (switchPending)
        {
            return;
        }
        switchPending = true;
        Ads.ShowInterstitial();
        CallLater(nameof(LoadScene), 1f);
    }

    public void Quit() => World.Quit();

    /// <summary>The button the keys act on, or null when the menu has none.</summary>
    public Button? FocusedButton => _focus >= 0 && _focus < menuButtons.Count ? menuButtons[_focus] : null;

    public void LoadScene()
    {
        switchPending = true;
        if (Ads.Card.IsVisible)
        {
            _waitingForCard = true;
            return;
        }
        _waitingForCard = false;
        try
        {
            World.GetSystem<SceneManager>().LoadScene(LoadingSceneName);
        }
        catch (Exception ex) when (ex is ContentException or ArgumentException)
        {
            // The menu stays; say why instead of announcing a start that is not happening, and let
            // the player try again.
            switchPending = false;
            World.Log.Error($"FLOW: cannot switch to '{LoadingSceneName}': {ex.Message}");
            return;
        }
        World.Log.Info("Starting game...");
    }

    public void HandleDebugLog(string msg)
    {
        textLog = textLog + "\n" + msg + "\n";
        // The growing text repeats every message so far; the service has already put the new one on the console.
        World.Log.Detail(textLog);
    }

    protected override void OnCreated()
    {
        // Our creation handler runs before the enable handler, yet the set-up messages must be caught.
        // A menu that comes up disabled stays off the list: its disable handler would never run to
        // take it off again.
        if (Enabled)
        {
            SubscribeDebugLog();
        }
        Ads.Adverts = GameAdverts.Features;
        if (menuButtons.Count == 0)
        {
            menuButtons.AddRange(World.FindComponents<Button>());
        }
        menuButtons.RemoveAll(static b => b is null || !b.IsAlive);
        foreach (Button b in menuButtons)
        {
            _restColors.Add(b.GetComponent<Image>() is { } image ? image.Color : default);
        }
        ShowFocus();
        if (adsManager is not { IsAlive: true })
        {
            adsManager = World.FindComponent<AdsManager>();
        }
        Ads.Initialize();
        Ads.LoadInterstitial();
    }

    protected override void OnEnabled() => SubscribeDebugLog();

    protected override void OnDisabled()
    {
        if (_debugHandler is not null)
        {
            World.GetSystem<AdService>().Unsubscribe(_debugHandler);
        }
    }

    protected override void OnFrame()
    {
        if (_waitingForCard && !Ads.Card.IsVisible)
        {
            LoadScene();
        }
        // The advert card takes the keys while it is up (it closes on Esc or Enter).
        if (!switchPending && !Ads.Card.IsVisible)
        {
            Keys(World.Input);
        }
        if (Ads.RewardedShown && !start)
        {
            if (IsCallPending(nameof(LoadScene)))
            {
                CancelCall(nameof(LoadScene));
            }
            LoadScene();
            start = true;
        }
    }

    private void Keys(InputState input)
    {
        if (menuButtons.Count == 0)
        {
            return;
        }
        int move = (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right) ? 1 : 0) - (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left) ? 1 : 0);
        if (move != 0)
        {
            _focus = (_focus + move + menuButtons.Count) % menuButtons.Count;
            ShowFocus();
        }
        if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && FocusedButton is { IsAlive: true } focused)
        {
            focused.Click();
        }
    }

    private void ShowFocus()
    {
        for (int i = 0; i < menuButtons.Count; i++)
        {
            if (menuButtons[i] is { IsAlive: true } b && b.GetComponent<Image>() is { } image)
            {
                image.Color = i == _focus ? focusColor : _restColors[i];
            }
        }
    }

    private void SubscribeDebugLog()
    {
        _debugHandler ??= HandleDebugLog;
        World.GetSystem<AdService>().Subscribe(_debugHandler);
    }
}
