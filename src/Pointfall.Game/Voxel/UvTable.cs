using System.Numerics;

namespace Pointfall.Game.Voxel;

/// <summary>
/// The four atlas texture coordinates of every voxel type of a manager, computed once per surface
/// generation with exactly the per-face formula (x ÷ s + i · (1 ÷ s), y ÷ s + j · (1 ÷ s)), so a
/// table lookup gives the same floats as computing them face by face. Immutable once made, so a
/// worker thread may use its own.
/// </summary>
internal sealed class UvTable
{
    private readonly Vector2[] _uv;
    private readonly bool[] _drawable;

    private UvTable(Vector2[] uv, bool[] drawable)
    {
        _uv = uv;
        _drawable = drawable;
    }

    public static UvTable For(VoxelManagerAttribute? manager)
    {
        ArgumentNullException.ThrowIfNull(manager, "voxelManager");
        VoxelAttributes?[] types = manager.voxel ?? [];
        var uv = new Vector2[types.Length * 4];
        var drawable = new bool[types.Length];
        float s = manager.atlasSize;
        for (int k = 1; k < types.Length; k++)
        {
            if (types[k] is not { } t)
            {
                continue;
            }
            drawable[k] = true;
            int n = k * 4;
            for (int i = 0; i < 2; i++)
            {
                for (int j = 0; j < 2; j++)
                {
                    uv[n++] = new Vector2(t.atlasX / s + i * (1f / s), t.atlasY / s + j * (1f / s));
                }
            }
        }
        return new UvTable(uv, drawable);
    }

    /// <summary>Whether id k names an entry of the manager (k ≥ 1 and below the array's length, entry set).</summary>
    public static bool IsDrawable(VoxelManagerAttribute? manager, int id) =>
        manager?.voxel is { } types && id > 0 && id < types.Length && types[id] is not null;

    public bool Has(int id) => (uint)id < (uint)_drawable.Length && _drawable[id];

    public ReadOnlySpan<Vector2> Cell(int id) => new(_uv, id * 4, 4);
}
