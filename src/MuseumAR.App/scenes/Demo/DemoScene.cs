using System.Numerics;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Scenes;

/// <summary>
/// A small scene that shows the engine and the interface toolkit working: a camera, a spinning
/// cube inside a cloud of 100 000 points, and a panel of buttons, a toggle, a text input and a
/// grid of cells that act on them.
/// </summary>
public static class DemoScene
{
    /// <summary>Points in the demo's cloud.</summary>
    public const int CloudPoints = 100_000;

    /// <summary>The colour of the "Faster" button, for tests that look for it on screen.</summary>
    public static readonly Color FasterButtonColor = new(0.16f, 0.5f, 0.86f);

    private static readonly Color PanelColor = new(0.1f, 0.11f, 0.14f, 0.85f);
    private static readonly Color[] CellColors =
    {
        new(0.2f, 0.58f, 0.99f), new(0.96f, 0.45f, 0.2f), new(0.3f, 0.8f, 0.45f), new(0.93f, 0.8f, 0.25f),
        new(0.75f, 0.35f, 0.9f), new(0.9f, 0.3f, 0.45f), new(0.3f, 0.85f, 0.85f), new(0.85f, 0.85f, 0.85f),
    };

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        var camera = UiBuilder.MainCamera(rt).SceneObject;
        // Back from the cube and looking a little below it, so it sits above the control panel.
        camera.Transform.Position = new Vector3(0, 2.8f, 5.2f);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -19f * MathF.PI / 180f);

        var cube = rt.CreateObject("Cube");
        cube.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Cube;
        var cubeRenderer = cube.AddComponent<MeshRenderer>();
        cubeRenderer.Color = CellColors[0];
        var spin = cube.AddComponent<Spin>();
        cube.Transform.Position = new Vector3(0, 1.5f, 0);

        var cloudObject = rt.CreateObject("PointCloud");
        cloudObject.Transform.Position = cube.Transform.Position;
        var cloud = cloudObject.AddComponent<PointCloudRenderer>();
        cloud.Color = new Color(0.95f, 0.95f, 1f);
        cloud.PointSize = 2;
        cloud.SetPoints(MakeCloud(CloudPoints), CloudPoints);
        cloudObject.AddComponent<Spin>().DegreesPerSecond = -10;

        BuildInterface(rt, spin, cubeRenderer, cloudObject);
    }

    private static void BuildInterface(EngineRuntime rt, Spin spin, MeshRenderer cubeRenderer, SceneObject cloudObject)
    {
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();

        // The title stands below the way back (placed last, so its loading cover draws over everything).
        var title = Box(rt, "Title", canvas, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -320), new Vector2(0, -170));
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = "MuseumAR interface demo";
        titleLabel.FontSize = 64;
        titleLabel.Bold = true;
        titleLabel.Alignment = TextAlignment.MiddleCenter;

        var panel = Box(rt, "Panel", canvas, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 760));
        panel.AddComponent<Image>().Color = PanelColor;

        var faster = MakeButton(rt, panel, "Faster", new Vector2(40, 620), FasterButtonColor);
        faster.OnClick.AddListener(() => spin.DegreesPerSecond *= 1.5f);
        var reverse = MakeButton(rt, panel, "Reverse", new Vector2(380, 620), new Color(0.35f, 0.35f, 0.42f));
        reverse.OnClick.AddListener(() => spin.DegreesPerSecond = -spin.DegreesPerSecond);
        var reset = MakeButton(rt, panel, "Reset", new Vector2(720, 620), new Color(0.55f, 0.25f, 0.25f));
        reset.OnClick.AddListener(() => spin.DegreesPerSecond = 45f);

        var toggle = MakeToggle(rt, panel, "ShowPoints", "Show the point cloud", new Vector2(40, 500));
        toggle.SetIsOnWithoutNotify(true);
        toggle.OnValueChanged.AddListener(on => cloudObject.SetActive(on));

        var input = MakeTextInput(rt, panel, "NameInput", new Vector2(40, 380));
        var echo = Box(rt, "Echo", panel, Vector2.Zero, Vector2.Zero, new Vector2(40, 310), new Vector2(1040, 370)).AddComponent<Label>();
        echo.FontSize = 34;
        echo.Color = new Color(0.8f, 0.85f, 0.95f);
        echo.Text = "Type a name above.";
        input.OnValueChanged.AddListener(text => echo.Text = text.Length == 0 ? "Type a name above." : $"Hello, {text}!");

        var grid = Box(rt, "Cells", panel, Vector2.Zero, Vector2.Zero, new Vector2(40, 40), new Vector2(1040, 270));
        var layout = grid.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(230, 100);
        layout.Spacing = new Vector2(20, 20);
        for (var i = 0; i < CellColors.Length; i++)
        {
            var cell = rt.CreateObject($"Cell{i}");
            cell.Transform.SetParent(grid.Transform, keepWorldPlacement: false);
            cell.AddComponent<RectTransform>();
            cell.AddComponent<Image>().Color = CellColors[i];
            var color = CellColors[i];
            cell.AddComponent<Button>().OnClick.AddListener(() => cubeRenderer.Color = color);
            var label = Box(rt, "Text", cell, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Label>();
            label.Text = $"Cell {i + 1}";
            label.FontSize = 30;
            label.Color = new Color(0.05f, 0.05f, 0.08f);
            label.Alignment = TextAlignment.MiddleCenter;
        }
        BackControl.Place(canvas);
    }

    private static Button MakeButton(EngineRuntime rt, SceneObject parent, string name, Vector2 position, Color color)
    {
        var obj = Box(rt, name, parent, Vector2.Zero, Vector2.Zero, position, position + new Vector2(320, 100));
        obj.AddComponent<Image>().Color = color;
        var button = obj.AddComponent<Button>();
        var label = Box(rt, "Text", obj, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Label>();
        label.Text = name;
        label.FontSize = 40;
        label.Bold = true;
        label.Alignment = TextAlignment.MiddleCenter;
        return button;
    }

    private static Toggle MakeToggle(EngineRuntime rt, SceneObject parent, string name, string text, Vector2 position)
    {
        var obj = Box(rt, name, parent, Vector2.Zero, Vector2.Zero, position, position + new Vector2(1000, 90));
        var box = Box(rt, "Box", obj, Vector2.Zero, Vector2.Zero, new Vector2(0, 5), new Vector2(80, 85)).AddComponent<Image>();
        box.Color = new Color(0.9f, 0.9f, 0.92f);
        var check = Box(rt, "Checkmark", box.SceneObject, Vector2.Zero, Vector2.One, new Vector2(16, 16), new Vector2(-16, -16)).AddComponent<Image>();
        check.Color = new Color(0.16f, 0.5f, 0.86f);
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        var label = Box(rt, "Text", obj, Vector2.Zero, Vector2.One, new Vector2(110, 0), Vector2.Zero).AddComponent<Label>();
        label.Text = text;
        label.FontSize = 40;
        label.Alignment = TextAlignment.MiddleLeft;
        label.RaycastTarget = true; // a tap on the toggle's words toggles it, as on its box
        return toggle;
    }

    private static TextInput MakeTextInput(EngineRuntime rt, SceneObject parent, string name, Vector2 position)
    {
        var obj = Box(rt, name, parent, Vector2.Zero, Vector2.Zero, position, position + new Vector2(1000, 100));
        obj.AddComponent<Image>().Color = new Color(0.96f, 0.96f, 0.98f);
        var input = obj.AddComponent<TextInput>();
        var hint = Box(rt, "Placeholder", obj, Vector2.Zero, Vector2.One, new Vector2(24, 0), new Vector2(-24, 0)).AddComponent<Label>();
        hint.Text = "Your name";
        hint.FontSize = 40;
        hint.Color = new Color(0.55f, 0.55f, 0.6f);
        hint.Alignment = TextAlignment.MiddleLeft;
        var text = Box(rt, "Text", obj, Vector2.Zero, Vector2.One, new Vector2(24, 0), new Vector2(-24, 0)).AddComponent<Label>();
        text.FontSize = 40;
        text.Color = new Color(0.05f, 0.05f, 0.08f);
        text.Alignment = TextAlignment.MiddleLeft;
        text.Wrap = false;
        input.TextLabel = text;
        input.Placeholder = hint;
        return input;
    }

    // An object with a rectangle from its anchors and its offsets from them (pixels of the canvas).
    private static SceneObject Box(EngineRuntime rt, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var obj = rt.CreateObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return obj;
    }

    // A ring of points around the cube, thick and a little noisy, the same every run.
    private static Vector3[] MakeCloud(int count)
    {
        var random = new Random(7);
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            var radius = 1.1f + random.NextSingle() * 0.5f;
            var height = (random.NextSingle() - 0.5f) * 0.5f * MathF.Cos(angle * 3);
            points[i] = new Vector3(MathF.Cos(angle) * radius, height, MathF.Sin(angle) * radius);
        }
        return points;
    }
}
