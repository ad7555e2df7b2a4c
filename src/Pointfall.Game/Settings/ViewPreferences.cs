using Pointfall.Game.Players;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Settings;

/// <summary>
/// Sits on the player's camera and keeps it as the preferences say, every frame, so a change on the
/// settings screen shows at once: the field of view, and the head bob (off with reduced motion).
/// Turning the bob off centres the camera sideways and levels its roll, which the bob leaves where
/// it was; the eye height stays the player's.
/// </summary>
public sealed class ViewPreferences : Behaviour
{
    public Camera? viewCamera;

    public PlayerHeadBob? headBob;

    protected override void OnCreated()
    {
        if (viewCamera is null || !viewCamera.IsAlive)
        {
            viewCamera = GetComponent<Camera>();
        }
        if (headBob is null || !headBob.IsAlive)
        {
            headBob = World.FindComponent<PlayerHeadBob>();
        }
    }

    protected override void OnLateFrame()
    {
        GamePreferences prefs = World.Preferences();
        if (viewCamera is { } cam && cam.IsAlive)
        {
            cam.FieldOfView = prefs.FieldOfView;
        }
        if (headBob is { } bob && bob.IsAlive)
        {
            bool on = prefs.HeadBob;
            if (bob.bobEnabled && !on && bob.headBob is { } follower)
            {
                follower.localPosition.X = 0f;
                follower.z = 0f;
            }
            bob.bobEnabled = on;
        }
    }
}
