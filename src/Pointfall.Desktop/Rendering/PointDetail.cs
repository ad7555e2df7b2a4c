using System.Numerics;

namespace Pointfall.Desktop.Rendering;

/// <summary>
/// How many of a chunk's points one camera needs. Dots of a fixed pixel size laid at random over a
/// region leave a share e^−L of it uncovered, where L is the dots' total area over the region's: once
/// L passes a few, more dots change almost no pixel. A cell's region on screen is at most the outline
/// of its box's projected corners widened by half a dot (the dots' rims reach past the points), so
/// chunks in random order show the same picture from prefixes of <see cref="Layers"/> × that area ÷
/// one dot's area points; nearer cells, and any box reaching behind the eye, draw everything. In the point view, a
/// chunk wholly beyond the fade distance is black on black: it is skipped (a black dot only ever hides
/// points farther still, which are black as well, and eye-dome shading looks only at nearer neighbours).
/// </summary>
internal readonly struct PointDetail
{
    /// <summary>
    /// Dot layers kept over a cell's outline on screen. Coverage alone would settle for fewer (e^−8 is
    /// a thirtieth of a percent); sixteen leave room for scans that crowd one part of a cell's box.
    /// </summary>
    public const float Layers = 16f;

    /// <summary>Fewest points a thinned chunk keeps, so a far speck never vanishes.</summary>
    public const int MinPoints = 16;

    // Eye distance below which a box corner counts as at or behind the eye (its projection is unusable).
    private const float NearW = 1e-3f;

    private readonly Matrix4x4 _viewProj;
    private readonly float _halfWidth;
    private readonly float _halfHeight;
    private readonly float _dotSize;
    private readonly float _pointsPerPixel;
    private readonly Vector3 _eye;
    private readonly float _darkBeyond;
    private readonly bool _thin;

    /// <param name="viewProj">The camera's view-projection (row vectors, as the renderer builds it).</param>
    /// <param name="width">Viewport width in pixels.</param>
    /// <param name="height">Viewport height in pixels.</param>
    /// <param name="dotSize">Dot diameter in pixels.</param>
    /// <param name="eye">The camera's position.</param>
    /// <param name="darkBeyond">Distance (m) past which points are drawn black; 0 for none.</param>
    /// <param name="thin">False to draw every point of every chunk in view.</param>
    public PointDetail(Matrix4x4 viewProj, int width, int height, float dotSize, Vector3 eye, float darkBeyond, bool thin)
    {
        _viewProj = viewProj;
        _halfWidth = width * 0.5f;
        _halfHeight = height * 0.5f;
        _dotSize = System.Math.Max(1f, dotSize);
        // A round dot's area; a square one is larger, so this errs towards more points.
        _pointsPerPixel = Layers / (MathF.PI * 0.25f * _dotSize * _dotSize);
        _eye = eye;
        _darkBeyond = darkBeyond;
        _thin = thin;
    }

    /// <summary>True when every point in the box is beyond the fade distance, so draws black.</summary>
    public bool IsDark(Vector3 min, Vector3 max) =>
        _darkBeyond > 0f && Vector3.DistanceSquared(_eye, Vector3.Clamp(_eye, min, max)) >= _darkBeyond * _darkBeyond;

    /// <summary>How many of <paramref name="count"/> uniformly ordered points in the box to draw.</summary>
    public int PointsShown(Vector3 min, Vector3 max, int count)
    {
        if (!_thin || count <= MinPoints)
        {
            return count;
        }
        Span<Vector2> screen = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Vector4 clip = Vector4.Transform(new Vector4(corner, 1f), _viewProj);
            if (!(clip.W > NearW))
            {
                return count;
            }
            screen[i] = new Vector2(clip.X / clip.W * _halfWidth, clip.Y / clip.W * _halfHeight);
        }
        // The box's outline on screen is the convex hull of its corners; the dots reach half a dot
        // past it: hull area + perimeter × r + πr² (the outline widened by a disc of the dot's radius).
        // Whole-box area, not only its on-screen part: the prefix thins the chunk evenly everywhere.
        (float hull, float perimeter) = Hull(screen);
        float r = _dotSize * 0.5f;
        float area = hull + perimeter * r + MathF.PI * r * r;
        float wanted = area * _pointsPerPixel;
        if (!(wanted < count))
        {
            return count;
        }
        return System.Math.Max(MinPoints, (int)MathF.Ceiling(wanted));
    }

    /// <summary>Area and perimeter of the convex hull of a few points (gift wrapping; 8 points at most here).</summary>
    private static (float Area, float Perimeter) Hull(Span<Vector2> p)
    {
        int start = 0;
        for (int i = 1; i < p.Length; i++)
        {
            if (p[i].X < p[start].X || (p[i].X == p[start].X && p[i].Y < p[start].Y))
            {
                start = i;
            }
        }
        float area2 = 0f, perimeter = 0f;
        int at = start;
        for (int guard = 0; guard < p.Length; guard++)
        {
            int next = at == 0 ? 1 : 0;
            for (int i = 0; i < p.Length; i++)
            {
                Vector2 e = p[next] - p[at], f = p[i] - p[at];
                float cross = e.X * f.Y - e.Y * f.X;
                // Counter-clockwise wrap: take the point that lies to the right of the current edge,
                // the farther one when collinear.
                if (cross < 0f || (cross == 0f && f.LengthSquared() > e.LengthSquared()))
                {
                    next = i;
                }
            }
            area2 += p[at].X * p[next].Y - p[next].X * p[at].Y;
            perimeter += Vector2.Distance(p[at], p[next]);
            at = next;
            if (p[at] == p[start])
            {
                break;
            }
        }
        return (MathF.Abs(area2) * 0.5f, perimeter);
    }
}
