namespace Pointfall.Game.Players;

/// <summary>
/// Something the on-screen joystick drives: four action buttons, the link back to the joystick and
/// the stick's direction with its deflection. Calls arrive between physics steps and only store
/// what the controlled object's next step acts on.
/// </summary>
public interface IJoystickContrillable
{
    void UpButton(float force);

    void MiddleButton();

    void DownButton(float force);

    void SpeedUpButton(bool _isSpeedUp);

    void LinkJoyStick(JoystickController _scr_JoystickController);

    /// <summary>Sideways and forward input, each −1..1, and the deflection 0..1.</summary>
    void Move(float _moveX, float _moveZ, float _willSpeed);
}
