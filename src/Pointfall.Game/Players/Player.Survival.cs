using System.Globalization;
using System.Numerics;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Players;

/// <summary>Health, hunger and thirst: damage with its lock, healing, eating, drinking, the survival tick and landings.</summary>
public sealed partial class Player
{
    /// <summary>A lock counts up by one each step and ends when it would reach this.</summary>
    public const int HurtLockEnd = 31;

    /// <summary>
    /// Deals <paramref name="_hurt"/> damage unless locked, in god mode or already dead, then locks
    /// further damage for 31 − <paramref name="_hurtTime"/> steps (0 sets no lock). A negative lock
    /// would never count back to 0 and leave the player invulnerable for good, so it sets no lock.
    /// </summary>
    public void Hurt(int _hurt, int _hurtTime)
    {
        if (hurtTime != 0 || godMode || healthBar.value == 0)
        {
            return;
        }
        healthBar.AddValue(-_hurt);
        hitScreenA?.SetTrigger(AnimationTrigger.Hit);
        hurtTime = System.Math.Max(0, _hurtTime);
    }

    public void Heal(int _heal)
    {
        healthBar.AddValue(_heal);
        hitScreenA?.SetTrigger(AnimationTrigger.Heal);
    }

    public void Eat(int _eat)
    {
        if (famineEnabled)
        {
            famineBar.AddValue(_eat);
        }
    }

    public void Drink(int _drink)
    {
        if (thirstEnabled)
        {
            thirstBar.AddValue(_drink);
        }
    }

    /// <summary>True once health has reached 0.</summary>
    public bool IsDead => healthBar.value <= 0;

    /// <summary>
    /// Back to life after a death: full health, hunger, thirst and stamina, no damage lock, no fall
    /// or carried motion left over, standing still. Where the player comes back is the caller's
    /// (<see cref="Teleport"/>).
    /// </summary>
    public void Revive()
    {
        healthBar.SetValue(100);
        famineBar.SetValue(100);
        thirstBar.SetValue(100);
        stamina = 1f;
        RedrawStaminaBar();
        if (staminaBar_Image is not null)
        {
            staminaBar_Image.Visible = false;
        }
        hurtTime = 0;
        playerGravity = 0f;
        fallVectorSpeed = 0f;
        vectorSpeed = 0f;
        moovingVelocity = Vector3.Zero;
        Move(0f, 0f, 0f);
    }

    /// <summary>The survival tick, every 5 seconds: slow healing while fed and watered, hunger and thirst, starving.</summary>
    public void UpdatePlayerParameters()
    {
        if (healthBar.value < 100 && famineBar.value > 30 && thirstBar.value > 30)
        {
            healthBar.AddValue(1);
        }
        Eat(-1);
        Drink(-1);
        if (famineBar.value == 0 || thirstBar.value == 0)
        {
            Hurt(5, 0);
        }
    }

    /// <summary>Landing: a thump above a tracked fall speed of 5, damage above 9.8 (a third of the speed per unit).</summary>
    public void OnFall()
    {
        if (fallVectorSpeed > 5f)
        {
            scr_PlayerSteps?.PlayFallClip();
            int before = healthBar.value;
            if (fallVectorSpeed > 9.8f)
            {
                Hurt((int)MathF.Ceiling(fallVectorSpeed * 3.333f), 0);
            }
            World.Log.Detail(fallVectorSpeed.ToString(CultureInfo.InvariantCulture));
            World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"LANDING: {fallVectorSpeed:0.0} m/s, {before - healthBar.value} damage"));
        }
        fallVectorSpeed = 0f;
    }
}
