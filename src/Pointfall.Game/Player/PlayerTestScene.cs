/*
 * Turns an empty world into a playable scene in one call to Build, which sets the ambient light
 * and then makes the level, the player and the controls in that order. BuildPlayer returns a
 * player that is still switched off. BuildControls gives it the bars, message line and hit screen
 * it refers to, and switches it on as its last step but for the canvas and a first message. Block,
 * Element and Label are the small factories the rest is made from. The class keeps no state
 * between calls: what it builds lives in the world, and the button handlers hold on to the
 * joystick they act on.
 */
using System.Numerics;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Player;

/// <summary>
/// A proving ground for the player built in code: a lit floor with pillars, a low slab to crawl
/// under, a ledge to drop from, and the full on-screen control set (joystick, the four action
/// buttons, the look area, stamina, health, hunger and thirst bars, hit screen and message line)
/// with the keyboard, mouse and gamepad mapping beside it. Footsteps, jumps and landings use
/// synthesised clips.
/// </summary>
public static class PlayerTestScene
{
    public const string Name = "Player Test";

    /// <summary>Underside of the low slab: a standing player does not fit, a crouching one does.</summary>
    public const float SlabHeight = 1.0f;

    /// <summary>Where the slab begins along z, ahead of the start.</summary>
    public const float SlabStart = 4f;

    /// <summary>
    /// ButtonOn is the starting colour of all the action buttons but Run, which starts in RunOff.
    /// ButtonOff colours nothing here and is only handed to the joystick controller, along with the
    /// other two.
    /// </summary>
    public static readonly Color ButtonOn = new(0.85f, 0.9f, 1f, 0.75f);
    public static readonly Color ButtonOff = new(0.35f, 0.35f, 0.4f, 0.35f);
    public static readonly Color RunOff = new(1f, 0.8f, 0.3f, 0.45f);

    /// <summary>
    /// The steps depend on each other: BuildControls needs the finished player, and it is also what
    /// activates it, so a scene built without that last call would have a player that stays off.
    /// The start height of 0.05 puts the feet just above the floor, whose top is at y = 0.
    /// </summary>
    public static void Build(World world)
    {
        world.GetSystem<RenderScene>().Ambient = new Color(0.18f, 0.18f, 0.22f, 1f);
        BuildLevel(world);
        Player player = BuildPlayer(world, new Vector3(0f, 0.05f, 0f));
        BuildControls(world, player);
    }

    private static void BuildLevel(World world)
    {
        // Centre −0.25 with a thickness of 0.5 puts the top at y = 0, the level from which the
        // other blocks' heights are worked out.
        Block(world, "Floor", new Vector3(0f, -0.25f, 0f), new Vector3(160f, 0.5f, 160f), new Color(0.32f, 0.33f, 0.36f, 1f));
        // The slab lies on two walls; the gap between them is a crawlway 2 m wide and 4 m deep.
        Block(world, "Slab", new Vector3(0f, SlabHeight + 0.15f, SlabStart + 2f), new Vector3(3.2f, 0.3f, 4f), new Color(0.55f, 0.35f, 0.25f, 1f));
        // The walls are centred at x = ±1.3 and 0.6 wide, so they span 1.0 to 1.6 on either side:
        // the inner faces leave the 2 m gap and the outer faces end flush with the slab's 3.2 m
        // width. Their height is SlabHeight, so their tops meet the slab's underside, and a change
        // to that constant moves all three together.
        Block(world, "Slab Wall L", new Vector3(-1.3f, SlabHeight / 2f, SlabStart + 2f), new Vector3(0.6f, SlabHeight, 4f), new Color(0.45f, 0.3f, 0.2f, 1f));
        Block(world, "Slab Wall R", new Vector3(1.3f, SlabHeight / 2f, SlabStart + 2f), new Vector3(0.6f, SlabHeight, 4f), new Color(0.45f, 0.3f, 0.2f, 1f));
        Block(world, "Ledge", new Vector3(-6f, 1.5f, 12f), new Vector3(4f, 3f, 4f), new Color(0.3f, 0.45f, 0.35f, 1f));
        // The step spans z = 8 to 10 and touches the front face of the ledge, which begins at z =
        // 10; their tops are at 0.5 and 3.
        Block(world, "Step", new Vector3(-6f, 0.25f, 9f), new Vector3(2f, 0.5f, 2f), new Color(0.3f, 0.45f, 0.35f, 1f));
        for (int i = 0; i < 16; i++)
        {
            // Pillars run from z = 62 down to 62 − 15 · 8 = −58, inside the floor's ±80. Even ones
            // stand at x = 5 and odd ones at x = −4, so neighbours on one side are 16 apart. Their
            // colours come from the world's random source, so building the scene advances it.
            float z = 62f - i * 8f;
            Block(world, $"Pillar {i}", new Vector3(i % 2 == 0 ? 5f : -4f, 1.5f, z), new Vector3(0.6f, 3f, 0.6f),
                world.Random.ColorHsv(0f, 1f, 0.4f, 0.6f, 0.6f, 0.8f));
        }

        SceneObject sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        Light l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = 0.9f;

        SceneObject lamp = world.CreateObject("Crawlway Lamp");
        // Hung at 0.6, below the slab's underside and halfway along its 4 m depth, to light the
        // space the slab covers.
        lamp.Transform.Position = new Vector3(0f, 0.6f, SlabStart + 2f);
        Light p = lamp.AddComponent<Light>();
        p.Type = LightType.Point;
        p.Color = new Color(1f, 0.75f, 0.4f, 1f);
        p.Range = 4f;
    }

