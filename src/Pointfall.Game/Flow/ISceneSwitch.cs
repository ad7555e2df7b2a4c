namespace Pointfall.Game.Flow;

/// <summary>What the game flow needs of scene management: switch at once, or load in the background.</summary>
public interface ISceneSwitch
{
    /// <summary>Replaces the current scene with the named one now.</summary>
    void Load(string sceneName);

    /// <summary>
    /// Starts loading the named scene in the background; when the load is complete the platform
    /// switches to it by itself.
    /// </summary>
    ISceneLoading LoadInBackground(string sceneName);
}
