using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// A list whose child objects are only its rows in view, reused for other rows as it scrolls (a
/// list of thousands of cells). Scripts and tools count and name its rows through this rather than
/// through its children, so row N means the same whether it is in view or not.
/// </summary>
public interface IRowList
{
    /// <summary>The number of rows listed, in view or not.</summary>
    int RowCount { get; }

    /// <summary>
    /// The object showing row <paramref name="row"/> (from 0), the list first scrolled as little as
    /// needed for the row's centre to be in view, as a person scrolls to it; null when there is no such row.
    /// </summary>
    SceneObject? ShowRow(int row);
}
