using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Automation;

/// <summary>What scripts read from and do to interface objects: rectangles, texts, colours, toggles, typing.</summary>
internal static class UiProbe
{
    public static Rect? ScreenRect(SceneObject obj) => obj.GetComponent<RectTransform>()?.Rect;

    /// <summary>True for an object laid out on the screen by a rectangle, which has no place in the world.</summary>
    public static bool IsInterface(SceneObject obj) => obj.GetComponent<RectTransform>() is not null;

    /// <summary>Whether the object's button, toggle or text input can be used now (interactable, enabled and shown); null without one.</summary>
    public static bool? Interactable(SceneObject obj) => obj.GetComponent<Selectable>()?.IsInteractableNow;

    public static bool? ToggleOn(SceneObject obj) => obj.GetComponent<Toggle>()?.IsOn;

    /// <summary>The text of the object's text input or label, else of the first one below it in hierarchy order (inactive ones too).</summary>
    public static (string? Text, SceneObject? From) FindText(SceneObject obj)
    {
        if (OwnText(obj) is { } own) return (own, obj);
        foreach (var o in Subtree(obj).Skip(1))
            if (OwnText(o) is { } text) return (text, o);
        return (null, null);
    }

    public static string? OwnText(SceneObject obj) => obj.GetComponent<TextInput>()?.Text ?? obj.GetComponent<Label>()?.Text;

    /// <summary>The colour a script checks: a selectable's target graphic, else the object's own image or label (its set colour, without state tints).</summary>
    public static Color? Colour(SceneObject obj)
    {
        if (obj.GetComponent<Selectable>()?.TargetGraphic is { } target && target.IsAlive()) return target.Color;
        return obj.GetComponent<Graphic>()?.Color;
    }

    /// <summary>Every label's and text input's text in the subtree, in hierarchy order.</summary>
    public static List<string> SubtreeTexts(SceneObject obj)
    {
        var texts = new List<string>();
        foreach (var o in Subtree(obj))
            foreach (var c in o.Components)
            {
                if (!c.IsAlive()) continue;
                if (c is TextInput input) texts.Add(input.Text);
                else if (c is Label label) texts.Add(label.Text);
            }
        return texts;
    }

    /// <summary>Focuses the object's text input and clears it (one value change when it held text); null when done, else why not.</summary>
    public static string? BeginTyping(SceneObject obj)
    {
        var input = obj.GetComponent<TextInput>();
        if (input is null) return $"'{obj.Path}' has no text input";
        if (!input.IsInteractableNow) return $"the text input '{obj.Path}' cannot be used now (it is not interactable or not shown)";
        input.Focus();
        if (input.Text.Length > 0) input.Text = "";
        return null;
    }

    private static IEnumerable<SceneObject> Subtree(SceneObject obj)
    {
        yield return obj;
        foreach (var child in obj.Transform.Children.ToArray())
            foreach (var o in Subtree(child.SceneObject)) yield return o;
    }
}
