using System.Collections;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The main view of the editor: the Create, Edit and Preview buttons, the recycle-bin popup and
/// the pulse of Create while no map is listed.
/// </summary>
public sealed class MainViewController : Component
{
    private static readonly Color CreateNormal = new(0.2f, 0.58f, 0.988f, 1f);
    private static readonly Color CreateHighlighted = new(0.192f, 0.557f, 0.949f, 1f);
    private static readonly Color CreatePressed = new(0.157f, 0.455f, 0.773f, 1f);

    /// <summary>Opens the edit view; interactable only while exactly one map is selected.</summary>
    public Button? Edit;

    /// <summary>Opens the preview view; interactable while at least one map is selected.</summary>
    public Button? Preview;

    /// <summary>Opens the create view; its colours are set and pulsed here.</summary>
    public Button? Create;

    /// <summary>The recycle bin's popup; hidden each time the view is shown.</summary>
    public SceneObject? ClearPupup;

    /// <summary>The grid of saved maps to pick for editing or previewing.</summary>
    public MapGridController? MapGrid;

    /// <summary>Sets whether Edit can be pressed.</summary>
    public void EnableEdit(bool enable)
    {
        if (Edit.IsAlive()) Edit.Interactable = enable;
    }

    /// <summary>Sets whether Preview can be pressed.</summary>
    public void EnablePreview(bool enable)
    {
        if (Preview.IsAlive()) Preview.Interactable = enable;
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        StopAllTasks();
        if (Create.IsAlive())
        {
            var colors = Create!.Colors;
            colors.Normal = CreateNormal;
            colors.Highlighted = CreateHighlighted;
            colors.Pressed = CreatePressed;
            Create.Colors = colors;
        }
        if (ClearPupup.IsAlive()) ClearPupup.SetActive(false);
        if (Create.IsAlive()) StartTask(Twinkle(Create));
    }

    /// <summary>Pulses the button's saturation between 0.2 and its own at 0.2 a second until a map is listed.</summary>
    private IEnumerator Twinkle(Button button)
    {
        if (CellCount > 0) yield break;
        var colors = button.Colors;
        var olist = new List<Color> { colors.Normal, colors.Highlighted, colors.Pressed };
        var clist = new List<(float H, float S, float V)>(3);
        foreach (var c in olist)
        {
            Color.RgbToHsv(c, out var h, out var s, out var v);
            clist.Add((h, s, v));
        }
        var smin = 0.2f;
        var smax = clist[0].S;
        var increase = false;
        while (true)
        {
            if (CellCount > 0)
            {
                colors.Normal = olist[0];
                colors.Highlighted = olist[1];
                colors.Pressed = olist[2];
                button.Colors = colors;
                yield break;
            }
            var step = 0.2f * Runtime.Clock.DeltaTime * (increase ? 1 : -1);
            for (var i = 0; i < clist.Count; i++) clist[i] = clist[i] with { S = clist[i].S + step };
            if (clist[0].S >= smax)
            {
                for (var i = 0; i < clist.Count; i++) clist[i] = clist[i] with { S = smax };
                increase = false;
            }
            else if (clist[0].S < smin)
            {
                for (var i = 0; i < clist.Count; i++) clist[i] = clist[i] with { S = smin };
                increase = true;
            }
            colors.Normal = Color.HsvToRgb(clist[0].H, clist[0].S, clist[0].V);
            colors.Highlighted = Color.HsvToRgb(clist[1].H, clist[1].S, clist[1].V);
            colors.Pressed = Color.HsvToRgb(clist[2].H, clist[2].S, clist[2].V);
            button.Colors = colors;
            yield return null;
        }
    }

    private int CellCount => MapGrid.IsAlive() ? MapGrid.CellCount : 0;
}
