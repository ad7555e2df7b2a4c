using System.Globalization;
using System.Numerics;
using Pointfall.Game.Lidar;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;
using static Pointfall.Game.Player.PlayerHud;

namespace Pointfall.Game.Level;

/// <summary>The settings screen (Esc) and the first-load settings.</summary>
public static partial class GameScene
{
    public const string ScanModeField = "Scan mode";
    public const string ColourModeField = "Colour mode";
    public const string PointSizeBar = "Point size";
    public const string ClearHalfButton = "Clear half";
    public const string ClearAllButton = "Clear all";
    public const float PointSizeMin = 1f;
    public const float PointSizeMax = 8f;

    /// <summary>The first run's settings: high tier, two-sample multisampling, the night sky, square scan in surface colours.</summary>
    public static StoredKey[] FirstLoadKeys()
    {
        static StoredKey Int(string name, int v) => new() { name = name, keyType = KeyType.Integer, value = v.ToString(CultureInfo.InvariantCulture) };
        static StoredKey Float(string name, float v) => new() { name = name, keyType = KeyType.Float, value = v.ToString("R", CultureInfo.InvariantCulture) };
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

    private static void BuildSettingsScreen(World world, Parts parts)
    {
        SceneObject root = world.CreateObject("Settings");
        SettingsController settings = root.AddComponent<SettingsController>();
        SettingsScreenToggle toggle = root.AddComponent<SettingsScreenToggle>();

        SceneObject screen = world.CreateObject("Settings Screen", root);
        screen.AddComponent<Canvas>().SortOrder = 5;
        toggle.settingsScreen = screen;
        toggle.pausedWhileOpen = parts.PausedBySettings;

        SceneObject panel = Element(world, screen, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 860f));
        panel.AddComponent<Image>().Color = new Color(0.04f, 0.05f, 0.08f, 0.88f);
        SceneObject title = Element(world, panel, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(800f, 70f));
        Text titleText = title.AddComponent<Text>();
        titleText.Value = "SETTINGS";
        titleText.FontSize = 54f;
        titleText.Alignment = TextAlignment.MiddleCenter;

        SceneObject gunObject = parts.Gun.SceneObject, pointsObject = parts.Points.SceneObject;
        ChooseField scanMode = Choice(world, panel, settings, ScanModeField, 0, gunObject, ["Forward shot", "Square scan", "Spotlight"]);
        ChooseField colourMode = Choice(world, panel, settings, ColourModeField, 1, gunObject, ["Light colour", "Surface colour", "Random"]);
        settings.chooseField = [scanMode, colourMode];

        Caption(world, panel, PointSizeBar, new Vector2(-330f, 90f));
        SceneObject barObject = Element(world, panel, "Point Size Bar", new Vector2(0.5f, 0.5f), new Vector2(60f, 90f), new Vector2(560f, 40f));
        Scrollbar bar = barObject.AddComponent<Scrollbar>();
        bar.Size = 0.1f;
        bar.Value = (3f - PointSizeMin) / (PointSizeMax - PointSizeMin);
        bar.ValueChangedCalls.Add(UiCall.WithString(settings, nameof(SettingsController.OnSettings), PointSizeBar));
        Text barText = Caption(world, panel, "3", new Vector2(420f, 90f));
        settings.scrollbar =
        [
            new SettingsScrollbar { name = PointSizeBar, settingsObject = pointsObject, scrollbar = bar, scrollbarText = barText, from = PointSizeMin, to = PointSizeMax, multiplier = 1f },
        ];

        // Button entries in the order the points controller numbers them: 0 clears half, 1 clears all.
        settings.button =
        [
            new SettingsButton { name = ClearHalfButton, settingsObject = pointsObject },
            new SettingsButton { name = ClearAllButton, settingsObject = pointsObject },
        ];
        PanelButton(world, panel, "Clear half of the points", new Vector2(-270f, -20f)).ClickCalls
            .Add(UiCall.WithString(settings, nameof(SettingsController.OnSettings), ClearHalfButton));
        PanelButton(world, panel, "Clear all points", new Vector2(270f, -20f)).ClickCalls
            .Add(UiCall.WithString(settings, nameof(SettingsController.OnSettings), ClearAllButton));
        PanelButton(world, panel, "Save position (F6)", new Vector2(-270f, -140f)).ClickCalls
            .Add(new UiCall(parts.Plugin, nameof(VoxelPlayerPlugin.SavePos)));
        PanelButton(world, panel, "Load position (F7)", new Vector2(270f, -140f)).ClickCalls
            .Add(new UiCall(parts.Plugin, nameof(VoxelPlayerPlugin.LoadPos)));
        PanelButton(world, panel, "Resume (Esc)", new Vector2(0f, -300f)).ClickCalls
            .Add(new UiCall(toggle, nameof(SettingsScreenToggle.Toggle)));

        Button open = RoundButton(world, parts.Canvas, "Settings Button", "Menu", Vector2.Zero, ButtonOn);
        open.GetComponent<RectTransform>()!.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-80f, -70f), new Vector2(110f, 80f));
        open.ClickCalls.Add(new UiCall(toggle, nameof(SettingsScreenToggle.Toggle)));
        screen.SetActive(false);
    }

    /// <summary>A row of option buttons; pressing one hides its text and tells the screen, which marks it chosen.</summary>
    private static ChooseField Choice(World world, SceneObject panel, SettingsController settings, string name, int row, SceneObject target, string[] options)
    {
        float y = 290f - row * 110f;
        Caption(world, panel, name, new Vector2(-330f, y));
        var texts = new Text?[options.Length];
        for (int i = 0; i < options.Length; i++)
        {
            SceneObject o = Element(world, panel, $"{name} {options[i]}", new Vector2(0.5f, 0.5f), new Vector2(-60f + i * 230f, y), new Vector2(210f, 70f));
            o.AddComponent<Image>().Color = new Color(0.2f, 0.25f, 0.32f, 0.9f);
            Text t = Label(world, o, options[i], 26f, TextAlignment.MiddleCenter);
            texts[i] = t;
            ChooseOptionControl option = o.AddComponent<ChooseOptionControl>();
            option.scr_SettingsController = settings;
            option.fieldName = name;
            option.optionText = t;
            o.AddComponent<Button>().ClickCalls.Add(new UiCall(option, nameof(ChooseOptionControl.Choose)));
        }
        return new ChooseField { name = name, settingsObject = target, option = texts };
    }

    private static Text Caption(World world, SceneObject panel, string text, Vector2 at)
    {
        SceneObject o = Element(world, panel, text + " Caption", new Vector2(0.5f, 0.5f), at, new Vector2(300f, 60f));
        Text t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = 30f;
        t.Alignment = TextAlignment.MiddleLeft;
        return t;
    }

    private static Button PanelButton(World world, SceneObject panel, string label, Vector2 at)
    {
        SceneObject o = Element(world, panel, label, new Vector2(0.5f, 0.5f), at, new Vector2(460f, 80f));
        o.AddComponent<Image>().Color = new Color(0.25f, 0.3f, 0.4f, 0.95f);
        Label(world, o, label, 30f, TextAlignment.MiddleCenter);
        return o.AddComponent<Button>();
    }
}
