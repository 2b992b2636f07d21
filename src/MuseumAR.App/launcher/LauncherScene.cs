using System.Numerics;
using AllSamplesLauncher;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Scenes;

/// <summary>
/// The first scene: a title, one launcher button per AR scene, and the shell buttons. A launcher
/// button's click selects it (the recorder darkens it) and shows its description and its "Start"
/// child, which opens the scene; so the click the recorder repeats on a return reopens nothing.
/// </summary>
public static class LauncherScene
{
    // Sized so every sample fits the 1080 × 1920 screen with one row opened; smaller screens scroll.
    private const float RowHeight = 104f, SelectedHeight = 264f, Gap = 12f;

    /// <summary>Builds the launcher for the scenes of the app run.</summary>
    public static void Build(EngineRuntime rt)
    {
        UiBuilder.MainCamera(rt).Background = new Color(0.05f, 0.07f, 0.1f, 1f);

        var canvas = UiBuilder.Canvas(rt);
        UiBuilder.Background(UiBuilder.Fill(canvas.Transform, "Backdrop"), new Color(0.07f, 0.09f, 0.13f, 1f), hitTestable: false);
        UiBuilder.Label(UiBuilder.Box(canvas.Transform, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(60, -260), new Vector2(-60, -90)).Transform,
            "TitleText", "MuseumAR", 96, TextAlignment.MiddleLeft, bold: true);
        UiBuilder.Label(UiBuilder.Box(canvas.Transform, "Subtitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(60, -340), new Vector2(-60, -260)).Transform,
            "SubtitleText", "Augmented reality for the hall — choose a sample", 40, TextAlignment.MiddleLeft, UiBuilder.MutedText);

        var main = canvas.AddComponent<MainScene>();
        canvas.Name = "MainScene";
        var list = UiBuilder.Box(canvas.Transform, "SceneList", new Vector2(0, 0), new Vector2(1, 1), new Vector2(60, 240), new Vector2(-60, -360));
        // More samples than fit on a phone screen: the rows scroll up and down inside the list.
        var scroll = list.AddComponent<ScrollArea>();
        scroll.Horizontal = false;
        var content = UiBuilder.Box(list.Transform, "Rows", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        UiBuilder.RectOf(content).Pivot = new Vector2(0.5f, 1);
        var entries = AppScenes.Of(rt).Where(e => e.OnLauncher).ToList();
        var rows = new List<(SceneObject Row, SceneObject Details)>();
        foreach (var entry in entries)
        {
            var row = UiBuilder.At(content.Transform, entry.Name, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, RowHeight));
            // Each row spans the list's width (960 on the default screen).
            UiBuilder.RectOf(row).AnchorMin = new Vector2(0, 1);
            UiBuilder.RectOf(row).AnchorMax = new Vector2(1, 1);
            var button = UiBuilder.MakeButton(row, entry.Title, UiBuilder.Accent, 44);
            var text = row.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
            text.Alignment = TextAlignment.UpperLeft;
            UiBuilder.RectOf(text.SceneObject).OffsetMin = new Vector2(40, 0);
            UiBuilder.RectOf(text.SceneObject).OffsetMax = new Vector2(-40, -26);
            var details = UiBuilder.Fill(row.Transform, "Details");
            UiBuilder.Label(details.Transform, "Description", entry.Description, 36, TextAlignment.UpperLeft, UiBuilder.TextColor, inset: 40)
                .SceneObject.GetComponent<RectTransform>()!.OffsetMax = new Vector2(-300, -96);
            // Start sits directly under the row, so scripts reach it as "<scene name>/Start".
            var start = UiBuilder.Button(row.Transform, "Start", "Start", new Vector2(1, 0), new Vector2(-28, 28), new Vector2(240, 104), new Color(0.1f, 0.75f, 0.45f, 1f));
            var sceneName = entry.Name;
            start.OnClick.AddListener(() => main.OpenScene(sceneName));
            details.SetActive(false);
            start.SceneObject.SetActive(false);
            rows.Add((row, details));
            main.Buttons.Add(button);
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var index = i;
            main.Buttons[i].OnClick.AddListener(() => Select(scroll, rows, index));
        }
        Layout(scroll, rows);

        var shell = UiBuilder.Box(canvas.Transform, "Shell", new Vector2(0, 0), new Vector2(1, 0), new Vector2(60, 60), new Vector2(-60, 200));
        var opener = shell.AddComponent<OpenURL>();
        var quit = shell.AddComponent<salir>();
        var grey = new Color(0.22f, 0.25f, 0.31f, 1f);
        // The four are laid out on the default screen's 960 px row; on a narrower screen the row is
        // drawn smaller, labels and all, so every label stays whole on its button.
        var shellRow = UiBuilder.At(UiBuilder.FitToScreenWidth(shell.Transform, "ShellFit"), "ShellRow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 140)).Transform;
        var legal = UiBuilder.Button(shellRow, "Legal", "Legal", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(220, 120), grey);
        legal.OnClick.AddListener(opener.OpenURLlegal);
        var contact = UiBuilder.Button(shellRow, "Contact", "Contact", new Vector2(0, 0.5f), new Vector2(240, 0), new Vector2(220, 120), grey);
        contact.OnClick.AddListener(opener.OpenURLcontacto);
        var download = UiBuilder.Button(shellRow, "Download", "Download", new Vector2(0, 0.5f), new Vector2(480, 0), new Vector2(240, 120), grey);
        download.OnClick.AddListener(opener.OpenURLdescarga);
        var quitRed = new Color(0.75f, 0.25f, 0.25f, 1f);
        var quitButton = UiBuilder.Button(shellRow, "Quit", "Quit", new Vector2(1, 0.5f), new Vector2(0, 0), new Vector2(200, 120), quitRed);
        quitButton.OnClick.AddListener(quit.Salir);
        // Escape is the phone's back button: on the launcher it leaves the app, after asking.
        BackButton.Mark(quitButton, BackLevel.Scene, QuitQuestion(canvas, quit, grey, quitRed));
    }

    // "Quit MuseumAR?" over the launcher, a dimmer behind it keeping taps from the rows; hidden until Escape asks it.
    private static SceneObject QuitQuestion(SceneObject canvas, salir quit, Color grey, Color quitRed)
    {
        var question = UiBuilder.Fill(canvas.Transform, "QuitQuestion");
        UiBuilder.Background(question, new Color(0, 0, 0, 0.6f));
        var box = UiBuilder.At(UiBuilder.FitToScreenWidth(question.Transform, "QuitQuestionFit"), "QuitBox", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 420));
        UiBuilder.Background(box, new Color(0.1f, 0.12f, 0.17f, 1f));
        UiBuilder.Label(UiBuilder.Box(box.Transform, "QuitTitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(48, -150), new Vector2(-48, -40)).Transform,
            "QuitTitleText", "Quit MuseumAR?", 56, TextAlignment.MiddleLeft, bold: true);
        var cancel = UiBuilder.Button(box.Transform, "QuitCancel", "Cancel", new Vector2(0, 0), new Vector2(48, 48), new Vector2(340, 130), grey);
        UiBuilder.RectOf(cancel.SceneObject).Pivot = Vector2.Zero;
        var confirm = UiBuilder.Button(box.Transform, "QuitConfirm", "Quit", new Vector2(1, 0), new Vector2(-48, 48), new Vector2(340, 130), quitRed);
        UiBuilder.RectOf(confirm.SceneObject).Pivot = new Vector2(1, 0);
        cancel.OnClick.AddListener(() => question.SetActive(false));
        confirm.OnClick.AddListener(quit.Salir);
        BackButton.Mark(cancel, BackLevel.Dialog);
        question.SetActive(false);
        return question;
    }

    // Only the selected row shows its description and Start; it is taller so they fit.
    private static void Select(ScrollArea scroll, List<(SceneObject Row, SceneObject Details)> rows, int selected)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].Details.SetActive(i == selected);
            rows[i].Row.Transform.Find("Start")!.SceneObject.SetActive(i == selected);
        }
        Layout(scroll, rows);
        ScrollIntoView(scroll, UiBuilder.RectOf(rows[selected].Row));
    }

    // The selected row, grown by its description and Start, is scrolled fully into the list's window.
    private static void ScrollIntoView(ScrollArea scroll, RectTransform row)
    {
        var content = scroll.CurrentContent!;
        var window = UiBuilder.RectOf(scroll.SceneObject).Rect.Height;
        var top = -row.AnchoredPosition.Y;
        var bottom = top + row.SizeDelta.Y;
        var offset = content.AnchoredPosition.Y;
        if (top < offset) offset = top;
        else if (bottom > offset + window) offset = bottom - window;
        content.AnchoredPosition = new Vector2(0, offset);
        scroll.ScrollBy(Vector2.Zero); // keeps the content covering the window
    }

    private static void Layout(ScrollArea scroll, List<(SceneObject Row, SceneObject Details)> rows)
    {
        var y = 0f;
        foreach (var (row, details) in rows)
        {
            var rect = UiBuilder.RectOf(row);
            var height = details.ActiveSelf ? SelectedHeight : RowHeight;
            rect.SizeDelta = new Vector2(0, height);
            rect.AnchoredPosition = new Vector2(0, -y);
            y += height + Gap;
        }
        var content = scroll.CurrentContent!;
        content.SizeDelta = new Vector2(0, Math.Max(0, y - Gap));
    }
}
