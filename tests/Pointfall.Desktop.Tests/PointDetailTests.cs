using System.Numerics;
using Pointfall.Desktop.Rendering;

namespace Pointfall.Desktop.Tests;

/// <summary>How many points of a dense cell one camera draws, against footprints worked out by hand.</summary>
public sealed class PointDetailTests
{
    // Eye at the origin looking along +z, focal length 1 (a metre at 10 m spans a tenth of the half-screen), 1000 × 1000 px.
    private static readonly Matrix4x4 Projection = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 1, 0, 0, -1, 0);

    private static PointDetail Detail(float darkBeyond = 0f) => new(Projection, 1000, 1000, 3f, Vector3.Zero, darkBeyond, thin: true);

    // A 1 m square at 10 m is 50 × 50 px; an edge-on one a 50 px line; widened by the 1.5 px dot radius:
    // area + perimeter × r + πr², times 16 layers over a dot's π·1.5² px.
    [Theory]
    [InlineData(-0.5f, -0.5f, 0.5f, 0.5f, (2500f + 200f * 1.5f + MathF.PI * 2.25f) * 16f / (MathF.PI * 2.25f))]
    [InlineData(-0.5f, 0f, 0.5f, 0f, (100f * 1.5f + MathF.PI * 2.25f) * 16f / (MathF.PI * 2.25f))]
    public void A_far_flat_cell_keeps_sixteen_dot_layers_over_its_outline(float x0, float y0, float x1, float y1, float expected)
    {
        int shown = Detail().PointsShown(new Vector3(x0, y0, 10f), new Vector3(x1, y1, 10f), 1_000_000);
        Assert.InRange(shown, expected * 0.99f, expected * 1.01f + 1f);
    }

    [Fact]
    public void Near_sparse_or_behind_the_eye_cells_draw_every_point()
    {
        PointDetail d = Detail();
        Assert.Equal(2000, d.PointsShown(new Vector3(-0.5f, -0.5f, 10f), new Vector3(0.5f, 0.5f, 10f), 2000));
        Assert.Equal(1_000_000, d.PointsShown(new Vector3(-0.5f, -0.5f, -1f), new Vector3(0.5f, 0.5f, 10f), 1_000_000));
        Assert.Equal(1_000_000, new PointDetail(Projection, 1000, 1000, 3f, Vector3.Zero, 0f, thin: false)
            .PointsShown(new Vector3(-0.5f, -0.5f, 10f), new Vector3(0.5f, 0.5f, 10f), 1_000_000));
    }

    [Fact]
    public void Only_a_cell_wholly_past_the_fade_is_dark()
    {
        PointDetail d = Detail(darkBeyond: 30f);
        Assert.True(d.IsDark(new Vector3(-1f, -1f, 30.5f), new Vector3(1f, 1f, 33f)));
        Assert.False(d.IsDark(new Vector3(-1f, -1f, 29f), new Vector3(1f, 1f, 33f)));
        Assert.False(Detail().IsDark(new Vector3(0f, 0f, 500f), new Vector3(1f, 1f, 501f)));
    }
}
