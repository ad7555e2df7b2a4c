using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Players;

/// <summary>
/// Builds the player's on-screen controls and status display on a canvas: the look area, the
/// joystick, the round action buttons, the stamina bar, the health, hunger and thirst bars, the hit
/// screen and the message line. Every scene that carries a player builds them here, so that they
/// look and behave alike; what a button does when pressed is bound by the scene.
/// </summary>
public static class PlayerHud
{
    /// <summary>Labels of the four action buttons, in the joystick's button order.</summary>
    public static readonly string[] ActionLabels = ["Jump", "Stand", "Crouch", "Run"];

    /// <summary>A UI element under <paramref name="parent"/> with its rectangle set.</summary>
    public static SceneObject Element(World world, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        SceneObject o = world.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Set(anchorMin, anchorMax, position, size, pivot);
        return o;
    }

    /// <summary>A UI element of fixed size placed relative to one anchor point.</summary>
    public static SceneObject Element(World world, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Element(world, parent, name, anchor, anchor, position, size);

    /// <summary>A text filling <paramref name="parent"/>, named after it.</summary>
    public static Text Label(World world, SceneObject parent, string text, float size, TextAlignment alignment, Color? color = null)
    {
        SceneObject o = Element(world, parent, parent.Name + " Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Text t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = alignment;
        t.Color = color ?? new Color(1f, 1f, 1f, 1f);
        return t;
    }

    /// <summary>Bottom-right grid of round buttons: column 0 is the rightmost, row 0 the lowest.</summary>
    public static Vector2 ButtonSlot(int column, int row) => new(-110f - column * 170f, 110f + row * 170f);

    /// <summary>A labelled button of 150 units anchored at the bottom right, at <paramref name="slot"/>.</summary>
    public static Button RoundButton(World world, SceneObject canvas, string name, string label, Vector2 slot, Color color)
    {
        SceneObject b = Element(world, canvas, name, new Vector2(1f, 0f), slot, new Vector2(150f, 150f));
        Image image = b.AddComponent<Image>();
        image.Color = color;
        Label(world, b, label, 30f, TextAlignment.MiddleCenter);
        return b.AddComponent<Button>();
    }

    /// <summary>The invisible right half of the screen that turns the camera when dragged.</summary>
    public static PlayerCamera LookArea(World world, SceneObject canvas, string name, Player player)
    {
        SceneObject look = Element(world, canvas, name, new Vector2(0.5f, 0f), Vector2.One, Vector2.Zero, Vector2.Zero);
        look.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        PlayerCamera camera = look.AddComponent<PlayerCamera>();
        camera.cameraPos = player.camPos;
        camera.cameraBody = player.Transform;
        return camera;
    }

    /// <summary>
    /// The joystick on the invisible left half of the screen: a ring and a dot drawn with
    /// <paramref name="ringTexture"/> and <paramref name="dotTexture"/>, faint while idle. The
    /// colours are those the joystick gives its action buttons.
    /// </summary>
    public static JoystickController Joystick(World world, SceneObject canvas, Player player, Texture2D ringTexture, Texture2D dotTexture,
        Color buttonOn, Color buttonOff, Color runOff)
    {
        SceneObject area = Element(world, canvas, "Joystick Area", Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        area.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        SceneObject ring = Element(world, area, "Joystick", Vector2.Zero, Vector2.Zero, new Vector2(300f, 300f), new Vector2(370f, 370f));
        SceneObject dot = Element(world, area, "Dot", Vector2.Zero, Vector2.Zero, new Vector2(300f, 300f), new Vector2(100f, 100f));
        foreach ((SceneObject o, Texture2D t) in new[] { (ring, ringTexture), (dot, dotTexture) })
        {
            Image i = o.AddComponent<Image>();
            i.AcceptsTouches = false;
            i.Texture = t;
            i.Color = new Color(1f, 1f, 1f, JoystickController.IdleAlpha);
        }
        JoystickController joystick = area.AddComponent<JoystickController>();
        joystick.controllableObject = player.SceneObject;
        joystick.joystick = ring;
        joystick.dot = dot;
        joystick.enabledButtonColor = buttonOn;
        joystick.disabledButtonColor = buttonOff;
        joystick.disabledSpeedUpButtonColor = runOff;
        return joystick;
    }

    /// <summary>
    /// The four action buttons in the two rightmost columns, given to the joystick as its button
    /// images. Returned in the joystick's button order, for the caller to bind their presses.
    /// </summary>
    public static Button[] ActionButtons(World world, SceneObject canvas, JoystickController joystick, Color buttonOn, Color runOff)
    {
        var buttons = new Button[ActionLabels.Length];
        joystick.button = new Image[ActionLabels.Length];
        for (int i = 0; i < ActionLabels.Length; i++)
        {
            buttons[i] = RoundButton(world, canvas, ActionLabels[i] + " Button", ActionLabels[i], ButtonSlot(i % 2, i / 2),
                i == JoystickController.SpeedUpButtonId ? runOff : buttonOn);
            joystick.button[i] = buttons[i].GetComponent<Image>()!;
        }
        return buttons;
    }

    /// <summary>
    /// The player's status display: the labelled health, hunger, thirst and stamina bars at the top
    /// left (stamina's fill hidden while full), the hit screen over everything and the message line.
    /// </summary>
    public static void StatusDisplay(World world, SceneObject canvas, Player player)
    {
        // The stamina bar is the fourth row of the stat bars: a dim frame in the bar's colour (which
        // alone reads as a full bar, since the fill is hidden while stamina is full) with a bright
        // fill the player sizes from the middle while it drains, and a label that stays.
        SceneObject staminaFrame = Element(world, canvas, "Stamina Frame", new Vector2(0f, 1f), new Vector2(0f, 1f),
            new Vector2(40f, -40f - 3 * 36f), new Vector2(10 * 26f - 4f, 24f), pivot: new Vector2(0f, 1f));
        Image frameImage = staminaFrame.AddComponent<Image>();
        frameImage.Color = new Color(1f, 0.85f, 0.2f, 0.3f);
        frameImage.AcceptsTouches = false;
        Label(world, staminaFrame, "Stamina", 22f, TextAlignment.MiddleLeft).GetComponent<RectTransform>()!
            .Set(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(74f, 0f), new Vector2(120f, 0f));
        SceneObject stamina = Element(world, staminaFrame, "Stamina Bar", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image staminaImage = stamina.AddComponent<Image>();
        staminaImage.Color = new Color(1f, 0.85f, 0.2f, 0.9f);
        staminaImage.AcceptsTouches = false;
        staminaImage.Visible = false;
        player.staminaBar = stamina;

        player.healthBar = Bar(world, canvas, "Health", 0, new Color(0.9f, 0.2f, 0.2f, 0.9f));
        player.famineBar = Bar(world, canvas, "Hunger", 1, new Color(0.9f, 0.6f, 0.2f, 0.9f));
        player.thirstBar = Bar(world, canvas, "Thirst", 2, new Color(0.3f, 0.6f, 1f, 0.9f));

        SceneObject hit = Element(world, canvas, "Hit Screen", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image hitImage = hit.AddComponent<Image>();
        hitImage.Color = new Color(0f, 0f, 0f, 0f);
        hitImage.AcceptsTouches = false;
        player.hitScreenA = hit.AddComponent<AnimationTrigger>();

        SceneObject console = Element(world, canvas, "Console", new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(1200f, 60f));
        AnimationTrigger consoleAnim = console.AddComponent<AnimationTrigger>();
        consoleAnim.HideWhenIdle = true;
        player.consoleA = consoleAnim;
        player.consoleT = Label(world, console, "", 40f, TextAlignment.MiddleCenter);
    }

    /// <summary>A bar of ten segments at the top left, row <paramref name="row"/>, full.</summary>
    public static PlayerBar Bar(World world, SceneObject canvas, string name, int row, Color color)
    {
        SceneObject frame = Element(world, canvas, name + " Bar", new Vector2(0f, 1f), new Vector2(0f, 1f),
            new Vector2(40f, -40f - row * 36f), new Vector2(10 * 26f, 24f), pivot: new Vector2(0f, 1f));
        Label(world, frame, name, 22f, TextAlignment.MiddleLeft).GetComponent<RectTransform>()!
            .Set(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(70f, 0f), new Vector2(120f, 0f));
        var bar = new PlayerBar { bar = new Image[10] };
        for (int i = 0; i < 10; i++)
        {
            SceneObject s = Element(world, frame, $"{name} {i}", Vector2.Zero, new Vector2(0f, 1f),
                new Vector2(i * 26f, 0f), new Vector2(22f, 0f), pivot: new Vector2(0f, 0.5f));
            Image img = s.AddComponent<Image>();
            img.Color = color;
            img.AcceptsTouches = false;
            bar.bar[i] = img;
        }
        bar.SetValue(100);
        return bar;
    }
}
