using MuseumAR.Engine.Core;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Scenes;

/// <summary>
/// Escape as the phone's back button, in every scene: it first takes the focus from a text input (as
/// back hides the phone's keyboard); otherwise it presses the way back (<see cref="BackButton"/>)
/// that is shown and leaves the least — a dialog's Cancel before a view's Done before the scene's
/// Back — or shows the question that button asks first. A way back that cannot be pressed now (an
/// upload in progress) makes Escape do nothing, as its button would.
/// </summary>
public sealed class BackKey : Component
{
    /// <summary>Puts the handler into the scene being built, on an object "BackKey" of its own.</summary>
    public static BackKey Install(Engine.EngineRuntime runtime) => runtime.CreateObject("BackKey").AddComponent<BackKey>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!Runtime.Input.GetKeyDown(Key.Escape)) return;
        if (Runtime.Ui.FocusedInput is { } field)
        {
            field.Unfocus();
            return;
        }
        if (WayBack() is not { } back) return;
        var button = back.SceneObject.GetComponent<Button>();
        if (button is not { IsInteractableNow: true }) return;
        if (back.AskFirst is { } question && question.IsAlive())
        {
            if (!question.ActiveSelf) question.SetActive(true);
            return;
        }
        button.OnClick.Invoke();
    }

    // The shown way back of the highest level; among equals the last in hierarchy order, drawn on top.
    private BackButton? WayBack()
    {
        BackButton? best = null;
        foreach (var obj in Runtime.AllObjects())
        {
            if (!obj.ActiveInHierarchy || obj.GetComponent<BackButton>() is not { IsActiveAndEnabled: true } mark) continue;
            if (best is null || mark.Level >= best.Level) best = mark;
        }
        return best;
    }
}
