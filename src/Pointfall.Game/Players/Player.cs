using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Players;

/// <summary>
/// The player: turns the joystick's input into moves of the character controller once every physics
/// step (walking, running on a stamina budget, crouching under a headroom test, jumping, falling
/// with landing damage, flying, floating) and keeps the survival stats (health, hunger, thirst)
/// that a repeating timer updates every 5 seconds.
/// </summary>
/// <remarks>
/// Input only stores values here; the next physics step reads them. Grounded motion is applied one
/// step after the input that produced it (the carried motion), and <see cref="speedMultiplier"/>
/// holds for exactly one step before it returns to <see cref="defaultSpeedMultiplier"/>.
/// </remarks>
public sealed partial class Player : Behaviour, IJoystickContrillable
{
    public static readonly float walkSpeed = 3.6f;
    public static readonly float runSpeed = 6.0f;
    public static readonly float crouchSpeed = 0.3f;
    public static readonly float cameraHeight = 0.888f;

    /// <summary>Factor on the walk or run speed of the next step only.</summary>
    public float speedMultiplier = 1f;

    public float defaultSpeedMultiplier = 1f;

    /// <summary>Every step's motion is scaled by (1 − this): 0 leaves it unchanged, 1 stops it.</summary>
    public float viscosityMultiplier = 1f;

    /// <summary>Share of the current input acting while airborne.</summary>
    public float airControlMultiplier = 1f;

    public float moveX;
    public float moveZ;
    public float willSpeed;

    /// <summary>Measured speed over the last step, units per second.</summary>
    public float vectorSpeed;

    /// <summary>Tracked fall speed for landing effects: follows a drop at once, rises by at most <see cref="fallDelta"/> per second.</summary>
    public float fallVectorSpeed;

    public float fallDelta = 0.01f;

    /// <summary>Share of the full speed actually reached, capped by <see cref="willSpeed"/>.</summary>
    public float cleanSpeed;

    /// <summary>Speed commanded for the current step, units per second.</summary>
    public float movingSpeed;

    public float stamina = 1f;
    public bool isRun;
    public CharacterController? playerCharacterController;

    /// <summary>Vertical speed, units per second, positive up.</summary>
    public float playerGravity;

    /// <summary>Downward acceleration while airborne, units per second².</summary>
    public float playerGravityMultiplier;

    private Vector3 moovingVelocity;
    private Vector3 lastPosition;
    private JoystickController? scr_JoystickController;
    public SceneObject? staminaBar;
    private RectTransform? staminaBar_RectTransform;
    private Image? staminaBar_Image;
    public bool isGrounded;
    public bool isCrouch;
    public bool isFlying;
    public bool isFloating;
    public PlayerSteps? scr_PlayerSteps;
    public PlayerHeadBob? scr_PlayerHeadBob;

    /// <summary>Jump strength; a jump's vertical speed is this ÷ 60.</summary>
    public float jumpForce = 2.5f;

    public AnimationTrigger? consoleA;
    public AnimationTrigger? hitScreenA;
    public Text? consoleT;
    public float playerRadius = 0.17f;
    public PlayerCameraTransform? camPos;
    public PlayerBar healthBar = new();
    public PlayerBar famineBar = new();
    public PlayerBar thirstBar = new();
    private int hurtTime;
    public bool godMode;
    public bool famineEnabled = true;
    public bool thirstEnabled = true;

    /// <summary>While set, every step stops right after refreshing <see cref="isGrounded"/>.</summary>
    public bool isFreezing;

    /// <summary>The joystick that drives this player, once linked.</summary>
    public JoystickController? Joystick => scr_JoystickController;

    /// <summary>The damage lock: while not 0, <see cref="Hurt"/> does nothing.</summary>
    public int HurtTime => hurtTime;

    /// <summary>The input motion of the last grounded or floating step, units per step.</summary>
    public Vector3 MoovingVelocity => moovingVelocity;

    /// <summary>Eye height when standing.</summary>
    public float StandingEyeHeight => playerRadius * 10f * cameraHeight;

