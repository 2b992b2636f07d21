using AllSamplesLauncher;
using MuseumAR.App.Scenes;
using MuseumAR.ArSdk.Popup;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Tests.Launcher;

/// <summary>
/// The app with a small launcher of named buttons ("L") and an empty scene to go to ("Away"),
/// both registered only here; it records popups and each button's scene-bound clicks.
/// </summary>
public sealed class LauncherTestApp
{
    public LauncherTestApp(params string[] buttonNames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "museumar-tests", Guid.NewGuid().ToString("N"));
        Runtime = MuseumApp.Create(new EngineOptions { DataDirectory = dir, FirstScene = "L" }, extraScenes: new[]
        {
            new SceneEntry("L", "Test launcher", "", rt => BuildLauncher(rt, buttonNames), OnLauncher: false),
            new SceneEntry("Away", "Away", "", rt => rt.CreateObject("AwayRoot"), OnLauncher: false),
        });
        Host = new HeadlessHost(Runtime);
        popups = new ReportedEvents<PopupEvent>(Runtime);
        Host.RunFrames(1);
    }

    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    private readonly ReportedEvents<PopupEvent> popups;

    public IReadOnlyList<(string Text, float Seconds, double At)> Popups => popups.Timed.Select(p => (p.Event.Text, p.Event.Seconds, p.At)).ToList();
    public List<string> SceneClicks { get; } = new();

    public MainScene Main => Runtime.FindFirstActive<MainScene>()!;

    public Button Button(int index) => Main.Buttons[index];

    public Color ColorOf(int index) => Button(index).TargetGraphic!.Color;

    public static readonly Color Base = new(0.2f, 0.6f, 1f, 1f);

    private void BuildLauncher(EngineRuntime rt, string[] names)
    {
        var canvas = UiBuilder.Canvas(rt);
        var main = canvas.AddComponent<MainScene>();
        foreach (var name in names)
        {
            var button = UiBuilder.Button(canvas.Transform, name, name, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100), Base);
            button.OnClick.AddListener(() => SceneClicks.Add(name));
            main.Buttons.Add(button);
        }
    }
}
