namespace Pointfall.Game.Flow;

/// <summary>What the menu's advert cards say: the game's own features, since no advert leaves the machine.</summary>
public static class GameAdverts
{
    public static readonly IReadOnlyList<(string Title, string Text)> Features =
    [
        ("SCAN THE DARK", "Hold F and sweep the LIDAR: every ray leaves a coloured point where it lands, and the world appears out of the black."),
        ("TAKE IT APART", "The voxel gun and the hammer break any structure into pieces that tumble and fall."),
        ("PAINT IT YOUR WAY", "Press L to change the LIDAR mode and choose the colours your points leave behind."),
    ];
}
