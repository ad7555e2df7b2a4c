/*
 * Runs a two-step exit: asking records the destination and the frame, shows the dialog and holds
 * the keyboard, then Confirm or Cancel ends it. Both answers, and disabling the component, go
 * through Close, which clears the state, hides the dialog and gives the keyboard back. While
 * _asked is None no question is up, and Confirm and Close do nothing.
 */
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Settings;

/// <summary>
/// Leaving the game from the settings screen, each way after a question: back to the menu scene,
/// or out to the desktop. While the question is up the keyboard is held from the actions; Enter
/// (or the Yes button) goes, Esc (or No) stays.
/// </summary>
public sealed class ExitQuestion : Behaviour
{
    public enum Leave
    {
        None,
        ToMenu,
        ToDesktop,
    }

    public const string MenuScene = "Menu";

    public SceneObject? dialog;
    public Text? question;
    public string menuScene = MenuScene;

    private Leave _asked;
    private long _askedAt;

    public Leave Asked => _asked;

    public bool IsAsking => _asked != Leave.None;

    public void AskReturnToMenu() => Ask(Leave.ToMenu, "Return to the menu? The points and the broken structures are not kept.");

    public void AskQuit() => Ask(Leave.ToDesktop, "Quit to the desktop?");

    public void Confirm()
    {
        // Copied first because Close resets _asked to None, which would match no case below.
        Leave what = _asked;
        Close();
        switch (what)
        {
            case Leave.ToMenu:
                SceneManager scenes = World.GetSystem<SceneManager>();
                if (scenes.SceneExists(menuScene))
                {
                    scenes.LoadScene(menuScene);
                }
                else
                {
                    World.Log.Error($"SETTINGS: there is no scene '{menuScene}' to return to");
                }
                break;
            case Leave.ToDesktop:
                World.Quit();
                break;
        }
    }

    public void Cancel() => Close();

    protected override void OnDisabled() => Close();

    protected override void OnFrame()
    {
        // A question asked in frame 100 takes keys from frame 101, so the key press that opened it
        // cannot also answer it.
        if (!IsAsking || World.Time.FrameCount <= _askedAt)
        {
            return;
        }
        // Raw keys are read because the hold makes the actions read as idle.
        InputState input = World.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            Cancel();
        }
        else if (input.GetKeyDown(Key.Enter))
        {
            Confirm();
        }
    }

    private void Ask(Leave what, string text)
    {
        // The first question stands until answered; a second one is dropped.
        if (IsAsking)
        {
            return;
        }
        _asked = what;
        _askedAt = World.Time.FrameCount;
        if (question is not null && question.IsAlive)
        {
            question.Value = text;
        }
        dialog?.SetActive(true);
        World.Controls().HoldKeyboard();
    }

    private void Close()
    {
        // Without this, disabling the component with no question up would end a keyboard hold
        // taken by something else, such as a rebind.
        if (!IsAsking)
        {
            return;
        }
        _asked = Leave.None;
        if (dialog is not null && dialog.IsAlive)
        {
            dialog.SetActive(false);
        }
        World.Controls().ReleaseKeyboard();
    }
}
