/*
 * Builds the settings screen and lists the stored values of a first run. BuildSettingsScreen makes
 * a root with the controller and the toggle, hangs the screen below it, creates a tab and a
 * section for each name, and passes each section to its own method, which lays out rows through
 * SettingsRows. Some rows are tied straight to a stored key; the scanner's mode, size and clear
 * rows go through SettingsController by name instead. Parts must already hold the HUD canvas, gun,
 * points controller, saves and player plugin, because the calls take those objects while the rows
 * are built.
 */
using System.Globalization;
using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Game.Players;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;
using static Pointfall.Game.Players.PlayerHud;

namespace Pointfall.Game.Level;

/// <summary>
/// The settings screen (Esc) in five sections, Controls, Display, Sound, Scanner and Game, and the
/// first-load settings.
/// </summary>
public static partial class GameScene
{
    /// <summary>
    /// These names do double duty: they label rows and identify entries in the SettingsController,
    /// and the first two and the point size also form stored keys with SettingsSuffix. Renaming one
    /// of those three changes its key, so a value saved under the old name is no longer found.
    /// </summary>
    public const string ScanModeField = "Scan mode";
    public const string ColourModeField = "Colour mode";
    public const string PointSizeBar = "Point size";
    public const string ClearHalfButton = "Clear half";
    public const string ClearAllButton = "Clear all";
    /// <summary>
    /// The bar works from 0 to 1 and these limits map it to a size: position = (size - 1) / 7, so
    /// size 3 sits at about 0.286 and size 8 at 1.
    /// </summary>
    public const float PointSizeMin = 1f;
    public const float PointSizeMax = 8f;

    /// <summary>The first run's settings: high tier, two-sample multisampling, the night sky, square scan in surface colours.</summary>
    public static StoredKey[] FirstLoadKeys()
    {
        // Both helpers format with the invariant culture, so that 0.4 is stored as "0.4" even on a
        // system that writes decimals with a comma.
        static StoredKey Int(string name, int v) => new() { name = name, keyType = KeyType.Integer, value = v.ToString(CultureInfo.InvariantCulture) };
        // "R" writes enough digits for the float to be read back exactly, which matters for a
        // value such as 2/7.
        static StoredKey Float(string name, float v) => new() { name = name, keyType = KeyType.Float, value = v.ToString("R", CultureInfo.InvariantCulture) };
        // The two modes are stored as the numbers of their enum members, so reordering those enums
        // would change what a first run selects. The point size is stored as the bar's position,
        // not as the size itself.
        return
        [
            Int(StoredKeys.GraphicsTier, 2),
            Int(StoredKeys.QualityLevel, 3),
            Int(StoredKeys.PostProcessing, 1),
            Int(StoredKeys.SkyDraw, 1),
            Int(StoredKeys.SkyboxDraw, 1),
            Int(StoredKeys.PlayerGodMode, 0),
            new StoredKey { name = StoredKeys.CurrentSaveName, keyType = KeyType.String, value = "slot1_" },
            Int(StoredKeys.LidarModeEnable, 0),
            Float(StoredKeys.PointsColorR, 0.4f),
            Float(StoredKeys.PointsColorG, 1f),
            Float(StoredKeys.PointsColorB, 0.6f),
            Int(ScanModeField + StoredKeys.SettingsSuffix, (int)LIDARGun.ShootingMode.squareScan),
            Int(ColourModeField + StoredKeys.SettingsSuffix, (int)LIDARGun.PointColorMode.HitMaterialColor),
            Float(PointSizeBar + StoredKeys.SettingsSuffix, (3f - PointSizeMin) / (PointSizeMax - PointSizeMin)),
        ];
    }

    public const string SettingsScreenName = "Settings Screen";

    /// <summary>The sections of the settings screen, in tab order.</summary>
    public static readonly string[] SettingsSections = ["Controls", "Display", "Sound", "Scanner", "Game"];

    /// <summary>Canvas order of the settings screen: above every canvas of play (the HUD is 0, LIDAR mode's 1).</summary>
    public const int SettingsSortOrder = 50;

    public static readonly Color SettingsBackdrop = new(0.035f, 0.04f, 0.06f, 1f);

