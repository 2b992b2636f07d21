using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Scenes.SparseSpatialMap;

/// <summary>Draws the status panel's background only while the panel has text, so the main view shows no empty box.</summary>
internal sealed class StatusPanel : Component
{
    /// <summary>The panel's background.</summary>
    public Image? Background;

    private Label? label;

    /// <inheritdoc />
    protected override void OnCreated() => label = GetComponentInChildren<Label>(includeInactive: true);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Background is null || label is null) return;
        var shown = label.Text.Length > 0;
        if (Background.Enabled != shown) Background.Enabled = shown;
    }
}
