using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Players;

/// <summary>
/// Look control from drags on its screen area: horizontal movement turns the player's body about
/// its vertical axis, vertical movement pitches the camera follower within the horizon lock.
/// </summary>
public sealed class PlayerCamera : Behaviour, IDragHandler
{
    /// <summary>Degrees per pixel of drag: x for pitch, y for yaw.</summary>
    [StoredRange(0, MaxSensitivity)]
    public Vector2 sens = new(0.2f, 0.2f);

    /// <summary>Largest sensitivity taken, degrees per pixel: a full turn in 36 pixels.</summary>
    public const float MaxSensitivity = 10f;

    /// <summary>Pitch limit in degrees, both ways.</summary>
    public float cameraRotHorizonLock = 90f;

    /// <summary>Current pitch in degrees; positive looks down.</summary>
    public float cameraRot;

    public PlayerCameraTransform? cameraPos;

    /// <summary>The body turned by yaw, so that walking follows the view.</summary>
    public Transform? cameraBody;

    public void OnDrag(PointerEvent pointer) => Drag(pointer.ScreenDelta);

    /// <summary>
    /// Turns by a pointer movement of (<paramref name="delta"/>.X, <paramref name="delta"/>.Y) pixels,
    /// y up on the screen. A pitch step that would reach the lock is dropped whole, so the pitch stays
    /// strictly inside (−lock, +lock).
    /// </summary>
    public void Drag(Vector2 delta) => Turn(delta.X * sens.Y, delta.Y * sens.X);

    /// <summary>
    /// Turns by <paramref name="yaw"/> degrees (positive turns right) and <paramref name="pitchUp"/>
    /// degrees (positive looks up), with the same lock rule as a drag: a pitch step that would reach
    /// the lock is dropped whole. The mouse and the gamepad turn through here with their own speeds.
    /// </summary>
    public void Turn(float yaw, float pitchUp)
    {
        cameraBody?.RotateLocal(Vector3.UnitY, yaw);
        float a = MathF.Abs(pitchUp);
        if (pitchUp < 0f && cameraRot < cameraRotHorizonLock - a)
        {
            cameraRot += a;
        }
        if (pitchUp > 0f && cameraRot > a - cameraRotHorizonLock)
        {
            cameraRot -= a;
        }
        if (cameraPos is not null)
        {
            cameraPos.x = cameraRot;
        }
    }

    /// <summary>Sets the sensitivity and keeps it in the settings store under "sensivityX" and "sensivityY".</summary>
    public void SetSensivity(Vector2 s)
    {
        // A value from a slider or the store that is not finite would turn the view into NaN.
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y))
        {
            World.Log.Warning($"SETTINGS: sensitivity {s} refused: not a finite number.", Name);
            return;
        }
        s = Vector2.Clamp(s, Vector2.Zero, new Vector2(MaxSensitivity));
        sens = s;
        World.Settings.SetFloat("sensivityX", s.X);
        World.Settings.SetFloat("sensivityY", s.Y);
    }
}
