/*
 * Tests how ToolInput turns mouse buttons and the E key into gun shots and hammer strikes. Each
 * test builds a ToolRig world with its tools and a ToolInput, steps it once, sets the input state,
 * steps again and reads the tools' own state to see what was triggered.
 */
using System.Numerics;
using Pointfall.Game.Tools;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Tools;

/// <summary>Mouse and keyboard bindings of the tools, and how they keep out of the on-screen controls' way.</summary>
public class ToolInputTests
{
    public enum Press
    {
        LeftButton,
        RightButton,
        KeyE,
    }

    /// <summary>
    /// Being over a control holds back the mouse buttons but not E. No row combines a locked
    /// pointer with a control under it.
    /// </summary>
    public static TheoryData<Press, bool, bool, bool, bool> Cases => new()
    {
        // press, pointer locked, pointer over a control, gun fires, hammer strikes
        { Press.LeftButton, true, false, true, false },
        { Press.LeftButton, false, false, true, false },
        { Press.LeftButton, false, true, false, false },
        { Press.RightButton, true, false, false, true },
        { Press.RightButton, false, true, false, false },
        { Press.KeyE, false, true, false, true },
        { Press.KeyE, true, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Left_fires_the_gun_right_or_E_strikes_and_the_free_mouse_leaves_the_controls_alone(
        Press press, bool locked, bool overControl, bool fires, bool strikes)
    {
        var rig = new ToolRig();
        World world = rig.World;
        VoxelGun gun = rig.Tool<VoxelGun>();
        VoxelHammer hammer = rig.Tool<VoxelHammer>();
        SceneObject canvas = world.CreateObject("Buttons");
        canvas.AddComponent<Canvas>();
        SceneObject control = world.CreateObject("Control", canvas);
        // The control spans the left half of the canvas at full height, so x = 100 lies on it and
        // x = 1500 beside it.
        control.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        control.AddComponent<Image>();
        world.CreateObject("Tools Input").AddComponent<ToolInput>();
        // Runs once before any press, so the step after the press meets objects that are already
        // set up.
        rig.W.Step();

        InputState input = world.Input;
        input.PointerLocked = locked;
        input.PointerPosition = overControl ? new Vector2(100f, 500f) : new Vector2(1500f, 500f);
        switch (press)
        {
            case Press.LeftButton:
                input.SetMouseButton(MouseButton.Left, true);
                break;
            case Press.RightButton:
                input.SetMouseButton(MouseButton.Right, true);
                break;
            default:
                input.SetKey(Key.E, true);
                break;
        }
        rig.W.Step();

        // A value above zero is the trace a shot or a strike leaves on its tool.
        Assert.Equal(fires, gun.ShootRoad > 0f);
        Assert.Equal(strikes, hammer.BlockTimeLeft > 0f);
    }

    [Fact]
    public void Nothing_fires_while_the_inspector_owns_the_mouse()
    {
        var rig = new ToolRig();
        VoxelGun gun = rig.Tool<VoxelGun>();
        rig.World.CreateObject("Tools Input").AddComponent<ToolInput>();
        rig.W.Step();
        // No control exists in this world, so the press would fire as in the second row of Cases;
        // only this switch holds it back.
        rig.World.GetSystem<UiSystem>().MouseEnabled = false;
        rig.World.Input.SetMouseButton(MouseButton.Left, true);
        rig.W.Step();
        Assert.Equal(0f, gun.ShootRoad);
    }
}
