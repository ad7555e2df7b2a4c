using System.Numerics;
using Pointfall.Platform.Physics;

namespace Pointfall.Game.Players;

/// <summary>The physics step: speed and stamina, the headroom test, speed measurement, gravity and the move.</summary>
public sealed partial class Player
{
    /// <summary>Stamina below this refuses the run button.</summary>
    public const float RunLockStamina = 0.3f;

    /// <summary>Greatest fall speed, units per second.</summary>
    public const float TerminalFallSpeed = 50f;

    /// <summary>Vertical speed held on the ground; anything lower on a grounded step is a landing.</summary>
    public const float GroundedGravity = -0.1f;

    protected override void OnPhysicsStep()
    {
        CharacterController body = playerCharacterController
            ?? throw new InvalidOperationException("The player has no character controller to move.");
        isGrounded = body.IsGrounded;
        if (isFreezing)
        {
            return;
        }
        if (healthBar.value == 0)
        {
            World.Log.Detail("Player death");
        }
        if (hurtTime >= 1)
        {
            hurtTime = hurtTime + 1 >= 31 ? 0 : hurtTime + 1;
        }

        // Both values are the previous step's; before the first commanded speed the ratio means nothing.
        cleanSpeed = movingSpeed != 0f ? vectorSpeed / movingSpeed : 0f;
        if (willSpeed < cleanSpeed)
        {
            cleanSpeed = willSpeed;
        }

        float dt = World.Time.FixedDeltaTime;
        if (isRun)
        {
            movingSpeed = runSpeed * speedMultiplier;
            DrainStamina(dt);
            if (willSpeed == 0f)
            {
                RegenerateStamina(dt);
            }
            if (stamina < 0f)
            {
                if (scr_JoystickController is not null)
                {
                    scr_JoystickController.SpeedUpButton();
                }
                else
                {
                    isRun = false;
                }
            }
        }
        else
        {
            movingSpeed = walkSpeed * speedMultiplier;
            RegenerateStamina(dt);
        }
        if (scr_JoystickController is not null)
        {
            scr_JoystickController.lockSpeedUpButton = stamina < RunLockStamina;
        }

        if (isCrouch)
        {
            HeadroomTest();
            movingSpeed *= crouchSpeed;
        }

        Vector3 position = Transform.Position;
        vectorSpeed = Vector3.Distance(position, lastPosition) / dt;
        if (vectorSpeed < fallVectorSpeed)
        {
            fallVectorSpeed = vectorSpeed;
        }
        else if (vectorSpeed > fallVectorSpeed)
        {
            // Rising by at most fallDelta per second never means rising past the measured speed:
            // an overshoot would count a standing player's next landing as a hard one.
            fallVectorSpeed = MathF.Min(vectorSpeed, fallVectorSpeed + fallDelta * dt);
        }
        lastPosition = position;

        var input = new Vector3(movingSpeed * moveX, 0f, movingSpeed * moveZ);
        Vector3 m;
        if (isFlying)
        {
            PlayerCameraTransform view = camPos ?? throw new InvalidOperationException("A flying player needs its camera follower.");
            m = Vector3.Transform(input, view.Transform.Rotation) * dt;
            playerGravity = 0f;
            speedMultiplier = defaultSpeedMultiplier * 5f;
        }
        else
        {
            m = Vector3.Transform(input, Transform.Rotation) * dt;
            if (isGrounded)
            {
                if (playerGravity < GroundedGravity)
                {
                    playerGravity = GroundedGravity;
                    OnFall();
                }
            }
            else if (playerGravity > -TerminalFallSpeed)
            {
                playerGravity -= playerGravityMultiplier * dt;
            }
            speedMultiplier = defaultSpeedMultiplier;
        }

        Vector3 carried;
        if (isGrounded || isFloating)
        {
            carried = moovingVelocity;
            moovingVelocity = m;
        }
        else
        {
            carried = moovingVelocity * (1f - airControlMultiplier) + m * airControlMultiplier;
        }
        body.Move((carried + Vector3.UnitY * playerGravity * dt) * (1f - viscosityMultiplier));
    }

    /// <summary>A full-speed run empties a full bar in 10 seconds; only on the ground.</summary>
    private void DrainStamina(float dt)
    {
        if (stamina > 0f && isGrounded)
        {
            stamina -= cleanSpeed * dt / 10f;
            RedrawStaminaBar();
            if (staminaBar_Image is not null)
            {
                staminaBar_Image.Visible = true;
            }
        }
    }

    private void RegenerateStamina(float dt)
    {
        if (stamina < 1f)
        {
            stamina += willSpeed == 0f ? dt * 0.2f : dt * 0.1f;
            RedrawStaminaBar();
        }
        else if (staminaBar_Image is not null)
        {
            staminaBar_Image.Visible = false;
        }
    }

    /// <summary>The bar spans the full height and a centred width proportional to stamina.</summary>
    private void RedrawStaminaBar()
    {
        if (staminaBar_RectTransform is null)
        {
            return;
        }
        staminaBar_RectTransform.AnchorMin = new Vector2(0.5f - 0.5f * stamina, 0f);
        staminaBar_RectTransform.AnchorMax = new Vector2(0.5f + 0.5f * stamina, 1f);
    }

    /// <summary>
    /// Four rays up from the corners of a square of half-side <see cref="playerRadius"/> around the
    /// feet, each 10 radii long. Anything above keeps the stand-up button disabled. The player's own
    /// colliders are looked through: they are not headroom.
    /// </summary>
    private void HeadroomTest()
    {
        JoystickController joystick = scr_JoystickController
            ?? throw new InvalidOperationException("A crouching player needs its joystick for the stand-up button.");
        PhysicsWorld physics = World.GetSystem<PhysicsWorld>();
        Vector3 p = Transform.Position;
        Vector3 up = Transform.Up;
        float length = playerRadius * 10f;
        bool blocked = false;
        for (int i = -1; i <= 1; i += 2)
        {
            for (int j = -1; j <= 1; j += 2)
            {
                var origin = new Vector3(p.X + playerRadius * i, p.Y, p.Z + playerRadius * j);
                if (RayHitsOther(physics, origin, up, length))
                {
                    blocked = true;
                    joystick.lockMiddleButton = true;
                    joystick.ClickButton(false, 1);
                    break;
                }
            }
        }
        if (!blocked)
        {
            joystick.lockMiddleButton = false;
            joystick.ClickButton(true, 1);
        }
    }

    private bool RayHitsOther(PhysicsWorld physics, Vector3 origin, Vector3 direction, float length)
    {
        const float Past = 1e-3f;
        // A ray can pass through each of the player's own colliders at most once per side.
        for (int guard = 0; guard < 8 && length > 0f; guard++)
        {
            if (!physics.Raycast(origin, direction, out RaycastHit hit, length, ~0))
            {
                return false;
            }
            if (!hit.Collider.SceneObject.Transform.IsChildOf(Transform))
            {
                return true;
            }
            float advance = hit.Distance + Past;
            origin += Vector3.Normalize(direction) * advance;
            length -= advance;
        }
        return false;
    }
}
