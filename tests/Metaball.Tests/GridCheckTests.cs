/*
 * Pins how MetaballBuilder decides whether a box and a cell size give a grid it will accept.
 * CheckGrid answers null for a usable pair and otherwise a text, which these tests compare in full
 * or by its opening words. AutoGridCellSize feeds the same check, so a box it cannot size has to
 * be refused there.
 */
using System.Numerics;

namespace MetaballTests;

public class GridCheckTests
{
    [Fact]
    public void Too_many_cells_prints_the_count_in_single_precision_and_the_limit()
    {
        Assert.Equal("Too many grid cells for building mesh (8000000 > 1000000 ).\nMake the area smaller or set larger (MetaballSeedBase.gridSize)",
            MetaballBuilder.CheckGrid(new Vector3(200), 1f));
        Assert.Equal("Too many grid cells for building mesh (1.234568E+07 > 1000000 ).\nMake the area smaller or set larger (MetaballSeedBase.gridSize)",
            MetaballBuilder.TooManyCellsText(12345678f));
        Assert.Equal(1000000, MetaballBuilder.MaxGridCellCount);
    }

    /// <summary>
    /// 100 × 100 × 100 is exactly the limit of 1,000,000 and passes; one more layer makes 1,010,000
    /// and fails. The box of depth 0 has no volume, yet its 20,000 by 30,000 cells across must
    /// still be refused.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Grids => new()
    {
        { new Vector3(100), 1f, true },
        { new Vector3(100, 100, 101), 1f, false },
        { new Vector3(0), 0.2f, true },
        { new Vector3(2, 3, 0), 0.0001f, false },
        { new Vector3(float.PositiveInfinity, 1, 1), 0.1f, false },
        { new Vector3(1, 1, 1000000), 1f, true },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Boxes_pass_only_when_the_sampled_grid_is_bounded(Vector3 size, float cellSize, bool accepted)
    {
        string? error = MetaballBuilder.CheckGrid(size, cellSize);
        Assert.Equal(accepted, error == null);
        if (!accepted)
        {
            Assert.StartsWith("Too many grid cells for building mesh (", error);
        }
    }

    /// <summary>
    /// −10 × −10 × 10 multiplies to a positive volume, so the sign has to be judged per axis and
    /// not on the product.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, "NaN x 1 x 1")]
    [InlineData(-10f, -10f, "-10 x -10 x 10")]
    public void Boxes_without_a_size_are_refused(float x, float y, string printed)
    {
        Assert.Equal("Invalid area for building mesh (" + printed + " ).\nGive the bounds a size of zero or more on every axis",
            MetaballBuilder.CheckGrid(new Vector3(x, y, x == -10f ? 10f : 1f), 0.1f));
    }

    [Theory]
    [InlineData(0f, "0")]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    public void Unusable_cell_sizes_are_refused(float cellSize, string printed)
    {
        Assert.Equal("Invalid grid cell size for building mesh (" + printed + " ).\nMake the area larger or set a positive grid size (MetaballSeedBase.gridSize)",
            MetaballBuilder.CheckGrid(new Vector3(1), cellSize));
    }

    [Fact]
    public void Automatic_cell_size_aims_at_the_fraction_of_the_limit_and_is_zero_for_a_flat_box()
    {
        float cs = MetaballBuilder.AutoGridCellSize(new Vector3(4, 2, 1), 0.2f);
        // Volume 8 over 0.2 × 1,000,000 cells gives 0.00004 per cell, whose cube root is about
        // 0.034.
        Assert.Equal(MathF.Pow(8f / 200000f, 0.33333334f), cs);
        Assert.InRange(MetaballBuilder.EstimateCellCount(new Vector3(4, 2, 1), cs), 150000f, 200000f);
        Assert.Equal(0f, MetaballBuilder.AutoGridCellSize(new Vector3(4, 2, 0), 0.2f));
        // A flat box yields size 0, which CheckGrid refuses because a cell size must be positive.
        Assert.NotNull(MetaballBuilder.CheckGrid(new Vector3(4, 2, 0), MetaballBuilder.AutoGridCellSize(new Vector3(4, 2, 0), 0.2f)));
        Assert.NotNull(MetaballBuilder.CheckGrid(new Vector3(4, 2, 1), MetaballBuilder.AutoGridCellSize(new Vector3(4, 2, 1), 0f)));
    }
}
