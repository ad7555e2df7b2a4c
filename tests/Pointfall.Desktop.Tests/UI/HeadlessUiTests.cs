using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.UI;

namespace Pointfall.Desktop.Tests.UI;

public sealed class HeadlessUiTests
{
    // A button in the bottom-right corner, clicked with the mouse at its centre in a headless run of a
    // non-reference size: the host gives the UI the run's size before the frame dispatches pointers.
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void A_scripted_click_hits_the_control_at_the_run_size(int width, int height)
    {
        var world = new World(seed: 1);
        world.Log.ConsoleEnabled = false;
        using var host = new DesktopHost(world, new DesktopHostOptions { Headless = true, Width = width, Height = height, Audio = false, FixedTime = true });
        SceneObject canvas = world.CreateObject("Canvas");
        Canvas c = canvas.AddComponent<Canvas>();
        RectTransform rt = world.CreateObject("Fire", canvas).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(1f, 0f);
        rt.SizeDelta = new Vector2(200f, 200f);
        rt.SceneObject.AddComponent<Image>();
        int clicks = 0;
        rt.SceneObject.AddComponent<Button>().Clicked += () => clicks++;

        float s = c.ComputeScaleFactor(new Vector2(width, height));
        world.Input.PointerPosition = new Vector2(width - 100f * s, height - 100f * s);
        world.Input.SetMouseButton(MouseButton.Left, true);
        Assert.True(host.RunFrame());
        world.Input.SetMouseButton(MouseButton.Left, false);
        Assert.True(host.RunFrame());
        Assert.Equal(1, clicks);
        Assert.Equal(new Vector2(width, height), world.GetSystem<UiSystem>().ScreenSize);
    }
}
