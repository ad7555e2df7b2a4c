using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Lidar;

/// <summary>
/// Three sliders for the red, green and blue of the scanner's light colour, which colours new points
/// in its light-colour mode, with a preview image. Each channel is stored as soon as its slider
/// moves ("POINTS_COLOR_R", "POINTS_COLOR_G", "POINTS_COLOR_B") and loaded again at start. Points
/// already recorded keep their colour.
/// </summary>
public sealed class LIADRColorPicker : Behaviour
{
    public const string RedKey = "POINTS_COLOR_R";
    public const string GreenKey = "POINTS_COLOR_G";
    public const string BlueKey = "POINTS_COLOR_B";

    public LIDARGun? scr_LIDARGun;

    public Image? colorImage;

    [InspectorRange(0f, 1f)]
    public float valueR;

    [InspectorRange(0f, 1f)]
    public float valueB;

    [InspectorRange(0f, 1f)]
    public float valueG;

    public Slider? sliderR;

    public Slider? sliderG;

    public Slider? sliderB;

    protected override void OnStarted() => OnStart();

    /// <summary>Loads the stored colour into the sliders and applies it.</summary>
    public void OnStart()
    {
        // All three values are loaded before the first slider moves, so the sliders' own change
        // hooks store the same values again and apply the same colour.
        valueR = World.Settings.GetFloat(RedKey);
        valueB = World.Settings.GetFloat(BlueKey);
        valueG = World.Settings.GetFloat(GreenKey);
        sliderR!.Value = valueR;
        sliderB!.Value = valueB;
        sliderG!.Value = valueG;
        UpdateColor();
    }

    public void UpdateColorR()
    {
        valueR = sliderR!.Value;
        World.Settings.SetFloat(RedKey, valueR);
        UpdateColor();
    }

    public void UpdateColorG()
    {
        valueG = sliderG!.Value;
        World.Settings.SetFloat(GreenKey, valueG);
        UpdateColor();
    }

    public void UpdateColorB()
    {
        valueB = sliderB!.Value;
        World.Settings.SetFloat(BlueKey, valueB);
        UpdateColor();
    }

    /// <summary>Gives the gun and the preview the colour of the three values, opaque.</summary>
    public void UpdateColor()
    {
        var c = new Color(valueR, valueG, valueB, 1f);
        scr_LIDARGun!.lightColor = c;
        colorImage!.Color = c;
    }
}
