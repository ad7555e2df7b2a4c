namespace Pointfall.Game.Voxels;

/// <summary>
/// The x-planes of a map edited since a set of surface buffers was last walked: an inclusive range,
/// empty when <see cref="Lo"/> &gt; <see cref="Hi"/>, or everything (a new map, or buffers whose
/// surface belongs to another map). A walk re-walks the chunks these planes and their neighbours
/// fall in and keeps the rest.
/// </summary>
internal readonly record struct DirtyPlanes(int Lo, int Hi, bool All)
{
    public static DirtyPlanes Everything => new(0, int.MaxValue, true);

    public static DirtyPlanes None => new(int.MaxValue, int.MinValue, false);

    public bool IsEmpty => !All && Lo > Hi;
}
