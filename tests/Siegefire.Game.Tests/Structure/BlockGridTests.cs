/*
 * Tests the conversion between text drawings, grid cells and world positions. Layers are read from
 * the bottom up and front views from the top down, so the two kinds of drawing give height in
 * opposite orders. Placing a cell and finding the cell of a block are checked with turned grids
 * and blocks.
 */
using System.Numerics;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Structure;

public sealed class BlockGridTests
{
    [Fact]
    public void Layers_go_up_rows_go_back_and_characters_go_across()
    {
        // Dots and spaces leave a cell empty but still take up a column, so the # in the second
        // row lands at x 2, z 1.
        var cells = BlockGrid.ExpandLayers([
            ["#w", ". #"],
            ["s"],
        ]);

        Assert.Equal(
            [(new Vector3(0, 0, 0), '#'), (new Vector3(1, 0, 0), 'w'), (new Vector3(2, 0, 1), '#'), (new Vector3(0, 1, 0), 's')],
            cells.Select(c => (c.Cell, c.Symbol)));
        Assert.Equal((0, 1, 2), (cells[2].Layer, cells[2].Row, cells[2].Column));
    }

    [Fact]
    public void A_front_view_is_drawn_top_row_first_and_repeated_in_depth()
    {
        var cells = BlockGrid.ExpandFront(["h.h", "###"], depth: 2);

        // Two h and three # make five cells per slice, and depth 2 doubles them.
        Assert.Equal(10, cells.Count);
        Assert.Contains(cells, c => c.Cell == new Vector3(0, 1, 0) && c.Symbol == 'h');
        Assert.Contains(cells, c => c.Cell == new Vector3(2, 1, 1) && c.Symbol == 'h');
        Assert.Contains(cells, c => c.Cell == new Vector3(1, 0, 1) && c.Symbol == '#');
        Assert.DoesNotContain(cells, c => c.Cell == new Vector3(1, 1, 0));
        // Row stays the line number in the drawing, so the bottom line has row 1 although its
        // height is 0.
        Assert.All(cells.Where(c => c.Symbol == '#'), c => Assert.Equal(1, c.Row));
    }

    [Fact]
    public void A_front_view_needs_a_depth_of_at_least_one() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => BlockGrid.ExpandFront(["#"], 0));

    [Fact]
    public void A_grid_is_turned_about_its_origin_and_then_moved_there()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);

        var placed = BlockGrid.Place(new Vector3(3, 1, 0), new Vector3(-5, 0, 2), turn);

        // The quarter turn takes (3, 1, 0) to (0, 1, 3), and adding the origin gives (-5, 1, 5).
        // Moving first would end elsewhere.
        Assert.True(Vector3.Distance(new Vector3(-5, 1, 5), placed) < 1e-4f, placed.ToString());
    }

    /// <summary>
    /// The last row has small position errors: 1.9999 must give cell 2, so coordinates are not
    /// simply cut down.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0, 0, 0)]
    [InlineData(2f, 3f, -1f, 0f, 2, 3, -1)]
    [InlineData(2f, 3f, -1f, 90f, 2, 3, -1)]
    [InlineData(1.9999f, 0.0001f, 4f, 180f, 2, 0, 4)]
    public void A_block_occupies_the_cell_above_its_pivot_whatever_its_heading(float x, float y, float z, float yawDegrees, int cx, int cy, int cz)
    {
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

        Assert.Equal((cx, cy, cz), BlockGrid.CellOf(new Vector3(x, y, z), heading));
    }
}