    private static void BuildSettingsScreen(World world, Parts parts)
    {
        SceneObject root = world.CreateObject("Settings");
        SettingsController settings = root.AddComponent<SettingsController>();
        // The toggle sits on the root and not on the screen it shows and hides, so it does not go
        // inactive together with that screen.
        SettingsScreenToggle toggle = root.AddComponent<SettingsScreenToggle>();

        SceneObject screen = world.CreateObject(SettingsScreenName, root);
        screen.AddComponent<Canvas>().SortOrder = SettingsSortOrder;
        toggle.settingsScreen = screen;
        // Holds what BuildControls and other builders put in the list, the player's input among
        // them.
        toggle.pausedWhileOpen = parts.PausedBySettings;

        // Opaque over the whole window: nothing of play shows through or takes a click while it is open.
        SceneObject panel = Element(world, screen, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.AddComponent<Image>().Color = SettingsBackdrop;
        SceneObject title = Element(world, panel, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 475f), new Vector2(800f, 70f));
        Text titleText = title.AddComponent<Text>();
        titleText.Value = "SETTINGS";
        titleText.FontSize = 50f;
        titleText.Alignment = TextAlignment.MiddleCenter;

        // Created before the loop because each tab takes its colour from the navigator and calls
        // it when clicked.
        SettingsNavigator navigator = screen.AddComponent<SettingsNavigator>();
        KeyBindingCapture capture = screen.AddComponent<KeyBindingCapture>();
        ExitQuestion exit = screen.AddComponent<ExitQuestion>();
        for (int i = 0; i < SettingsSections.Length; i++)
        {
            // Tabs are 280 apart and 260 wide, which leaves gaps of 20. Five of them run from -560
            // to 560 and so are centred; a sixth would land at 840 and need a new start value.
            SceneObject tab = Element(world, panel, SettingsSections[i] + " Tab", new Vector2(0.5f, 0.5f), new Vector2(-560f + i * 280f, 395f), new Vector2(260f, 64f));
            Image tabImage = tab.AddComponent<Image>();
            tabImage.Color = navigator.tabColor;
            Label(world, tab, SettingsSections[i], 30f, TextAlignment.MiddleCenter);
            // The loop index is passed to ShowSection, so tabs and sections must be added in step:
            // entry i of one list belongs to entry i of the other.
            tab.AddComponent<Button>().ClickCalls.Add(UiCall.WithInt(navigator, nameof(SettingsNavigator.ShowSection), i));
            navigator.tabs.Add(tabImage);
            SceneObject section = Element(world, panel, SettingsSections[i], Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            navigator.sections.Add(section);
        }

        // The indices 0 to 4 follow the order of SettingsSections. Reordering the names there
        // without moving these calls would put rows under the wrong tab.
        ControlsSection(world, new SettingsRows(world, navigator.sections[0]), capture);
        DisplaySection(new SettingsRows(world, navigator.sections[1]));
        SoundSection(new SettingsRows(world, navigator.sections[2]));
        ScannerSection(world, new SettingsRows(world, navigator.sections[3]), parts, settings, root);
        GameSection(new SettingsRows(world, navigator.sections[4]), parts, exit);

        SceneObject resume = Element(world, panel, "Resume", new Vector2(0.5f, 0.5f), new Vector2(-700f, -495f), new Vector2(360f, 60f));
        resume.AddComponent<Image>().Color = new Color(0.3f, 0.45f, 0.7f, 1f);
        Label(world, resume, "Back to the game", 28f, TextAlignment.MiddleCenter);
        resume.AddComponent<Button>().ClickCalls.Add(new UiCall(toggle, nameof(SettingsScreenToggle.Toggle)));
        SceneObject keys = Element(world, panel, "Keys Help", new Vector2(0.5f, 0.5f), new Vector2(180f, -495f), new Vector2(1300f, 50f));
        Text keysText = keys.AddComponent<Text>();
        keysText.Value = "Tab / arrows: move    Enter: press    Left / Right: change    Esc: back to the game";
        keysText.FontSize = 24f;
        keysText.Alignment = TextAlignment.MiddleCenter;
        keysText.Color = new Color(1f, 1f, 1f, 0.5f);

        // GameSection has only tied its buttons to the exit component; its dialog and question
        // fields are filled here, before the screen can be opened.
        ExitDialog(world, screen, exit);

        // Goes on the HUD canvas, since a button on the screen itself would be hidden during play.
        // It is created at zero and then anchored to the top right corner by the Set call.
        Button open = RoundButton(world, parts.Canvas, "Settings Button", "Menu", Vector2.Zero, ButtonOn);
        open.GetComponent<RectTransform>()!.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-80f, -70f), new Vector2(110f, 80f));
        open.ClickCalls.Add(new UiCall(toggle, nameof(SettingsScreenToggle.Toggle)));
        // The screen starts closed; the menu button reaches the toggle on the root, which stays
        // active.
        screen.SetActive(false);
    }

    /// <summary>
    /// Lays four ordinary rows first, then reads rows.NextY to place the key bindings below them by
    /// hand, as these need two columns and two buttons per action.
    /// </summary>
    private static void ControlsSection(World world, SettingsRows rows, KeyBindingCapture capture)
    {
        rows.Slider("Mouse sensitivity", StoredKeys.MouseSensitivity, 0.02f, 1f, GamePreferences.DefaultMouseSensitivity, 0.01f, decimals: 2, unit: " °/px");
        rows.Toggle("Invert Y", StoredKeys.InvertY, 0);
        rows.Slider("Gamepad look speed", StoredKeys.GamepadLookSpeed, 30f, 600f, GamePreferences.DefaultGamepadLookSpeed, 10f, unit: " °/s");
        rows.Choice("On-screen controls", OnScreenControls.SettingKey, OnScreenControls.Auto, ["Auto (after a touch)", "Always", "Never"],
            [OnScreenControls.Auto, OnScreenControls.Always, OnScreenControls.Never]);

        // Two columns of actions under the rows, each with its two controls, spaced to end above the
        // status line however many actions there are.
        int perColumn = (GameControls.Definitions.Count + 1) / 2;
        const float listHeight = 484f, width = 680f;
        // Up to 11 rows per column keep the full gap of 44, since 11 × 44 = 484; beyond that the
        // rows shrink. With 24 actions there are 12 per column, a gap of about 40.3 and a height
        // of about 36.3.
        float rowGap = MathF.Min(44f, listHeight / perColumn), height = rowGap - 4f;
        float top = rows.NextY + 6f;
        for (int a = 0; a < GameControls.Definitions.Count; a++)
        {
            ActionDefinition d = GameControls.Definitions[a];
            // The first perColumn actions fill the left column, which takes the extra one when the
            // count is odd. With 10 per column, action 12 goes right and, as 12 % 10 = 2, two gaps
            // below the top.
            float x = a < perColumn ? -360f : 360f;
            float y = top - (a % perColumn) * rowGap;
            SceneObject row = Element(world, rows.Section, d.Label + " Binding", new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(width, height));
            Image background = row.AddComponent<Image>();
            // The strip behind the row takes no touches; the two control buttons on it are what
            // gets pressed.
            background.AcceptsTouches = false;
            SettingsRow r = row.AddComponent<SettingsRow>();
            background.Color = r.normalColor;
            r.background = background;
            SceneObject caption = Element(world, row, d.Label + " Caption", new Vector2(0.5f, 0.5f), new Vector2(-185f, 0f), new Vector2(290f, height));
            Text t = caption.AddComponent<Text>();
            t.Value = d.Label;
            t.FontSize = 24f;
            t.Alignment = TextAlignment.MiddleLeft;
            for (int slot = 0; slot < ActionMap.Slots; slot++)
            {
                // Slots are centred at 70 and 250 and are 170 wide, so the second ends at 335,
                // just inside the row's half width of 340. A wider button or a third slot would
                // stick out.
                SceneObject b = Element(world, row, $"{d.Label} Control {slot + 1}", new Vector2(0.5f, 0.5f), new Vector2(70f + slot * 180f, 0f), new Vector2(170f, height - 2f));
                Image image = b.AddComponent<Image>();
                Text label = Label(world, b, "", 22f, TextAlignment.MiddleCenter);
                rows.SlotMark(b, 170f, height - 2f);
                KeyBindingButton binding = b.AddComponent<KeyBindingButton>();
                // The position in Definitions is used as the enum's number, so the definitions
                // must be listed in the order of GameAction; otherwise a button would rebind
                // another action than its caption names.
                binding.action = (GameAction)a;
                binding.slot = slot;
                binding.capture = capture;
                binding.label = label;
                binding.image = image;
                image.Color = binding.normalColor;
                Button button = b.AddComponent<Button>();
                button.ClickCalls.Add(new UiCall(binding, nameof(KeyBindingButton.Rebind)));
                // The capture component gets each binding button here, and its own reset and
                // status line below, so it can work on the whole set.
                capture.buttons.Add(binding);
                // A SettingsRow holds two buttons: slot 0 goes to button and any other slot to
                // alternate, where a third would replace the second.
                if (slot == 0)
                {
                    r.button = button;
                }
                else
                {
                    r.alternate = button;
                }
            }
        }
        // The status line below the columns: what to do, or which control two actions share; and the reset.
        float statusY = top - perColumn * rowGap - 4f;
        SceneObject status = Element(world, rows.Section, "Bindings Status", new Vector2(0.5f, 0.5f), new Vector2(-190f, statusY), new Vector2(1020f, 44f));
        Text statusText = status.AddComponent<Text>();
        statusText.FontSize = 24f;
        statusText.Alignment = TextAlignment.MiddleLeft;
        statusText.Color = new Color(1f, 0.8f, 0.5f, 0.9f);
        capture.status = statusText;
        SceneObject reset = Element(world, rows.Section, "Reset Bindings", new Vector2(0.5f, 0.5f), new Vector2(545f, statusY), new Vector2(310f, 44f));
        reset.AddComponent<Image>().Color = SettingsRows.ControlColor;
        Label(world, reset, "Reset to defaults", 24f, TextAlignment.MiddleCenter);
        Button resetButton = reset.AddComponent<Button>();
        resetButton.ClickCalls.Add(new UiCall(capture, nameof(KeyBindingCapture.ResetToDefaults)));
        SettingsRow resetKeys = reset.AddComponent<SettingsRow>();
        resetKeys.button = resetButton;
        // This row is nothing but its button, so it has no strip of its own; SlotMark below gives
        // it its mark.
        resetKeys.background = null;
        rows.SlotMark(reset, 310f, 44f);
    }

    /// <summary>
    /// The defaults given here are not the first run's values: graphics tier, quality level and
    /// post-processing default to 0 in these rows, while FirstLoadKeys stores 2, 3 and 1. Change
    /// both places if they are meant to agree.
    /// </summary>
    private static void DisplaySection(SettingsRows rows)
    {
        rows.Slider("Field of view", StoredKeys.FieldOfView, GamePreferences.MinFieldOfView, GamePreferences.MaxFieldOfView, GamePreferences.DefaultFieldOfView, 1f, unit: "°");
        rows.Toggle("Fullscreen", StoredKeys.Fullscreen, 0);
        rows.Toggle("Vertical sync", StoredKeys.VSync, 1);
        // Labels and stored values are matched by position, so the two lists must keep the same
        // length and order; "Off" is stored as 0.
        rows.Choice("Frame-rate cap", StoredKeys.FrameRateCap, 0, ["Off", "30", "60", "120", "144"], [0, 30, 60, 120, 144]);
        rows.Choice("Graphics tier", StoredKeys.GraphicsTier, 0, ["Low", "Medium", "High"], [0, 1, 2]);
        rows.Choice("Quality level", StoredKeys.QualityLevel, 0, ["0", "1", "2", "3", "4", "5"], [0, 1, 2, 3, 4, 5]);
        rows.Toggle("Post-processing", StoredKeys.PostProcessing, 0);
        rows.Toggle("Head bob", StoredKeys.HeadBob, 1);
        rows.Toggle("Reduced motion (no bob, no shake)", StoredKeys.ReducedMotion, 0);
    }

    private static void SoundSection(SettingsRows rows)
    {
        // The volume is kept from 0 to 1 and only its display is multiplied by 100: a step of 0.05
        // shows as 5 %.
        rows.Slider("Master volume", StoredKeys.MasterVolume, 0f, 1f, 1f, 0.05f, displayScale: 100f, unit: " %");
        rows.Slider("Effects volume", StoredKeys.EffectsVolume, 0f, 1f, 1f, 0.05f, displayScale: 100f, unit: " %");
    }

    /// <summary>
    /// Fills the controller's three lists, chooseField, scrollbar and button, each entry naming the
    /// object it acts on: the gun for the two modes, the points controller for size and clearing.
    /// The view rows at the end skip the controller and use stored keys.
    /// </summary>
    private static void ScannerSection(World world, SettingsRows rows, Parts parts, SettingsController settings, SceneObject root)
    {
        SceneObject gunObject = parts.Gun.SceneObject, pointsObject = parts.Points.SceneObject;
        ChooseField scanMode = Choice(world, rows, settings, ScanModeField, gunObject, ["Forward shot", "Square scan", "Spotlight"]);
        ChooseField colourMode = Choice(world, rows, settings, ColourModeField, gunObject, ["Light colour", "Surface colour", "Random"]);
        settings.chooseField = [scanMode, colourMode];

        (SceneObject barRow, SettingsRow barKeys) = rows.Row(PointSizeBar);
        SceneObject barObject = rows.Control(barRow, "Point Size Bar", new Vector2(SettingsRows.ControlX, 0f), new Vector2(SettingsRows.ControlWidth, 36f));
        Scrollbar bar = barObject.AddComponent<Scrollbar>();
        bar.Size = 0.1f;
        // Size 3 as a bar position, 2/7 or about 0.286. The text "3" below and the point size in
        // FirstLoadKeys state the same size and must change with it.
        bar.Value = (3f - PointSizeMin) / (PointSizeMax - PointSizeMin);
        bar.TrackColor = SettingsRows.TrackColor;
        bar.HandleColor = SettingsRows.FillColor;
        // The string passed to OnSettings equals the name of the SettingsScrollbar entry below;
        // both come from one constant so that they cannot drift apart.
        bar.ValueChangedCalls.Add(UiCall.WithString(settings, nameof(SettingsController.OnSettings), PointSizeBar));
        Text barText = rows.ValueText(barRow, PointSizeBar);
        barText.Value = "3";
        barKeys.scrollbar = bar;
        // One step is 1/7 of the bar, which moves the size by exactly 1.
        barKeys.scrollbarStep = 1f / (PointSizeMax - PointSizeMin);
        settings.scrollbar =
        [
            new SettingsScrollbar { name = PointSizeBar, settingsObject = pointsObject, scrollbar = bar, scrollbarText = barText, from = PointSizeMin, to = PointSizeMax, multiplier = 1f },
        ];

        // The point colour picker lives on the always-active root, so the stored colour reaches the
        // scanner at start; only its sliders and preview sit on the screen.
        LIADRColorPicker picker = root.AddComponent<LIADRColorPicker>();
        picker.scr_LIDARGun = parts.Gun;
        // Names, hooks, fill colours and sliders share one index: 0 red, 1 green, 2 blue. The
        // hooks are the picker's methods that the sliders call.
        string[] channels = ["Point colour: red", "Point colour: green", "Point colour: blue"];
        string[] hooks = [nameof(LIADRColorPicker.UpdateColorR), nameof(LIADRColorPicker.UpdateColorG), nameof(LIADRColorPicker.UpdateColorB)];
        Color[] fills = [new(1f, 0.3f, 0.3f, 1f), new(0.3f, 1f, 0.4f, 1f), new(0.35f, 0.5f, 1f, 1f)];
        var sliders = new Slider[3];
        SceneObject? middle = null;
        for (int i = 0; i < 3; i++)
        {
            (SettingsRow r, Slider slider) = rows.HookedSlider(channels[i], picker, hooks[i], fills[i], 0.05f);
            sliders[i] = slider;
            if (i == 1)
            {
                // The green row is kept as the parent of the colour preview, which is centred on
                // it. The loop always reaches index 1, so middle is not null when it is used
                // below.
                middle = r.SceneObject;
            }
        }
        picker.sliderR = sliders[0];
        picker.sliderG = sliders[1];
        picker.sliderB = sliders[2];
        // Three row spacings less 12 make the preview span all three colour rows. Its centre is 60
        // past the control's right edge and it is 60 wide, which leaves a gap of 30.
        picker.colorImage = rows.Control(middle!, "Point Colour", new Vector2(SettingsRows.ControlX + SettingsRows.ControlWidth / 2f + 60f, 0f), new Vector2(60f, 3f * SettingsRows.Spacing - 12f))
            .AddComponent<Image>();

        // Button entries in the order the points controller numbers them: 0 clears half, 1 clears all.
        settings.button =
        [
            new SettingsButton { name = ClearHalfButton, settingsObject = pointsObject },
            new SettingsButton { name = ClearAllButton, settingsObject = pointsObject },
        ];
        // The LIDAR view's look, apart from the scanner's colour rule, and the point budget.
        rows.Choice("View colouring", StoredKeys.LidarViewColouring, 0, ["As scanned", "By distance", "By height"], [0, 1, 2]);
        rows.Toggle("Depth shading", StoredKeys.LidarEyeDome, 1);
        rows.Choice("Distance fade", StoredKeys.LidarFade, LidarViewSettings.DefaultFade, ["Off", "15 m", "30 m", "60 m"], LidarViewSettings.FadeChoices);
        rows.Toggle("Thin far points", StoredKeys.LidarThinFar, 0);
        // The third argument is a value from the choices, not an index, so the default is the
        // first budget. The four labels are written by hand and must match BudgetChoices in number
        // and order.
        rows.Choice("Point budget", StoredKeys.PointBudget, LidarViewSettings.BudgetChoices[0], ["224,000", "500,000", "1,000,000", "2,000,000"],
            LidarViewSettings.BudgetChoices);
        // The captions are free text; what selects the action is the constant passed to
        // OnSettings, which equals the name of a SettingsButton entry above.
        rows.Buttons("Clear points",
            ("Clear half", UiCall.WithString(settings, nameof(SettingsController.OnSettings), ClearHalfButton)),
            ("Clear all", UiCall.WithString(settings, nameof(SettingsController.OnSettings), ClearAllButton)));
    }

    /// <summary>
    /// The save and position calls take parts.Saves and parts.Plugin as they are now, so BuildSaves
    /// and BuildPlayer must have run. Both leaving buttons go to the exit question first rather
    /// than leaving at once.
    /// </summary>
    private static void GameSection(SettingsRows rows, Parts parts, ExitQuestion exit)
    {
        rows.Buttons("Game",
            ("Save game", new UiCall(parts.Saves, nameof(Saves.WorldSave.SaveGame))),
            ("Load game", new UiCall(parts.Saves, nameof(Saves.WorldSave.LoadGame))));
        rows.Buttons("Position",
            ("Save position", new UiCall(parts.Plugin, nameof(VoxelPlayerPlugin.SavePos))),
            ("Load position", new UiCall(parts.Plugin, nameof(VoxelPlayerPlugin.LoadPos))));
        rows.Buttons("Leave",
            ("Return to menu", new UiCall(exit, nameof(ExitQuestion.AskReturnToMenu))),
            ("Quit to desktop", new UiCall(exit, nameof(ExitQuestion.AskQuit))));
    }

    /// <summary>The question before leaving, over the whole screen; Enter or Yes goes, Esc or No stays.</summary>
    private static void ExitDialog(World world, SceneObject screen, ExitQuestion exit)
    {
        SceneObject dialog = Element(world, screen, "Exit Question", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        dialog.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.7f);
        SceneObject box = Element(world, dialog, "Exit Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 280f));
        box.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.17f, 1f);
        SceneObject q = Element(world, box, "Exit Text", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(940f, 80f));
        Text question = q.AddComponent<Text>();
        question.FontSize = 30f;
        question.Alignment = TextAlignment.MiddleCenter;
        (string Text, string Hook, float X)[] answers = [("Yes (Enter)", nameof(ExitQuestion.Confirm), -200f), ("No (Esc)", nameof(ExitQuestion.Cancel), 200f)];
        // Each answer's text serves as both object name and label, and its hook is the
        // ExitQuestion method that the click calls.
        foreach ((string text, string hook, float x) in answers)
        {
            SceneObject b = Element(world, box, text, new Vector2(0.5f, 0.5f), new Vector2(x, -60f), new Vector2(320f, 70f));
            b.AddComponent<Image>().Color = SettingsRows.ControlColor;
            Label(world, b, text, 28f, TextAlignment.MiddleCenter);
            b.AddComponent<Button>().ClickCalls.Add(new UiCall(exit, hook));
        }
        // ExitQuestion sits on the screen and not on the dialog, so hiding the dialog leaves the
        // component itself active. The question's text is left unset here because two different
        // questions share this box.
        exit.dialog = dialog;
        exit.question = question;
        dialog.SetActive(false);
    }

    /// <summary>A row of option buttons; pressing one hides its text and tells the screen, which marks it chosen.</summary>
    private static ChooseField Choice(World world, SettingsRows rows, SettingsController settings, string name, SceneObject target, string[] options)
    {
        (SceneObject row, SettingsRow keys) = rows.Row(name);
        var texts = new Text?[options.Length];
        // The callback gets each button with its index and reads keys.optionTexts[i], so
        // OptionButtons must have stored that label before calling it. The index follows the
        // options array, which keeps texts in the same order.
        rows.OptionButtons(row, name, options, keys, (i, button) =>
        {
            ChooseOptionControl option = button.SceneObject.AddComponent<ChooseOptionControl>();
            option.scr_SettingsController = settings;
            option.fieldName = name;
            option.optionText = keys.optionTexts[i];
            texts[i] = keys.optionTexts[i];
            button.ClickCalls.Add(new UiCall(option, nameof(ChooseOptionControl.Choose)));
        });
        // Hands over the very array that the callback fills, so the controller's entry refers to
        // the labels of this row.
        return new ChooseField { name = name, settingsObject = target, option = texts };
    }
}
