using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tools;

/// <summary>
/// Mouse and keyboard for the voxel tools, beside their on-screen buttons: the left button fires
/// the gun, the right button or E strikes with the hammer. The mouse buttons act while the pointer
/// is locked for looking; while it is free they act only away from the on-screen controls and while
/// nothing above the game (the inspector) owns the mouse, so a click on a control never also fires.
/// </summary>
public sealed class DesktopToolInput : Behaviour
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
        bool mouse = MouseIsForTools(input);
        if (voxelGun is { } gun && gun.IsActiveAndEnabled && mouse && input.GetMouseButtonDown(MouseButton.Left))
        {
            gun.OnShot();
        }
        if (voxelHammer is { } hammer && hammer.IsActiveAndEnabled &&
            (input.GetKeyDown(Key.E) || (mouse && input.GetMouseButtonDown(MouseButton.Right))))
        {
            hammer.OnShot();
        }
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
