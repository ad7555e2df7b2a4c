using Pointfall.Platform.Math;

namespace Pointfall.Game.Tools;

/// <summary>
/// Finds the first colour of a list that equals a query colour under the PLY reader's rule (the
/// sum of the squared component differences below 1e-10) without walking the whole list. That
/// rule implies every component differs by less than 1e-5, so with cubic cells of 2e-5 per
/// component a match lies in one of the at most two cells each component's ±1e-5 range touches:
/// at most 16 cells are looked at, whatever the list's length. Colours with a component that is
/// not finite never equal anything and are not indexed.
/// </summary>
internal sealed class ColorBuckets
{
    private const double CellSize = 2e-5;

    // A little wider than 1e-5: single-precision differences that pass the test can exceed it by an ulp.
    private const double Reach = 1.001e-5;

    private const double KeyLimit = 1e15;

    private readonly Dictionary<(long R, long G, long B, long A), List<int>> _cells = new();
    private IReadOnlyList<Color> _colors = [];

    /// <summary>The two colours count as one under the reader's rule.</summary>
    public static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    /// <summary>Indexes every entry of <paramref name="colors"/>; later <see cref="Added"/> calls extend it.</summary>
    public void Rebuild(IReadOnlyList<Color> colors)
    {
        _cells.Clear();
        _colors = colors;
        for (int i = 0; i < colors.Count; i++)
        {
            Added(i);
        }
    }

    /// <summary>Records that the entry at <paramref name="index"/> was appended to the indexed list.</summary>
    public void Added(int index)
    {
        Color c = _colors[index];
        if (!float.IsFinite(c.R) || !float.IsFinite(c.G) || !float.IsFinite(c.B) || !float.IsFinite(c.A))
        {
            return;
        }
        (long, long, long, long) key = (Key(c.R), Key(c.G), Key(c.B), Key(c.A));
        if (!_cells.TryGetValue(key, out List<int>? list))
        {
            list = new List<int>(1);
            _cells[key] = list;
        }
        list.Add(index);
    }

    /// <summary>The lowest index whose colour equals <paramref name="c"/>, or −1.</summary>
    public int Find(Color c)
    {
        if (!float.IsFinite(c.R) || !float.IsFinite(c.G) || !float.IsFinite(c.B) || !float.IsFinite(c.A))
        {
            return -1;
        }
        long r0 = Key(c.R - Reach), r1 = Key(c.R + Reach);
        long g0 = Key(c.G - Reach), g1 = Key(c.G + Reach);
        long b0 = Key(c.B - Reach), b1 = Key(c.B + Reach);
        long a0 = Key(c.A - Reach), a1 = Key(c.A + Reach);
        int best = -1;
        for (long r = r0; r <= r1; r++)
        {
            for (long g = g0; g <= g1; g++)
            {
                for (long b = b0; b <= b1; b++)
                {
                    for (long a = a0; a <= a1; a++)
                    {
                        if (!_cells.TryGetValue((r, g, b, a), out List<int>? list))
                        {
                            continue;
                        }
                        foreach (int i in list)
                        {
                            if ((best < 0 || i < best) && Same(_colors[i], c))
                            {
                                best = i;
                            }
                        }
                    }
                }
            }
        }
        return best;
    }

    private static long Key(double v) => (long)System.Math.Clamp(System.Math.Floor(v / CellSize), -KeyLimit, KeyLimit);
}