    protected override void OnCreated()
    {
        scr_PlayerSteps = GetComponent<PlayerSteps>();
        scr_PlayerHeadBob = GetComponent<PlayerHeadBob>();
        if (staminaBar is not null)
        {
            staminaBar_RectTransform = staminaBar.GetComponent<RectTransform>();
            staminaBar_Image = staminaBar.GetComponent<Image>();
        }
        CallRepeating(nameof(UpdatePlayerParameters), 0f, 5f);
        lastPosition = Transform.Position;
    }

    public void UpButton(float _force)
    {
        if (_force == 0f || (!isGrounded && !isFloating && !godMode))
        {
            return;
        }
        playerGravity = jumpForce * 0.016666668f;
        scr_PlayerSteps?.PlayJumpClip();
    }

    public void MiddleButton()
    {
        isCrouch = false;
        SetPosture(StandingEyeHeight, 1.6f);
    }

    public void DownButton(float _force)
    {
        if (_force == 0f)
        {
            return;
        }
        isCrouch = true;
        SetPosture(2f * playerRadius, 2f * playerRadius);
    }

    public void SpeedUpButton(bool _isSpeedUp) => isRun = _isSpeedUp;

    public void LinkJoyStick(JoystickController _scr_JoystickController)
    {
        scr_JoystickController = _scr_JoystickController;
        isRun = _scr_JoystickController.isSpeedUpButton;
    }

    public void Move(float _moveX, float _moveZ, float _willSpeed)
    {
        moveX = _moveX;
        moveZ = _moveZ;
        willSpeed = _willSpeed;
    }

    public void OnFlying(bool _fly) => isFlying = _fly;

    /// <summary>Slows or speeds the next physics step, and the head bob with it.</summary>
    public void SetPlayerSpeed(float _value)
    {
        speedMultiplier = _value;
        if (scr_PlayerHeadBob is not null)
        {
            scr_PlayerHeadBob.animationSpeedMultiplier = (1f - viscosityMultiplier) * _value;
        }
    }

    public void SetPlayerViscosity(float _value) => viscosityMultiplier = _value;

    /// <summary>Resizes the body from a weight in kilograms (75 kg gives the default radius); the controller keeps its shape.</summary>
    public void ChangeMass(float _weight)
    {
        playerRadius = _weight / 75f * 0.17f;
        float eye = StandingEyeHeight;
        if (scr_PlayerHeadBob is not null)
        {
            scr_PlayerHeadBob.startBobVertical = eye;
        }
        if (camPos is not null)
        {
            camPos.localPosition = new Vector3(0f, eye, 0f);
        }
    }

    public void printConsole(string text)
    {
        consoleA?.SetTrigger(AnimationTrigger.Output);
        if (consoleT is not null)
        {
            consoleT.Value = text;
        }
    }

    /// <summary>
    /// Places the player at <paramref name="_pos"/> facing <paramref name="_rotY"/> degrees about the
    /// vertical. The jump is not a movement: the speed measurement restarts from the new place, so a
    /// teleport never reads as a burst of speed or a fall.
    /// </summary>
    public void Teleport(Vector3 _pos, float _rotY)
    {
        if (playerCharacterController is not null)
        {
            playerCharacterController.Enabled = false;
        }
        Transform.Position = _pos;
        Transform.Rotation = Rotations.Euler(0f, _rotY, 0f);
        lastPosition = _pos;
        if (playerCharacterController is not null)
        {
            playerCharacterController.Enabled = true;
        }
    }

    private void SetPosture(float eyeHeight, float bodyHeight)
    {
        if (camPos is not null)
        {
            camPos.localPosition = new Vector3(0f, eyeHeight, 0f);
        }
        if (scr_PlayerHeadBob is not null)
        {
            scr_PlayerHeadBob.startBobVertical = eyeHeight;
        }
        if (playerCharacterController is not null)
        {
            playerCharacterController.Height = bodyHeight;
            playerCharacterController.Center = new Vector3(0f, bodyHeight / 2f, 0f);
        }
    }
}
