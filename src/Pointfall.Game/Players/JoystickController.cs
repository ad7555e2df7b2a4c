using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Players;

/// <summary>
/// A floating on-screen joystick and the four action buttons. Touching the joystick's area places
/// the ring and its dot under the finger; dragging sends a direction and a deflection to the
/// controlled object. The ring's radius is <see cref="RingRadius"/> canvas units, so it keeps its
/// size relative to the layout on any window (185 pixels at the canvas's reference resolution).
/// </summary>
public sealed class JoystickController : Behaviour, IDragStartHandler, IDragHandler, IDragEndHandler
{
    /// <summary>Ring radius in canvas units.</summary>
    public const float RingRadius = 185f;

    /// <summary>1 / <see cref="RingRadius"/>, the factor the deflection is computed with.</summary>
    public const float InverseRingRadius = 0.0054054055f;

    /// <summary>Alpha of ring and dot while idle.</summary>
    public const float IdleAlpha = 13f / 255f;

    public const int UpButtonId = 0;
    public const int MiddleButtonId = 1;
    public const int DownButtonId = 2;
    public const int SpeedUpButtonId = 3;

    /// <summary>The object to control; linked on creation.</summary>
    public SceneObject? controllableObject;

    private IJoystickContrillable? controllableObjectInterface;

    [Tooltip("Element 0 - UpButton\nElement 1 - MiddleButton\nElement 2 - DownButton\nElement 3 - SpeedUpButton")]
    public Image[] button = [];

    public Color enabledButtonColor;
    public Color disabledSpeedUpButtonColor;
    public Color disabledButtonColor;
    private float dotSize = 100f;
    public float joystickSizeMultiplier = 1f;
    private float willSpeed;
    private float moveX;
    private float moveZ;

    /// <summary>Set by the player while stamina is low; refuses the run button.</summary>
    public bool lockSpeedUpButton;

    /// <summary>Set by the player while something is above a crouching player (status only).</summary>
    public bool lockMiddleButton;

    /// <summary>Run is on.</summary>
    public bool isSpeedUpButton;

    public SceneObject? joystick;
    public SceneObject? dot;
    private RectTransform? joystickPos;
    private RectTransform? dotPos;
    private Image? dotImage;
    private Image? joystickImage;

    /// <summary>The controlled component, once linked.</summary>
    public IJoystickContrillable? ControlledObject => controllableObjectInterface;

    /// <summary>The joystick's own deflection, which keeps its last value after a drag ends.</summary>
    public float WillSpeed => willSpeed;

    public Vector2 Direction => new(moveX, moveZ);

    public float DotSize => dotSize;

    protected override void OnCreated()
    {
        if (controllableObject is not null)
        {
            LinkJoystick(controllableObject);
        }
        if (joystick is not null)
        {
            joystickPos = joystick.GetComponent<RectTransform>();
            joystickImage = joystick.GetComponent<Image>();
        }
        if (dot is not null)
        {
            dotPos = dot.GetComponent<RectTransform>();
            dotImage = dot.GetComponent<Image>();
        }
        if (dotPos is not null)
        {
            UiRect r = dotPos.Rect;
            dotSize = joystickSizeMultiplier * MathF.Max(r.Width, r.Height);
        }
        ClickButton(false, MiddleButtonId);
    }

    public void LinkJoystick(SceneObject _controllableObject)
    {
        controllableObject = _controllableObject;
        controllableObjectInterface = _controllableObject.GetComponent<IJoystickContrillable>();
        controllableObjectInterface?.LinkJoyStick(this);
    }

    /// <summary>The joystick is placed where the finger went down.</summary>
    public void OnDragStart(PointerEvent pointer)
    {
        if (joystickPos is null || dotPos is null)
        {
            return;
        }
        Vector2 at = joystickPos.PixelToCanvas(pointer.PressPosition);
        joystickPos.Position = at;
        dotPos.Position = at;
    }

    public void OnDrag(PointerEvent pointer) => Moving(pointer.ScreenPosition);

