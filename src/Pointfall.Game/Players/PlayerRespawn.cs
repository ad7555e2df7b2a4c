using System.Numerics;
using Pointfall.Game.Settings;
using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Players;

/// <summary>
/// The way out of a death. When the player's health reaches 0 the death screen comes up ("You
/// died"), the player's own input stops, and after <see cref="deathSeconds"/> of game time the
/// player comes back with full bars at the position saved in the current slot, or at the start
/// when none is saved. The world is left as it is: point clouds, broken structures and fallen parts stay.
/// </summary>
public sealed class PlayerRespawn : Behaviour
{
    public Player? scr_Player;

    /// <summary>The death screen, shown while dead.</summary>
    public SceneObject? deathScreen;

    /// <summary>The screen's second line, saying where the player will come back.</summary>
    public Text? whereText;

    /// <summary>Input behaviours switched off while dead and back on at the respawn.</summary>
    public List<Behaviour> stoppedWhileDead = new();

    public float deathSeconds = 3f;

    public Vector3 startPosition;

    public float startHeading;

    private bool _dead;

    public bool IsDead => _dead;

    /// <summary>How many times the player has come back.</summary>
    public int Respawns { get; private set; }

    protected override void OnCreated()
    {
        if (deathScreen is { IsAlive: true } screen)
        {
            screen.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (_dead)
        {
            // Closing the settings screen switches its input behaviours back on; a dead player keeps still.
            SetInput(false);
            return;
        }
        if (scr_Player is { IsAlive: true } player && player.IsDead)
        {
            Die(player);
        }
    }

    private void Die(Player player)
    {
        _dead = true;
        player.Move(0f, 0f, 0f);
        SetInput(false);
        bool saved = TryReadSaved(out _, out _);
        if (whereText is { IsAlive: true } t)
        {
            t.Value = saved ? "Back at your saved position in a moment" : "Back at the start in a moment";
        }
        if (deathScreen is { IsAlive: true } screen)
        {
            screen.SetActive(true);
        }
        World.Log.Info("PLAYER: died");
        CallLater(nameof(Respawn), deathSeconds);
    }

    /// <summary>Brings the player back now (the death screen's timer calls it).</summary>
    public void Respawn()
    {
        if (scr_Player is not { IsAlive: true } player)
        {
            return;
        }
        bool saved = TryReadSaved(out Vector3 position, out float heading);
        if (!saved)
        {
            position = startPosition;
            heading = startHeading;
        }
        player.Revive();
        player.Teleport(position, heading);
        if (deathScreen is { IsAlive: true } screen)
        {
            screen.SetActive(false);
        }
        SetInput(true);
        _dead = false;
        Respawns++;
        World.Log.Info(saved ? "PLAYER: back at the saved position" : "PLAYER: back at the start");
    }

    private bool TryReadSaved(out Vector3 position, out float heading)
    {
        var store = World.Settings;
        string slot = store.GetString(StoredKeys.CurrentSaveName);
        position = new Vector3(store.GetFloat(slot + StoredKeys.PlayerPosX), store.GetFloat(slot + StoredKeys.PlayerPosY), store.GetFloat(slot + StoredKeys.PlayerPosZ));
        heading = store.GetFloat(slot + StoredKeys.PlayerPosRotY);
        return store.GetInt(slot + StoredKeys.PosSaved) == 1 && float.IsFinite(position.X + position.Y + position.Z + heading);
    }

    private void SetInput(bool on)
    {
        foreach (Behaviour b in stoppedWhileDead)
        {
            if (b is { IsAlive: true } && b.Enabled != on)
            {
                b.Enabled = on;
            }
        }
    }
}
