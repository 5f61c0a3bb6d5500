namespace Vantix.Content.Screens;

/// <summary>
/// Cells laid out in rows for any number of entries: at full size a row holds
/// <c>columns</c> cells and the box <c>maxRows</c> rows; more entries than that make the rows longer
/// and the cells narrower, so every cell stays in the box whatever the count.
/// </summary>
public static class CellGrid
{
    /// <summary>A cell's centre, relative to the first row's centre line and the box's middle, and its scale (1 at full size).</summary>
    public readonly record struct Cell(float X, float Y, float Scale);

    /// <param name="pitchX">Distance between two cells' centres in a row at full size.</param>
    /// <param name="pitchY">Distance between two rows.</param>
    public static IReadOnlyList<Cell> Cells(int count, int columns, int maxRows, float pitchX, float pitchY)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRows, 1);
        var perRow = Math.Max(columns, (count + maxRows - 1) / maxRows);
        var scale = (float)columns / perRow;
        var pitch = pitchX * scale;
        // Whole pixels for the first column, as a layout written by hand would place it.
        var left = MathF.Truncate(-(perRow - 1) * pitch / 2f);
        var cells = new Cell[Math.Max(count, 0)];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = new Cell(left + i % perRow * pitch, i / perRow * pitchY, scale);
        }
        return cells;
    }
}
