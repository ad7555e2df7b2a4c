using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tools;

/// <summary>
/// Mouse and keyboard for the voxel tools, beside their on-screen buttons, through the game's
/// actions (by default the left button fires the gun, the right button or E strikes with the
/// hammer). A binding on a mouse button acts while the pointer is locked for looking; while it is
/// free it acts only away from the on-screen controls and while nothing above the game (the
/// inspector) owns the mouse, so a click on a control never also fires. Keys act either way.
/// </summary>
public sealed class ToolInput : Behaviour
{
    public VoxelGun? voxelGun;

    public VoxelHammer? voxelHammer;

    protected override void OnCreated()
    {
        if (voxelGun is null || !voxelGun.IsAlive)
        {
            voxelGun = World.FindComponent<VoxelGun>();
        }
        if (voxelHammer is null || !voxelHammer.IsAlive)
        {
            voxelHammer = World.FindComponent<VoxelHammer>();
        }
    }

    protected override void OnFrame()
    {
        InputState input = World.Input;
        GameControls controls = World.Controls();
        bool mouse = MouseIsForTools(input);
        if (voxelGun is { } gun && gun.IsActiveAndEnabled && PressedFor(controls, input, GameAction.FireGun, mouse))
        {
            gun.OnShot();
        }
        if (voxelHammer is { } hammer && hammer.IsActiveAndEnabled && PressedFor(controls, input, GameAction.Hammer, mouse))
        {
            hammer.OnShot();
        }
    }

    /// <summary>Pressed through a key, or through a mouse button while the mouse is the tools'.</summary>
    private static bool PressedFor(GameControls controls, InputState input, GameAction action, bool mouse)
    {
        ActionMap map = controls.Map;
        if (!map.Enabled || !controls.IsLive(action))
        {
            return false;
        }
        for (int s = 0; s < ActionMap.Slots; s++)
        {
            InputBinding b = map.Binding((int)action, s);
            if ((b.Kind == BindingKind.Key || mouse) && b.WasPressed(input))
            {
                return true;
            }
        }
        return false;
    }

    private bool MouseIsForTools(InputState input)
    {
        if (input.PointerLocked)
        {
            return true;
        }
        UiSystem ui = World.GetSystem<UiSystem>();
        return ui.MouseEnabled && !ui.IsMouseOverUi && !ui.IsMouseCaptured;
    }
}
