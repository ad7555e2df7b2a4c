using System.Text;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Players;

/// <summary>
/// The one-line hint of the controls at the foot of the screen. It shows for <see cref="showSeconds"/>
/// of play from the start, then fades out over <see cref="fadeSeconds"/>; the hint key
/// (<see cref="GameAction.ControlsHint"/>, H) hides it at once or shows it again for another while.
/// The keys named are those bound now, so a rebinding shows up the next time the hint appears.
/// </summary>
public sealed class ControlsHint : Behaviour
{
    public Text? hintText;

    /// <summary>Seconds the hint stays fully shown each time it appears.</summary>
    public float showSeconds = 60f;

    public float fadeSeconds = 2f;

    /// <summary>The hint's colour at full strength; its alpha is what fades.</summary>
    public Platform.Math.Color color = new(1f, 1f, 1f, 0.6f);

    private float _shownFor;

    private bool _hidden;

    /// <summary>0 (gone) to 1 (fully shown).</summary>
    public float Strength => _hidden ? 0f : 1f - System.Math.Clamp((_shownFor - showSeconds) / fadeSeconds, 0f, 1f);

    public bool IsShown => Strength > 0f;

    protected override void OnStarted() => Show();

    protected override void OnFrame()
    {
        if (World.Controls().Pressed(GameAction.ControlsHint))
        {
            if (IsShown)
            {
                _hidden = true;
            }
            else
            {
                Show();
            }
        }
        else if (!_hidden)
        {
            _shownFor += World.Time.DeltaTime;
        }
        if (hintText is { IsAlive: true } text)
        {
            float k = Strength;
            text.Visible = k > 0f;
            text.Color = color with { A = color.A * k };
        }
    }

    public void Show()
    {
        _hidden = false;
        _shownFor = 0f;
        if (hintText is { IsAlive: true } text)
        {
            text.Value = Describe(World.Controls());
        }
    }

    /// <summary>"WASD move   mouse look   Space jump ..." with the keys bound now.</summary>
    public static string Describe(GameControls c)
    {
        string Key(GameAction a) => c.Binding(a, 0).DisplayName;
        var b = new StringBuilder();
        b.Append(Key(GameAction.MoveForward)).Append(Key(GameAction.MoveLeft)).Append(Key(GameAction.MoveBack)).Append(Key(GameAction.MoveRight))
            .Append(" move   mouse look");
        (GameAction Action, string What)[] rest =
        [
            (GameAction.Jump, "jump"), (GameAction.Crouch, "crouch"), (GameAction.Run, "run"), (GameAction.FireGun, "gun"),
            (GameAction.Hammer, "hammer"), (GameAction.Scan, "scan"), (GameAction.LidarMode, "LIDAR"), (GameAction.Use, "use"),
            (GameAction.Settings, "settings"), (GameAction.ControlsHint, "hide this"),
        ];
        foreach ((GameAction action, string what) in rest)
        {
            b.Append("   ").Append(Key(action)).Append(' ').Append(what);
        }
        return b.ToString();
    }
}
