using System.Numerics;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Players;

/// <summary>
/// Something to eat or drink lying in the level: a ration box restores hunger, a water canister
/// thirst. Walking over it takes it when the player needs it; the use key
/// (<see cref="GameAction.Use"/>) takes it from up to <see cref="useRange"/> away, or says the
/// player does not need it. A taken supply is gone (its <see cref="visual"/> hidden) and comes
/// back after <see cref="restockSeconds"/> of game time.
/// </summary>
public sealed class Supply : Behaviour
{
    public enum Kind
    {
        Food,
        Water,
    }

    public Kind kind;

    /// <summary>Points of hunger or thirst restored.</summary>
    public int amount = 40;

    public float restockSeconds = 180f;

    /// <summary>Horizontal distance from the player's feet within which walking over takes it.</summary>
    public float pickupRadius = 0.8f;

    /// <summary>Height above or below the supply within which the feet count as over it.</summary>
    public float pickupHeight = 1.2f;

    /// <summary>Distance from the player's feet within which the use key takes it.</summary>
    public float useRange = 2.2f;

    public Player? scr_Player;

    /// <summary>What the player sees (and scans and bumps into); hidden while the supply is gone.</summary>
    public SceneObject? visual;

    private bool _taken;

    public bool IsAvailable => !_taken;

    protected override void OnFrame()
    {
        if (_taken || scr_Player is not { IsAlive: true } player || player.IsDead)
        {
            return;
        }
        Vector3 feet = player.Transform.Position, here = Transform.Position;
        var flat = new Vector2(feet.X - here.X, feet.Z - here.Z);
        bool over = flat.Length() <= pickupRadius && MathF.Abs(feet.Y - here.Y) <= pickupHeight;
        bool used = World.Controls().Pressed(GameAction.Use) && Vector3.Distance(feet, here) <= useRange;
        if (!over && !used)
        {
            return;
        }
        bool needed = kind == Kind.Food ? player.famineEnabled && player.famineBar.value < 100 : player.thirstEnabled && player.thirstBar.value < 100;
        if (!needed)
        {
            if (used)
            {
                World.GetSystem<Notices>().Post(kind == Kind.Food ? "Not hungry" : "Not thirsty");
            }
            return;
        }
        Take(player);
    }

    private void Take(Player player)
    {
        if (kind == Kind.Food)
        {
            player.Eat(amount);
        }
        else
        {
            player.Drink(amount);
        }
        _taken = true;
        if (visual is { IsAlive: true } v)
        {
            v.SetActive(false);
        }
        string what = kind == Kind.Food ? $"Ration eaten: hunger +{amount}" : $"Water drunk: thirst +{amount}";
        World.GetSystem<Notices>().Post(what);
        World.Log.Info($"PLAYER: {SceneObject.Name}: {what}");
        CallLater(nameof(Restock), restockSeconds);
    }

    /// <summary>Puts the supply back (its timer calls it).</summary>
    public void Restock()
    {
        _taken = false;
        if (visual is { IsAlive: true } v)
        {
            v.SetActive(true);
        }
    }
}
