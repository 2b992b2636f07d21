using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Automation.Tests;

/// <summary>A list that makes objects only for its rows in view: scripts count and name its rows, not its children.</summary>
public class RowListTargetTests
{
    /// <summary>A hundred rows shown by one reused child object, which takes the row a script names.</summary>
    private sealed class HundredRows : Component, IRowList
    {
        public SceneObject? Shown;
        public List<int> ShownRows { get; } = new();

        public int RowCount => 100;

        public SceneObject? ShowRow(int row)
        {
            ShownRows.Add(row);
            Shown!.Name = "Row";
            Shown.GetComponent<Label>()!.Text = $"row {row}";
            return Shown;
        }
    }

    private static HundredRows AddList(ScriptFixture f)
    {
        Assert.Equal(0, f.Run("frames 1"));
        var list = f.Runtime.CreateObject("Rows");
        var rows = list.AddComponent<HundredRows>();
        var child = f.Runtime.CreateObject("Row");
        child.Transform.SetParent(list.Transform, false);
        child.AddComponent<Label>();
        rows.Shown = child;
        return rows;
    }

    [Fact]
    public void Children_counts_the_rows_and_an_index_names_the_row_brought_into_view()
    {
        using var f = new ScriptFixture();
        var rows = AddList(f);
        Assert.True(f.Run("""
            expect children Rows 100
            expect text Rows/#57 "row 57"
            expect exists Rows/#99
            expect missing Rows/#100
            """) == 0, f.Dump);
        Assert.Equal([57, 99], rows.ShownRows);
    }

    [Fact]
    public void A_row_past_the_end_outside_a_condition_stops_the_run_saying_how_many_rows_there_are()
    {
        using var f = new ScriptFixture();
        AddList(f);
        Assert.Equal(2, f.Run("snapshot Rows/#100"));
        Assert.Contains("unknown target 'Rows/#100': 'Rows' lists 100 row(s), so it has no #100", f.Errors);
    }
}
