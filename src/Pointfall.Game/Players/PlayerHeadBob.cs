using Pointfall.Platform.Core;

namespace Pointfall.Game.Players;

/// <summary>
/// Walking rhythm of the camera: each physics step the follower rises or sinks by a step scaled by
/// how fast the player really moves, sways sideways, and rolls with sideways input. One footstep
/// sounds at the bottom of every cycle. With the visible bob off the same rhythm runs on an internal
/// offset so that footsteps keep their beat while the camera stays still.
/// </summary>
/// <remarks>
/// A cycle walks the 2·<c>maxVerticalCornerBob</c> band down and up in steps of u, plus one turn step
/// at each end: 26 physics steps at full walking speed (u = 0.006) and 18 running (u = 0.0096).
/// </remarks>
public sealed class PlayerHeadBob : Behaviour
{
    /// <summary>The camera follower that is bobbed and rolled.</summary>
    public PlayerCameraTransform? headBob;

    /// <summary>Factor on the bob speeds, written by the player's speed changes and the scanner.</summary>
    public float animationSpeedMultiplier = 1f;

    /// <summary>Rest height of the camera (local y).</summary>
    public float startBobVertical;

    private readonly float maxVerticalCornerBob = 0.04f;
    private readonly float maxHorizontalCornerBob = 0.05f;
    private readonly float bobHorizontalSpeed = 0.006f;
    private readonly float bobSpeed = 0.006f;
    private readonly float bobRotation = 2f;
    private readonly float runAcceleration = 1.6f;
    private readonly float crouchDeceleration = 0.66f;
    private float playerCleanSpeed;
    private float _bobUpSpeed;
    private float moveX;
    private float _bobSpeed;

    /// <summary>Visible bob on.</summary>
    public bool bobEnabled = true;

    private bool bobUp;
    private bool bobRight;
    private Player? scr_Player;
    private PlayerSteps? scr_PlayerSteps;

    /// <summary>The vertical step of the last physics step.</summary>
    public float BobUpSpeed => _bobUpSpeed;

    /// <summary>The internal offset used while the visible bob is off.</summary>
    public float InternalBob => _bobSpeed;

    public bool IsRising => bobUp;

    public bool IsSwayingRight => bobRight;

    protected override void OnCreated()
    {
        scr_PlayerSteps = GetComponent<PlayerSteps>();
        scr_Player = GetComponent<Player>();
        if (scr_Player is not null)
        {
            startBobVertical = scr_Player.playerRadius * 10f * Player.cameraHeight;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (scr_Player is null)
        {
            return;
        }
        float c = scr_Player.cleanSpeed;
        if (scr_PlayerSteps is not null)
        {
            scr_PlayerSteps.playerCleanSpeed = c;
        }
        playerCleanSpeed = c;

        float u = bobSpeed * c * animationSpeedMultiplier;
        if (scr_Player.isRun)
        {
            u *= runAcceleration;
        }
        if (scr_Player.isCrouch)
        {
            u *= crouchDeceleration;
        }
        _bobUpSpeed = u;

        float a = maxVerticalCornerBob;
        if (bobEnabled && headBob is not null)
        {
            if (scr_Player.isGrounded)
            {
                moveX = scr_Player.moveX;
                if (c > 0.01f)
                {
                    float r = startBobVertical;
                    float y = headBob.localPosition.Y;
                    if (bobUp)
                    {
                        if (y < r + a - u)
                        {
                            headBob.localPosition.Y = y + u;
                        }
                        else
                        {
                            TurnAtTop();
                        }
                    }
                    else if (y > r - a + u)
                    {
                        headBob.localPosition.Y = y - u;
                    }
                    else
                    {
                        TurnAtBottom();
                    }

                    float h = bobHorizontalSpeed * animationSpeedMultiplier;
                    float hx = headBob.localPosition.X;
                    if (bobRight && hx < maxHorizontalCornerBob)
                    {
                        headBob.localPosition.X = hx + h;
                    }
                    else if (!bobRight && hx > -maxHorizontalCornerBob)
                    {
                        headBob.localPosition.X = hx - h;
                    }
                }
            }
            headBob.z = -bobRotation * moveX;
        }
        else if (!bobEnabled && scr_Player.isGrounded)
        {
            if (bobUp)
            {
                if (_bobSpeed < a - u)
                {
                    _bobSpeed += u;
                }
                else
                {
                    TurnAtTop();
                }
            }
            else if (_bobSpeed > u - a)
            {
                _bobSpeed -= u;
            }
            else
            {
                TurnAtBottom();
            }
        }
    }

    private void TurnAtTop()
    {
        bobUp = false;
        bobRight = !bobRight;
    }

    private void TurnAtBottom()
    {
        bobUp = true;
        scr_PlayerSteps?.PlayWalkClip();
    }
}
