using System.Numerics;
using MuseumAR.App;
using MuseumAR.App.Scenes;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Desktop.Tests.Recording;

/// <summary>
/// A small scene whose every kind of input leaves a mark in the trace: a name input, a Save button
/// that writes a file named after it and shows a popup, a Next button that loads the demo, and a
/// watcher that shows a popup for a key, two fingers, a right press and a mouse-only click.
/// </summary>
public static class RecordFixture
{
    public const string Scene = "RecordFixture";

    public static readonly DateTime Now = new(2024, 5, 1, 10, 0, 0);

    public static EngineOptions Options(string data) => new()
    {
        DataDirectory = data,
        FirstScene = Scene,
        Now = Now,
        Deterministic = true,
    };

    public static EngineRuntime App(EngineOptions options) =>
        MuseumApp.Create(options, null, new[] { new SceneEntry(Scene, "Recording fixture", "input that leaves marks", Build, OnLauncher: false) });

    private static void Build(EngineRuntime rt)
    {
        var canvas = UiBuilder.Canvas(rt);
        var nameObj = UiBuilder.At(canvas.Transform, "Name", new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(800, 120));
        UiBuilder.Background(nameObj, Color.White);
        var name = nameObj.AddComponent<TextInput>();
        name.OnValueChanged.AddListener(text => Popup.Show(rt, "name " + text, 1f));
        UiBuilder.Button(canvas.Transform, "Save", "Save", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(300, 120)).OnClick.AddListener(() =>
        {
            rt.Files.CreateDirectory(rt.App.PersistentDataPath);
            rt.Files.WriteAllText(Path.Combine(rt.App.PersistentDataPath, (name.Text.Length == 0 ? "unnamed" : name.Text) + ".txt"), name.Text);
            Popup.Show(rt, "Saved " + name.Text, 2f);
        });
        UiBuilder.Button(canvas.Transform, "Next", "Next", new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(300, 120)).OnClick.AddListener(() => rt.LoadScene("Demo"));
        rt.CreateObject("Watcher").AddComponent<Watcher>();
    }

    private sealed class Watcher : Component
    {
        private bool twoFingers;

        protected override void OnFrame()
        {
            var input = Runtime.Input;
            if (input.GetKeyDown(Key.S)) Popup.Show(Runtime, "key S", 1f);
            if (input.TouchCount >= 2 && !twoFingers) Popup.Show(Runtime, "two fingers", 1f);
            twoFingers = input.TouchCount >= 2;
            if (input.GetMouseButtonDown(1)) Popup.Show(Runtime, "right " + input.MousePosition, 1f);
            if (input.GetMouseButtonDown(0) && input.TouchCount == 0) Popup.Show(Runtime, "click " + input.MousePosition, 1f);
        }
    }
}