    /// <summary>
    /// The size goes straight into both the collider and the mesh, and the transform's scale is
    /// left alone. Resizing a block therefore means changing both, which passing a single size here
    /// takes care of.
    /// </summary>
    private static void Block(World world, string name, Vector3 centre, Vector3 size, Color color)
    {
        SceneObject o = world.CreateObject(name);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(size);
        o.AddComponent<MeshRenderer>().Material = new Material { Name = name, Color = color };
    }

    /// <summary>The player object with its body, sounds, bob and camera; wired up but not yet active.</summary>
    private static Player BuildPlayer(World world, Vector3 position)
    {
        SceneObject body = world.CreateObject("Player");
        body.Tag = "Player";
        // Switched off before any component is added, because several of them refer to objects
        // that are made later, some only in BuildControls.
        body.SetActive(false);
        body.Transform.Position = position;
        CharacterController controller = body.AddComponent<CharacterController>();
        controller.Radius = 0.17f;
        controller.Height = 1.6f;
        // Half the height of 1.6, so the capsule's bottom lies at the object's origin and the
        // position given to the player is that of its feet.
        controller.Center = new Vector3(0f, 0.8f, 0f);
        body.AddComponent<AudioSource>().Volume = 0.8f;
        PlayerSteps steps = body.AddComponent<PlayerSteps>();
        steps.class_AudioClips =
        [
            StepSoundSynth.CreateSet("Concrete", StepSoundSynth.StepSurface.Hard),
            StepSoundSynth.CreateSet("Earth", StepSoundSynth.StepSurface.Soft),
        ];
        // Has to be the name of one of the sets listed above; this is the first.
        steps.surface = "Concrete";
        PlayerHeadBob bob = body.AddComponent<PlayerHeadBob>();
        Player player = body.AddComponent<Player>();

        SceneObject eye = world.CreateObject("Main Camera", body);
        // The eye is a child of the body, so this height is measured from the feet. It is read
        // from the player component, which must therefore exist by now.
        eye.Transform.LocalPosition = new Vector3(0f, player.StandingEyeHeight, 0f);
        PlayerCameraTransform follower = eye.AddComponent<PlayerCameraTransform>();
        Camera camera = eye.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.02f, 0.02f, 0.04f, 1f);
        camera.ClearMode = CameraClear.SolidColor;
        camera.FieldOfView = 70f;
        // The same follower goes to the head bob, to the player and, through camPos, to the look
        // area, so all three work on one camera transform.
        bob.headBob = follower;