    public void OnDragEnd(PointerEvent pointer)
    {
        moveX = 0f;
        moveZ = 0f;
        if (joystickPos is not null && dotPos is not null)
        {
            dotPos.Position = joystickPos.Position;
            dotPos.SizeDelta = new Vector2(dotSize, dotSize);
        }
        SetAlpha(IdleAlpha);
        Controlled.Move(0f, 0f, 0f);
    }

    /// <summary>
    /// The drag computation for a pointer at <paramref name="eventData"/>, window pixels with the
    /// origin at the bottom-left and y up: inside the ring the deflection grows with the distance
    /// from its centre, on or beyond it the direction is normalised and the deflection is 1.
    /// </summary>
    public void Moving(Vector2 eventData)
    {
        RectTransform ring = joystickPos ?? throw new InvalidOperationException("The joystick has no ring element.");
        RectTransform knob = dotPos ?? throw new InvalidOperationException("The joystick has no dot element.");
        Vector2 centre = ring.Position;
        Vector2 d = eventData / ring.ScaleFactor - centre;
        moveX = d.X * InverseRingRadius;
        moveZ = d.Y * InverseRingRadius;
        willSpeed = MathF.Sqrt(moveX * moveX + moveZ * moveZ);
        if (willSpeed < 1f)
        {
            SetAlpha(MathF.Floor(willSpeed * 255f) / 255f);
            knob.Position = centre + new Vector2(moveX * RingRadius, moveZ * RingRadius);
            float size = dotSize + dotSize / 5f * willSpeed;
            knob.SizeDelta = new Vector2(size, size);
        }
        else
        {
            SetAlpha(1f);
            moveX /= willSpeed;
            moveZ /= willSpeed;
            knob.Position = centre + RingRadius * new Vector2(moveX, moveZ);
            willSpeed = 1f;
        }
        Controlled.Move(moveX, moveZ, willSpeed);
    }

    /// <summary>Shows button <paramref name="buttonId"/> enabled (takes touches) or disabled (ignores them).</summary>
    public void ClickButton(bool click, int buttonId)
    {
        Image b = button[buttonId];
        b.Color = click ? enabledButtonColor : disabledButtonColor;
        b.AcceptsTouches = click;
        if (b.GetComponent<Selectable>() is { } control)
        {
            control.Interactable = click;
        }
    }

    /// <summary>Whether button <paramref name="buttonId"/> is shown enabled, so that keys obey the same locks as touches.</summary>
    public bool IsButtonEnabled(int buttonId) => button[buttonId].AcceptsTouches;

    public void UpButton(float _force) => Controlled.UpButton(_force);

    public void MiddleButton()
    {
        Controlled.MiddleButton();
        ClickButton(false, MiddleButtonId);
        ClickButton(true, DownButtonId);
    }

    public void DownButton(float _force)
    {
        Controlled.DownButton(_force);
        ClickButton(true, MiddleButtonId);
        ClickButton(false, DownButtonId);
    }

    /// <summary>Toggles run, or forces it off while locked; the controlled object follows either way.</summary>
    public void SpeedUpButton()
    {
        if (lockSpeedUpButton)
        {
            button[SpeedUpButtonId].Color = disabledSpeedUpButtonColor;
            isSpeedUpButton = false;
        }
        else
        {
            isSpeedUpButton = !isSpeedUpButton;
            button[SpeedUpButtonId].Color = isSpeedUpButton ? enabledButtonColor : disabledSpeedUpButtonColor;
        }
        Controlled.SpeedUpButton(isSpeedUpButton);
    }

    private IJoystickContrillable Controlled => controllableObjectInterface
        ?? throw new InvalidOperationException("The joystick has no controlled object.");

    private void SetAlpha(float alpha)
    {
        var c = new Color(1f, 1f, 1f, alpha);
        if (joystickImage is not null)
        {
            joystickImage.Color = c;
        }
        if (dotImage is not null)
        {
            dotImage.Color = c;
        }
    }
}
