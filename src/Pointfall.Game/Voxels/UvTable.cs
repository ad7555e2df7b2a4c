using System.Numerics;

namespace Pointfall.Game.Voxels;

/// <summary>
/// The four atlas texture coordinates of every voxel type of a manager, computed once per surface
/// generation with exactly the per-face formula (x ÷ s + i · (1 ÷ s), y ÷ s + j · (1 ÷ s)), so a
/// table lookup gives the same floats as computing them face by face. An id the manager lacks is
/// drawn with atlas cell (0, 0), so the surface and collider stay closed. Immutable once made, so a
/// worker thread may use its own.
/// </summary>
internal sealed class UvTable
{
    private readonly Vector2[] _uv;
    private readonly bool[] _drawable;
    private readonly Vector2[] _fallback;

    private UvTable(Vector2[] uv, bool[] drawable, Vector2[] fallback)
    {
        _uv = uv;
        _drawable = drawable;
        _fallback = fallback;
    }

    public static UvTable For(VoxelManagerAttribute? manager)
    {
        ArgumentNullException.ThrowIfNull(manager, "voxelManager");
        VoxelAttributes?[] types = manager.voxel ?? [];
        var uv = new Vector2[types.Length * 4];
        bool[] drawable = new bool[types.Length];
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
        return new UvTable(uv, drawable, FallbackCell(s));
    }

    /// <summary>The corners of atlas cell (0, 0) for an atlas of <paramref name="s"/> cells a side.</summary>
    public static Vector2[] FallbackCell(float s) => [new(0f, 0f), new(0f, 1f / s), new(1f / s, 0f), new(1f / s, 1f / s)];

    /// <summary>Whether id k names an entry of the manager (k ≥ 1 and below the array's length, entry set).</summary>
    public static bool IsDrawable(VoxelManagerAttribute? manager, int id) =>
        manager?.voxel is { } types && id > 0 && id < types.Length && types[id] is not null;

    public bool Has(int id) => (uint)id < (uint)_drawable.Length && _drawable[id];

    /// <summary>The type's four corners, or the fallback cell's for an id the manager lacks.</summary>
    public ReadOnlySpan<Vector2> Cell(int id) => Has(id) ? new ReadOnlySpan<Vector2>(_uv, id * 4, 4) : _fallback;
}