        player.playerCharacterController = controller;
        player.camPos = follower;
        player.viscosityMultiplier = 0f;
        player.airControlMultiplier = 0.3f;
        // The jump height noted below depends on this value too: 5² / (2 · 15) is about 0.83, so
        // changing gravity changes the jump as well as the fall.
        player.playerGravityMultiplier = 15f;
        player.jumpForce = 300f;  // 5 units per second: about 0.8 m high
        player.fallDelta = 30f;
        return player;
    }

    /// <summary>
    /// Makes the canvas switched off, connects it to the player in both directions, and only then
    /// activates the two. Anything that the player or the controls need from each other has to be
    /// assigned before the activation at the end.
    /// </summary>
    private static void BuildControls(World world, Player player)
    {
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.SetActive(false);
        canvas.AddComponent<Canvas>();

        // Anchors from (0.5, 0) to (1, 1) with zero offset and size cover the right half of the
        // canvas; the joystick area takes the left half. Both images have alpha 0 but keep
        // accepting touches, so they are unseen input surfaces.
        SceneObject look = Element(world, canvas, "Look Area", new Vector2(0.5f, 0f), Vector2.One, Vector2.Zero, Vector2.Zero);
        look.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        PlayerCamera camera = look.AddComponent<PlayerCamera>();
        camera.cameraPos = player.camPos;
        camera.cameraBody = player.Transform;

        SceneObject area = Element(world, canvas, "Joystick Area", Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        area.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        SceneObject ring = Element(world, area, "Joystick", Vector2.Zero, Vector2.Zero, new Vector2(300f, 300f), new Vector2(370f, 370f));
        // The ring and the dot are only pictures: with touches off, a finger on them is left to
        // the joystick area around them.
        ring.AddComponent<Image>().AcceptsTouches = false;
        SceneObject dot = Element(world, area, "Dot", Vector2.Zero, Vector2.Zero, new Vector2(300f, 300f), new Vector2(100f, 100f));
        dot.AddComponent<Image>().AcceptsTouches = false;
        ring.GetComponent<Image>()!.Texture = Disc(128, 0.88f, 0.2f);
        dot.GetComponent<Image>()!.Texture = Disc(64, 0f, 1f);
        foreach (Image i in new[] { ring.GetComponent<Image>()!, dot.GetComponent<Image>()! })
        {
            i.Color = new Color(1f, 1f, 1f, JoystickController.IdleAlpha);
        }
        JoystickController joystick = area.AddComponent<JoystickController>();
        joystick.controllableObject = player.SceneObject;
        joystick.joystick = ring;
        joystick.dot = dot;
        joystick.enabledButtonColor = ButtonOn;
        joystick.disabledButtonColor = ButtonOff;
        joystick.disabledSpeedUpButtonColor = RunOff;

        // The position in this list is also the button's id: it picks the colour, the slot in the
        // joystick's array and the case in Press. The order must therefore agree with the ids in
        // JoystickController.
        string[] labels = ["Jump", "Stand", "Crouch", "Run"];
        joystick.button = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // Lays the buttons out two by two from the bottom right corner: 0 at (−110, 110), 1 to
            // its left at (−280, 110), 2 and 3 above them at y = 280. A step of 170 leaves 20
            // between buttons of 150.
            SceneObject b = Element(world, canvas, labels[i] + " Button", new Vector2(1f, 0f), new Vector2(1f, 0f),
                new Vector2(-110f - (i % 2) * 170f, 110f + (i / 2) * 170f), new Vector2(150f, 150f));
            Image image = b.AddComponent<Image>();
            image.Color = i == JoystickController.SpeedUpButtonId ? RunOff : ButtonOn;
            joystick.button[i] = image;
            Button button = b.AddComponent<Button>();
            // The handler needs a copy of its own. A for loop has a single variable that its
            // lambdas share, so capturing i would make every button send 4 once the loop is over,
            // which Press treats as Run.
            int id = i;
            button.Pressed += () => Press(joystick, id);
            Label(world, b, labels[i], 30f, TextAlignment.MiddleCenter);
        }

        SceneObject staminaFrame = Element(world, canvas, "Stamina Frame", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(600f, 14f));
        staminaFrame.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.35f);
        staminaFrame.GetComponent<Image>()!.AcceptsTouches = false;
        // Stretched over the whole frame and hidden at first, so only the dark frame shows until
        // something makes the bar visible.
        SceneObject stamina = Element(world, staminaFrame, "Stamina Bar", new Vector2(0f, 0f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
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
        // This image covers the whole canvas, so it must not take touches, or it could keep them
        // from the controls.
        hitImage.AcceptsTouches = false;
        player.hitScreenA = hit.AddComponent<AnimationTrigger>();

        SceneObject console = Element(world, canvas, "Console", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(1200f, 60f));
        AnimationTrigger consoleAnim = console.AddComponent<AnimationTrigger>();
        consoleAnim.HideWhenIdle = true;
        player.consoleA = consoleAnim;
        player.consoleT = Label(world, console, "", 40f, TextAlignment.MiddleCenter).GetComponent<Text>();

        SceneObject help = Element(world, canvas, "Help", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1400f, 40f));
        Text helpText = help.AddComponent<Text>();
        // The key names are plain text, not read from the input mapping, so a changed key has to
        // be changed here too.
        helpText.Value = "WASD move   mouse look   Space jump   C crouch/stand   Shift run   Ctrl quiet   Tab free mouse";
        helpText.FontSize = 26f;
        helpText.Alignment = TextAlignment.MiddleCenter;
        helpText.Color = new Color(1f, 1f, 1f, 0.6f);

        // Sits on the player's object and is given the same joystick and look components as the
        // touch controls, so both kinds of input go through them.
        DesktopPlayerInput keys = player.SceneObject.AddComponent<DesktopPlayerInput>();
        keys.joystickController = joystick;
        keys.playerCamera = camera;

        // Everything is connected by now, so the objects can start. The message comes last because
        // it needs the console text and animation assigned above and the canvas switched on.
        player.SceneObject.SetActive(true);
        canvas.SetActive(true);
        player.printConsole("Crouch (C) to get under the slab ahead");
    }

    /// <summary>
    /// A white disc of <paramref name="size"/> pixels: opaque from <paramref name="inner"/> of the
    /// radius outwards, <paramref name="fill"/> opaque inside it, with a one-pixel soft rim.
    /// </summary>
    private static Texture2D Disc(int size, float inner, float fill)
    {
        var t = new Texture2D(size, size) { Name = "Disc" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                // Alpha falls from 1 to 0 over the last pixel before the radius. With size 128 the
                // radius is 64: a pixel centre 63.4 from the middle gets 0.6, and one beyond 64,
                // as in the corners, gets 0.
                float edge = Maths.Clamp01(r - d);
                // With inner 0.88 and radius 64, pixels from 56.32 outwards form the solid ring
                // and the rest take fill. With inner 0 the test holds for every pixel, which gives
                // a full disc whatever fill is.
                float a = d >= inner * r ? 1f : fill;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * edge));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Passes a button's id on to the matching joystick action. Ids other than the three named ones
    /// end in the speed-up action.
    /// </summary>
    private static void Press(JoystickController joystick, int id)
    {
        switch (id)
        {
            case JoystickController.UpButtonId:
                joystick.UpButton(1f);
                break;
            case JoystickController.MiddleButtonId:
                joystick.MiddleButton();
                break;
            case JoystickController.DownButtonId:
                joystick.DownButton(1f);
                break;
            default:
                joystick.SpeedUpButton();
                break;
        }
    }

    /// <summary>A bar of ten segments at the top left, row <paramref name="row"/>, full.</summary>
    private static PlayerBar Bar(World world, SceneObject canvas, string name, int row, Color color)
    {
        // Pivot and anchor are both the top left corner, so the offset is the gap to that corner.
        // Rows start at −40, −76 and −112, which leaves 12 between frames 24 high.
        SceneObject frame = Element(world, canvas, name + " Bar", new Vector2(0f, 1f), new Vector2(0f, 1f),
            new Vector2(40f, -40f - row * 36f), new Vector2(10 * 26f, 24f), pivot: new Vector2(0f, 1f));
        // Label fills its parent by default, which would put the name over the segments; this
        // anchors it to the frame's right edge instead.
        Label(world, frame, name, 22f, TextAlignment.MiddleLeft).GetComponent<RectTransform>()!
            .Set(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(70f, 0f), new Vector2(120f, 0f));
        var bar = new PlayerBar { bar = new Image[10] };
        for (int i = 0; i < 10; i++)
        {
            // Segments start every 26 units and are 22 wide, leaving gaps of 4; the ten steps make
            // up the frame's width of 260.
            SceneObject s = Element(world, frame, $"{name} {i}", new Vector2(0f, 0f), new Vector2(0f, 1f),
                new Vector2(i * 26f, 0f), new Vector2(22f, 0f), pivot: new Vector2(0f, 0.5f));
            Image img = s.AddComponent<Image>();
            img.Color = color;
            img.AcceptsTouches = false;
            bar.bar[i] = img;
        }
        // Set only after all ten slots hold an image.
        bar.SetValue(100);
        return bar;
    }

    /// <summary>
    /// Anchors are fractions of the parent, from (0, 0) at the bottom left to (1, 1) at the top
    /// right. Where the two differ the element stretches with the parent, and size is added to that
    /// span, so zero means an exact fit. The result draws nothing until the caller adds an image or
    /// text.
    /// </summary>
    private static SceneObject Element(World world, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        SceneObject o = world.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Set(anchorMin, anchorMax, position, size, pivot);
        return o;
    }

    /// <summary>
    /// The text gets a child object of its own that fills the parent. The object is returned, not
    /// the text, so that callers can reach either its Text or its RectTransform.
    /// </summary>
    private static SceneObject Label(World world, SceneObject parent, string text, float size, TextAlignment alignment)
    {
        SceneObject o = Element(world, parent, parent.Name + " Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Text t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = alignment;
        return o;
    }
}
