/*
 * Checks how the three colour channels travel between the stored settings, the sliders, the gun's
 * light colour and the preview image. NewPicker writes the wanted settings, wires an inactive
 * picker to a gun and three sliders, then activates it and runs one step so that it loads. The
 * tests read the loaded state or move a slider afterwards. The last test uses no picker: it
 * changes the gun's colour between two shots of a GunRig.
 */
using Pointfall.Game.Lidar;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Lidar;

public class LIADRColorPickerTests
{
    private static (World world, LIADRColorPicker picker, LIDARGun gun) NewPicker(float? r = null, float? g = null, float? b = null)
    {
        var world = new World(1);
        world.Log.ConsoleEnabled = false;
        // A channel left null gets no key at all, which is how the first-run case differs from a
        // stored 0. The keys must exist before the step below, where the picker reads them.
        if (r is float vr)
        {
            world.Settings.SetFloat("POINTS_COLOR_R", vr);
        }
        if (g is float vg)
        {
            world.Settings.SetFloat("POINTS_COLOR_G", vg);
        }
        if (b is float vb)
        {
            world.Settings.SetFloat("POINTS_COLOR_B", vb);
        }
        SceneObject gunObject = world.CreateObject("LIDAR Gun");
        // The gun's object stays inactive here, since the tests only need its lightColor field as
        // a target.
        gunObject.SetActive(false);
        LIDARGun gun = gunObject.AddComponent<LIDARGun>();

        SceneObject ui = world.CreateObject("Colour");
        // The picker is kept inactive until its gun, image and sliders are assigned, so it can't
        // start with missing references.
        ui.SetActive(false);
        LIADRColorPicker picker = ui.AddComponent<LIADRColorPicker>();
        picker.scr_LIDARGun = gun;
        picker.colorImage = world.CreateObject("Preview").AddComponent<Image>();
        picker.sliderR = Slider(world, "R", picker, nameof(LIADRColorPicker.UpdateColorR));
        picker.sliderG = Slider(world, "G", picker, nameof(LIADRColorPicker.UpdateColorG));
        picker.sliderB = Slider(world, "B", picker, nameof(LIADRColorPicker.UpdateColorB));
        ui.SetActive(true);
        world.Step();
        return (world, picker, gun);
    }

    /// <summary>A 0…1 slider whose value-changed event is bound to <paramref name="hook"/>, as a scene binds it.</summary>
    private static Slider Slider(World world, string name, LIADRColorPicker picker, string hook)
    {
        Slider s = world.CreateObject("Slider " + name).AddComponent<Slider>();
        // The hook is bound by method name, so assigning Value in a test runs the same picker
        // method as a slider moved by the player.
        s.ValueChangedCalls.Add(new UiCall(picker, hook));
        return s;
    }

    [Fact]
    public void A_first_run_gives_opaque_black_and_stores_nothing()
    {
        (World world, LIADRColorPicker p, LIDARGun gun) = NewPicker();
        Assert.Equal(new Color(0f, 0f, 0f, 1f), gun.lightColor);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), p.colorImage!.Color);
        // Falling back to 0 for a missing channel must not write that 0 into the settings.
        Assert.False(world.Settings.HasKey("POINTS_COLOR_R"));
    }

    [Fact]
    public void Start_loads_the_stored_channels_into_the_sliders_and_the_gun()
    {
        (World world, LIADRColorPicker p, LIDARGun gun) = NewPicker(0.2f, 0.4f, 0.6f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), gun.lightColor);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), p.colorImage!.Color);
        Assert.Equal((0.2f, 0.4f, 0.6f), (p.sliderR!.Value, p.sliderG!.Value, p.sliderB!.Value));
        // The sliders are bound to hooks that store their channel, so loading must leave the three
        // stored values as they were.
        Assert.Equal((0.2f, 0.4f, 0.6f), (world.Settings.GetFloat("POINTS_COLOR_R"), world.Settings.GetFloat("POINTS_COLOR_G"),
            world.Settings.GetFloat("POINTS_COLOR_B")));
    }

    [Theory]
    [InlineData("G", 0.25f, "POINTS_COLOR_G", 1f, 0.25f, 0f)]
    [InlineData("R", 0.5f, "POINTS_COLOR_R", 0.5f, 0f, 0f)]
    [InlineData("B", 0.75f, "POINTS_COLOR_B", 1f, 0f, 0.75f)]
    public void Moving_a_slider_stores_its_channel_and_recolours_the_gun_and_preview(string slider, float value, string key, float r, float g, float b)
    {
        (World world, LIADRColorPicker p, LIDARGun gun) = NewPicker(1f, 0f, 0f);
        Slider s = slider switch { "R" => p.sliderR!, "G" => p.sliderG!, _ => p.sliderB! };
        s.Value = value;
        Assert.Equal(value, world.Settings.GetFloat(key));
        Assert.Equal(new Color(r, g, b, 1f), gun.lightColor);
        Assert.Equal(new Color(r, g, b, 1f), p.colorImage!.Color);
    }

    [Fact]
    public void Points_already_recorded_keep_their_colour()
    {
        var s = new LidarScene();
        s.WallAt(5f);
        var rig = new GunRig(s, LIDARGun.ShootingMode.forwardShot);
        // With darkening on, the distance to the wall would scale both colours and the exact
        // comparison would fail.
        rig.Gun.DarkFarPoints = false;
        rig.Release();
        rig.Scan();
        rig.Gun.lightColor = new Color(0f, 1f, 0f, 1f);
        rig.Scan();
        Assert.Equal(new[] { Color.White, new Color(0f, 1f, 0f, 1f) }, s.AllPoints().Select(static p => p.c));
    }
}
