using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Lidar;

/// <summary>
/// Builds the parts every scanning scene carries alike: the point clouds with the hidden template
/// of a scan ray's line, the scanner held before the camera with its torch and hum, the colour
/// picker of the LIDAR canvas and a fixed spot emitter. What the scene wires on top (the player,
/// the voxel world, the scan pattern) stays with the scene.
/// </summary>
public static class LidarBuilder
{
    /// <summary>The point clouds, and under them the inactive line that each scan ray clones.</summary>
    public static LIDARPointsController Points(World world, out SceneObject lineRay)
    {
        SceneObject pointsObject = world.CreateObject("LIDAR Points");
        LIDARPointsController points = pointsObject.AddComponent<LIDARPointsController>();
        points.pointsMaterial = LIDARPointsController.CreatePointsMaterial(points.DotWidth);

        lineRay = world.CreateObject("Line Ray", pointsObject);
        lineRay.Layer = LIDARPointsController.PointsLayer;
        LineRenderer lr = lineRay.AddComponent<LineRenderer>();
        lr.StartWidth = 0.004f;
        lr.EndWidth = 0.002f;
        lineRay.SetActive(false);
        return points;
    }

    /// <summary>
    /// The scanner at the lower right before <paramref name="eye"/>: a spot torch (off until it
    /// scans), a looping <paramref name="hum"/>, and the gun drawing into <paramref name="points"/>
    /// with green scan light. The object is left inactive when <paramref name="inactive"/>, for the
    /// caller to finish wiring before it wakes.
    /// </summary>
    public static LIDARGun Gun(World world, SceneObject eye, AudioClip hum, LIDARPointsController points, SceneObject lineRay,
        float rayLifeTime, bool inactive = false)
    {
        SceneObject o = world.CreateObject("LIDAR Gun", eye);
        if (inactive)
        {
            o.SetActive(false);
        }
        o.Transform.LocalPosition = new Vector3(0.12f, -0.1f, 0.2f);
        Light light = o.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = new Color(0.8f, 0.9f, 1f, 1f);
        light.Range = 6f;
        light.SpotAngle = 50f;
        light.Enabled = false;
        AudioSource audio = o.AddComponent<AudioSource>();
        audio.Clip = hum;
        audio.Loop = true;
        audio.Volume = 0.35f;
        LIDARGun gun = o.AddComponent<LIDARGun>();
        gun.scr_LIDARPointsController = points;
        gun.target = o.Transform;
        gun.light = light;
        gun.audio = audio;
        gun.lineRay = lineRay;
        gun.rayLifeTime = rayLifeTime;
        gun.lightColor = new Color(0.4f, 1f, 0.6f, 1f);
        return gun;
    }

    /// <summary>
    /// The point colour picker at the top right of <paramref name="canvas"/>: red, green and blue
    /// sliders from <paramref name="top"/> down, 50 units apart, and the swatch beside them.
    /// </summary>
    public static LIADRColorPicker ColorPicker(World world, SceneObject canvas, LIDARGun gun, float top)
    {
        LIADRColorPicker picker = canvas.AddComponent<LIADRColorPicker>();
        picker.scr_LIDARGun = gun;

        string[] names = ["Red", "Green", "Blue"];
        string[] hooks = [nameof(LIADRColorPicker.UpdateColorR), nameof(LIADRColorPicker.UpdateColorG), nameof(LIADRColorPicker.UpdateColorB)];
        Color[] fills = [new(1f, 0.3f, 0.3f, 1f), new(0.3f, 1f, 0.4f, 1f), new(0.35f, 0.5f, 1f, 1f)];
        var sliders = new Slider[3];
        for (int i = 0; i < 3; i++)
        {
            SceneObject s = PlayerHud.Element(world, canvas, "Slider " + names[i], new Vector2(1f, 1f), new Vector2(-260f, top - 50f * i), new Vector2(340f, 34f));
            sliders[i] = s.AddComponent<Slider>();
            sliders[i].FillColor = fills[i];
            sliders[i].ValueChangedCalls.Add(new UiCall(picker, hooks[i]));
        }
        picker.sliderR = sliders[0];
        picker.sliderG = sliders[1];
        picker.sliderB = sliders[2];
        picker.colorImage = PlayerHud.Element(world, canvas, "Point Colour", new Vector2(1f, 1f), new Vector2(-50f, top - 50f), new Vector2(60f, 140f))
            .AddComponent<Image>();
        return picker;
    }

    /// <summary>The LIDAR canvas's line of help at the top, in scan green.</summary>
    public static Text Help(World world, SceneObject canvas, string text, float y, float width)
    {
        SceneObject help = PlayerHud.Element(world, canvas, "LIDAR Help", new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(width, 40f));
        Text t = help.AddComponent<Text>();
        t.Value = text;
        t.FontSize = 26f;
        t.Alignment = TextAlignment.MiddleCenter;
        t.Color = new Color(0.6f, 1f, 0.7f, 0.7f);
        return t;
    }

    /// <summary>The share of the point budget in use, in scan green, centred at <paramref name="y"/> below the top of <paramref name="canvas"/>.</summary>
    public static PointBudgetLabel BudgetLabel(World world, SceneObject canvas, LIDARPointsController points, float y)
    {
        SceneObject o = PlayerHud.Element(world, canvas, "LIDAR Budget", new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(320f, 36f));
        Text t = o.AddComponent<Text>();
        t.Value = PointBudgetLabel.TextFor(points.BudgetUsed);
        t.FontSize = 24f;
        t.Alignment = TextAlignment.MiddleCenter;
        t.Color = new Color(0.6f, 1f, 0.7f, 0.85f);
        PointBudgetLabel label = o.AddComponent<PointBudgetLabel>();
        label.scr_LIDARPointsController = points;
        label.label = t;
        return label;
    }

    /// <summary>
    /// A fixed spot emitter at <paramref name="position"/> aimed at <paramref name="target"/>: 48
    /// rays over <paramref name="areaSize"/> degrees, cyan light, points in the colour of what they hit.
    /// </summary>
    public static LIDARLight Spot(World world, string name, SceneObject? parent, Vector3 position, Vector3 target, Vector2 areaSize,
        LIDARPointsController points)
    {
        SceneObject emitter = world.CreateObject(name, parent);
        emitter.Transform.Position = position;
        emitter.Transform.LookAt(target);
        LIDARLight spot = emitter.AddComponent<LIDARLight>();
        spot.scr_LIDARPointsController = points;
        spot.pointsCount = 48;
        spot.areaSize = areaSize;
        spot.pointsGroupSize = 384;
        spot.lightColor = new Color(0.35f, 0.9f, 1f, 1f);
        spot.chosePointColorMode = LIDARLight.PointColorMode.HitMaterialColor;
        return spot;
    }
}
