using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Scenes.SparseSpatialMap;

/// <summary>The editor's controls beyond plain buttons and labels (toggles, text inputs, panels), in the app's look.</summary>
internal static class EditorControls
{
    /// <summary>Dark text on light fields.</summary>
    public static readonly Color FieldText = new(0.08f, 0.09f, 0.12f, 1f);

    /// <summary>A grey for secondary buttons.</summary>
    public static readonly Color Grey = new(0.3f, 0.33f, 0.4f, 1f);

    /// <summary>A red for destructive buttons.</summary>
    public static readonly Color Danger = new(0.8f, 0.27f, 0.27f, 1f);

    /// <summary>A translucent panel of a fixed size anchored to a point of its parent.</summary>
    public static SceneObject Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool hitTestable = true)
    {
        var panel = UiBuilder.At(parent, name, anchor, position, size);
        UiBuilder.Background(panel, UiBuilder.PanelColor, hitTestable);
        return panel;
    }

    /// <summary>A label on an object of its own name, of a fixed size anchored to a point of its parent.</summary>
    public static Label LabelAt(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, TextAlignment alignment, Color? color = null)
    {
        var label = UiBuilder.At(parent, name, anchor, position, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? UiBuilder.TextColor;
        return label;
    }

    /// <summary>A toggle with a check box on the left and a label; on at first.</summary>
    public static Toggle Toggle(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = UiBuilder.At(parent, name, anchor, position, size);
        var box = UiBuilder.Box(obj.Transform, "Box", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, -40), new Vector2(80, 40));
        var boxImage = UiBuilder.Background(box, new Color(0.92f, 0.93f, 0.95f, 1f));
        var check = UiBuilder.Background(UiBuilder.Fill(box.Transform, "Checkmark", 16), UiBuilder.Accent, hitTestable: false);
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImage;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(true);
        var label = UiBuilder.Label(obj.Transform, "Text", text, 38, TextAlignment.MiddleLeft);
        UiBuilder.RectOf(label.SceneObject).OffsetMin = new Vector2(104, 0);
        label.RaycastTarget = true; // a tap on the toggle's words toggles it, as on its box
        return toggle;
    }

    /// <summary>A one-line text input with a placeholder.</summary>
    public static TextInput TextInput(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = UiBuilder.At(parent, name, anchor, position, size);
        var background = UiBuilder.Background(obj, new Color(0.96f, 0.96f, 0.98f, 1f));
        var input = obj.AddComponent<TextInput>();
        input.TargetGraphic = background;
        var hint = UiBuilder.Label(obj.Transform, "Placeholder", placeholder, 40, TextAlignment.MiddleLeft, new Color(0.55f, 0.56f, 0.6f, 1f), inset: 24);
        var text = UiBuilder.Label(obj.Transform, "Text", "", 40, TextAlignment.MiddleLeft, FieldText, inset: 24);
        text.Wrap = false;
        input.TextLabel = text;
        input.Placeholder = hint;
        input.CharacterLimit = 64;
        return input;
    }

    /// <summary>A button whose label object carries a given name (for labels a setting refers to).</summary>
    public static Button Button(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Color color, float textSize = 44f) =>
        UiBuilder.MakeButton(UiBuilder.At(parent, name, anchor, position, size), text, color, textSize);

    /// <summary>The Done button in a view's top-right corner: it closes the view and goes back to the main view.</summary>
    public static Button DoneButton(SceneObject view, string name, ViewManager views)
    {
        var back = Button(view.Transform, name, "Done", new Vector2(1, 1), new Vector2(-32, -32), new Vector2(220, 110), Grey);
        UiBuilder.RectOf(back.SceneObject).Pivot = new Vector2(1, 1);
        back.OnClick.AddListener(() => { view.SetActive(false); views.LoadMainView(); });
        BackButton.Mark(back, BackLevel.View);
        return back;
    }
}
