using Pointfall.Platform.Ads;
using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Game.Flow;

/// <summary>
/// The main menu: sets up the advertising service, shows an advert when Play is pressed and switches
/// to the loading scene one second later, whether or not the advert is still up. If the service
/// reports that a rewarded advert has been shown, the menu goes straight to the loading scene.
/// </summary>
public sealed class Menu : Behaviour
{
    public const string LoadingSceneName = "Loading Scene";

    /// <summary>The advertising service's manager; looked up in the scene when not set.</summary>
    public AdsManager? adsManager;

    private bool start;

    private string textLog = "DEBUG LOG: \n";

    // Set once a switch to the loading scene is scheduled or under way; further presses are ignored.
    private bool switchPending;

    private Action<string>? _debugHandler;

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

    public void LoadScene()
    {
        switchPending = true;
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
        World.Log.Info(textLog);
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

    private void SubscribeDebugLog()
    {
        _debugHandler ??= HandleDebugLog;
        World.GetSystem<AdService>().Subscribe(_debugHandler);
    }
}
