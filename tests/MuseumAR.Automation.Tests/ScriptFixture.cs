using System.Numerics;
using MuseumAR.Automation;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Automation.Tests;

/// <summary>
/// A small app for script tests, in a fresh temporary data directory. Scene "Room": a main camera
/// at (0, 1.5, 3) looking north; "Probe" (a <see cref="Probe"/> and an <see cref="InputProbe"/>);
/// "Panel" with children "Left/Button" and "Right/Button" (two objects named Button) and an
/// inactive "Hidden"; "Cube" at the origin; a "Canvas" holding the button "Save" (rectangle
/// 100,100 200×100; a click adds 1 to the probe's Count; child label "Label" "Save"), the toggle
/// "Music" (off; 400,100 100×100), the text input "Name" (holding "old"; 100,300 400×80) and the
/// label "Title" ("Hello\nWorld"). Scene "Other": one object "Marker".
/// </summary>
public sealed class ScriptFixture : IDisposable
{
    public ScriptFixture(EngineOptions? options = null)
    {
        var scenes = new SceneRegistry().Add("Room", BuildRoom).Add("Other", rt => rt.CreateObject("Marker"));
        var o = (options ?? new EngineOptions()) with { DataDirectory = DataDirectory, Now = new DateTime(2024, 5, 18, 10, 30, 0) };
        Runtime = new EngineRuntime(o, scenes);
        Runtime.LoadScene("Room");
    }

    private readonly TempDataDirectory data = new("museumar-tests");

    public string DataDirectory => data.Path;
    public EngineRuntime Runtime { get; }
    public int ExitCode { get; private set; } = -1;
    public string Errors { get; private set; } = "";
    public List<string> Trace { get; } = new();

    public Probe Probe => Runtime.AllObjects().First(o => o.Name == "Probe").GetComponent<Probe>()!;
    public InputProbe Input => Runtime.AllObjects().First(o => o.Name == "Probe").GetComponent<InputProbe>()!;

    /// <summary>Parses and runs a script with the engine's own verbs (a parse error gives exit 2 as the command line does); returns the exit status.</summary>
    public int Run(string script)
    {
        var outcome = ScriptPlay.Run(Runtime, script, ScriptRegistry.Engine);
        ExitCode = outcome.ExitCode;
        Errors = outcome.Errors;
        Trace.AddRange(outcome.Trace);
        return ExitCode;
    }

    public IEnumerable<string> OfType(string type) => Trace.Where(l => l.Contains($"\"type\":\"{type}\"", StringComparison.Ordinal));

    public string Dump => $"exit {ExitCode}\nstderr:\n{Errors}\ntrace:\n{string.Join("\n", Trace)}";

    public void Dispose()
    {
        data.Dispose();
    }

    private static void BuildRoom(EngineRuntime rt)
    {
        var camera = rt.CreateObject("MainCamera");
        camera.AddComponent<Camera>().IsMain = true;
        camera.Transform.Position = new Vector3(0, 1.5f, 3);
        var probe = rt.CreateObject("Probe");
        probe.AddComponent<Probe>();
        probe.AddComponent<InputProbe>();
        var panel = rt.CreateObject("Panel");
        foreach (var side in new[] { "Left", "Right" })
        {
            var holder = rt.CreateObject(side);
            holder.Transform.SetParent(panel.Transform);
            rt.CreateObject("Button").Transform.SetParent(holder.Transform);
        }
        var hidden = rt.CreateObject("Hidden");
        hidden.Transform.SetParent(panel.Transform);
        hidden.SetActive(false);
        rt.CreateObject("Cube").Transform.Position = Vector3.Zero;

        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var save = Box(rt, canvas, "Save", 100, 100, 200, 100);
        var saveImage = save.AddComponent<Image>();
        saveImage.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var button = save.AddComponent<Button>();
        button.TargetGraphic = saveImage;
        button.OnClick.AddListener(() => probe.GetComponent<Probe>()!.Count++);
        Box(rt, save, "Label", 0, 0, 200, 100).AddComponent<Label>().Text = "Save";
        var music = Box(rt, canvas, "Music", 400, 100, 100, 100);
        music.AddComponent<Image>();
        music.AddComponent<Toggle>();
        var name = Box(rt, canvas, "Name", 100, 300, 400, 80);
        name.AddComponent<Image>();
        var input = name.AddComponent<TextInput>();
        input.SetTextWithoutNotify("old");
        input.OnValueChanged.AddListener(t => probe.GetComponent<Probe>()!.Changes.Add(t));
        Box(rt, canvas, "Title", 100, 500, 800, 200).AddComponent<Label>().Text = "Hello\nWorld";
    }

    private static SceneObject Box(EngineRuntime rt, SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = rt.CreateObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return o;
    }
}
