using Pointfall.Platform.Core;
using Pointfall.Platform.Input;

namespace Pointfall.Platform.Ads;

/// <summary>
/// The scene's handle on the advertising service. Every manager object talks to the same
/// <see cref="AdService"/> of its world, so subscriptions and state are shared, not per object.
/// For testing the rewarded path, <see cref="debugRewardedKey"/> or ticking <see cref="markRewardedShown"/>
/// in the inspector sets the service's rewarded-shown flag.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>
    /// Pressing this key marks a rewarded advert as shown. <see cref="Key.None"/> turns it off. F10 is
    /// bound to nothing the game does, so testing the advert path never also loads a saved game.
    /// </summary>
    public Key debugRewardedKey = Key.F10;

    /// <summary>Set in the inspector to mark a rewarded advert as shown; the flag itself stays set.</summary>
    public bool markRewardedShown;

    public AdService Service => World.GetSystem<AdService>();

    public bool RewardedShown => Service.RewardedShown;

    public void Initialize() => Service.Initialize();

    public void LoadInterstitial() => Service.LoadInterstitial();

    public bool ShowInterstitial() => Service.ShowInterstitial();

    public void SubscribeDebugLog(Action<string> handler) => Service.Subscribe(handler);

    public void UnsubscribeDebugLog(Action<string> handler) => Service.Unsubscribe(handler);

    protected internal override void OnFrame()
    {
        if (markRewardedShown || (debugRewardedKey != Key.None && World.Input.GetKeyDown(debugRewardedKey)))
        {
            markRewardedShown = false;
            if (!Service.RewardedShown)
            {
                Service.RewardedShown = true;
                World.Log.Info("ADS: rewarded advert marked as shown");
            }
        }
    }
}
