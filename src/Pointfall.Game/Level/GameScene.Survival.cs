using System.Numerics;
using Pointfall.Game.Players;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.UI;
using static Pointfall.Game.Players.PlayerHud;

namespace Pointfall.Game.Level;

/// <summary>Rations and water about the level, and the death screen with the way back.</summary>
public static partial class GameScene
{
    /// <summary>Where the ration boxes lie: by the start, by the rooms' east wall, on the north field.</summary>
    public static readonly Vector3[] RationSpots = [new(1.8f, 0f, 1.5f), new(-10.5f, 0f, 8f), new(10f, 0f, 30f)];

    /// <summary>Where the water canisters stand: by the start, east of the house, on the trench floor, on the north field.</summary>
    public static readonly Vector3[] WaterSpots = [new(-2.5f, 0f, 2.5f), new(17f, 0f, 10f), new(-15f, TrenchFloor, 22f), new(-12f, 0f, 38f)];

    public const int SupplyAmount = 40;

    /// <summary>Three minutes before a taken supply is back.</summary>
    public const float SupplyRestockSeconds = 180f;

    private static void BuildSurvival(World world, Parts parts)
    {
        SceneObject supplies = world.CreateObject("Supplies");
        for (int i = 0; i < RationSpots.Length; i++)
        {
            SupplyAt(world, supplies, parts.Player, $"Ration {i + 1}", RationSpots[i], Supply.Kind.Food,
                new Vector3(0.5f, 0.3f, 0.36f), new Color(0.85f, 0.6f, 0.2f, 1f));
        }
        for (int i = 0; i < WaterSpots.Length; i++)
        {
            SupplyAt(world, supplies, parts.Player, $"Water {i + 1}", WaterSpots[i], Supply.Kind.Water,
                new Vector3(0.3f, 0.5f, 0.3f), new Color(0.25f, 0.6f, 1f, 1f));
        }

        SceneObject screen = world.CreateObject("Death Screen");
        // Above the HUD and the LIDAR canvas, below the settings screen.
        screen.AddComponent<Canvas>().SortOrder = 4;
        SceneObject shade = Element(world, screen, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image shadeImage = shade.AddComponent<Image>();
        shadeImage.Color = new Color(0.25f, 0f, 0f, 0.75f);
        SceneObject title = Element(world, screen, "You Died", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1200f, 160f));
        Text titleText = title.AddComponent<Text>();
        titleText.Value = "You died";
        titleText.FontSize = 120f;
        titleText.Alignment = TextAlignment.MiddleCenter;
        titleText.Color = new Color(1f, 0.85f, 0.85f, 1f);
        SceneObject where = Element(world, screen, "Where", new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(1200f, 60f));
        Text whereText = where.AddComponent<Text>();
        whereText.FontSize = 36f;
        whereText.Alignment = TextAlignment.MiddleCenter;
        whereText.Color = new Color(1f, 0.9f, 0.9f, 0.8f);

        PlayerRespawn respawn = parts.Player.SceneObject.AddComponent<PlayerRespawn>();
        respawn.scr_Player = parts.Player;
        respawn.deathScreen = screen;
        respawn.whereText = whereText;
        respawn.startPosition = PlayerStart;
        respawn.stoppedWhileDead.AddRange(parts.PausedBySettings);
        screen.SetActive(false);
    }

    private static void SupplyAt(World world, SceneObject parent, Player player, string name, Vector3 foot, Supply.Kind kind, Vector3 size, Color color)
    {
        SceneObject o = world.CreateObject(name, parent);
        o.Transform.Position = foot;
        Supply supply = o.AddComponent<Supply>();
        supply.kind = kind;
        supply.amount = SupplyAmount;
        supply.restockSeconds = SupplyRestockSeconds;
        supply.scr_Player = player;
        // Unlit, so a supply reads in the dark from across the compound.
        SceneObject box = world.CreateObject(name + " Box", o);
        box.Transform.Position = foot + new Vector3(0f, size.Y / 2f, 0f);
        box.AddComponent<BoxCollider>().Size = size;
        box.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(size);
        box.AddComponent<MeshRenderer>().Material = new Material { Name = name, Color = color, Unlit = true };
        supply.visual = box;
    }
}
