using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Demos;

/// <summary>
/// A hint that tells the visitor where to look until the image target is found, and what to do once
/// it is (the image-target scenes' hint panel, made by <c>DemoScenery.HintPanel</c>).
/// </summary>
public sealed class TargetHint : Component
{
    /// <summary>The target whose finding changes the hint.</summary>
    public ImageTargetController? Target;

    /// <summary>The label showing the hint.</summary>
    public Label? Label;

    /// <summary>Shown while the target is not in view; {0} stands for the words that say where the target's painting hangs.</summary>
    public string Searching = "";

    /// <summary>Shown when the target has no painting to look for.</summary>
    public string Missing = "";

    /// <summary>Shown while the target is tracked.</summary>
    public string Found = "";

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (Target is null) return;
        Target.TargetFound += ShowFound;
        Target.TargetLost += ShowSearching;
        if (Label is not null) Label.Text = Target.IsTracked ? Found : SearchingText;
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (Target is null) return;
        Target.TargetFound -= ShowFound;
        Target.TargetLost -= ShowSearching;
    }

    private void ShowFound()
    {
        if (Label is not null) Label.Text = Found;
    }

    private void ShowSearching()
    {
        if (Label is not null) Label.Text = SearchingText;
    }

    private string SearchingText => Target?.Target is { } target ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Searching, target.Description) : Missing;
}
