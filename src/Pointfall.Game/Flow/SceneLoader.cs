using System.Collections;
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Flow;

/// <summary>
/// The loading screen: a moment after it comes up it starts loading <see cref="sceneName"/> in the
/// background and stretches the bar's fill with the load's progress; the platform switches to the
/// new scene when the load completes. Until the load has started the bar keeps its authored width.
/// A load that finishes quickly still leaves the screen up for <see cref="minimumShowSeconds"/> of
/// real time, so the player sees where the wait went instead of a flash.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>The fill of the progress bar; its right anchor follows the progress.</summary>
    public RectTransform? loadingImage;

    private SceneLoadOperation? asyncOperation;

    public string sceneName = "";

    /// <summary>Real seconds the loading screen stays up at least, from its first frame.</summary>
    public float minimumShowSeconds = 0.75f;

    private float _shownFor;

    /// <summary>The load this screen started, once it has.</summary>
    internal SceneLoadOperation? Operation => asyncOperation;

    protected override void OnCreated() => CallLater(nameof(DelayLoad), 0.1f);

    public void DelayLoad() => StartRoutine(LoadScene());

    public IEnumerator LoadScene()
    {
        // The operation's switch-over stays on: the platform changes scenes as soon as the load is complete.
        asyncOperation = World.GetSystem<SceneManager>().LoadSceneInBackground(sceneName);
        asyncOperation.AllowSwitch = _shownFor >= minimumShowSeconds;
        yield return null;
    }

    protected override void OnFrame()
    {
        _shownFor += World.Time.UnscaledDeltaTime;
        if (asyncOperation is null)
        {
            return;
        }
        if (_shownFor >= minimumShowSeconds)
        {
            asyncOperation.AllowSwitch = true;
        }
        if (loadingImage is not { IsAlive: true } bar)
        {
            return;
        }
        bar.AnchorMax = new Vector2(System.Math.Clamp(asyncOperation.Progress, 0f, 1f), bar.AnchorMax.Y);
    }
}
