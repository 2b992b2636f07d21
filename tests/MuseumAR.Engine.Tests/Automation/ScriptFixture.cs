using System.Numerics;
using MuseumAR.Engine.Automation;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Engine.Tests.Automation;

/// <summary>
/// A small app for script tests, in a fresh temporary data directory. Scene "Room": a main camera
/// at (0, 1.5, 3) looking north; "Probe" (a <see cref="Probe"/> and an <see cref="InputProbe"/>);
/// "Panel" with children "Left/Button" and "Right/Button" (two objects named Button) and an
/// inactive "Hidden"; "Cube" at the origin. Scene "Other": one object "Marker".
/// </summary>
public sealed class ScriptFixture : IDisposable
{
    public ScriptFixture(EngineOptions? options = null, bool withPlace = true)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        var scenes = new SceneRegistry().Add("Room", BuildRoom).Add("Other", rt => rt.CreateObject("Marker"));
        var o = (options ?? new EngineOptions()) with { DataDirectory = DataDirectory, Now = new DateTime(2024, 5, 18, 10, 30, 0) };
        Runtime = new EngineRuntime(o, scenes);
        if (withPlace) Runtime.Services.Set<ISimulatedPlace>(Place);
        Runtime.LoadScene("Room");
    }

    public string DataDirectory { get; }
    public EngineRuntime Runtime { get; }
    public FakePlace Place { get; } = new();
    public int ExitCode { get; private set; } = -1;
    public string Errors { get; private set; } = "";
    public List<string> Trace { get; } = new();

    public Probe Probe => Runtime.AllObjects().First(o => o.Name == "Probe").GetComponent<Probe>()!;
    public InputProbe Input => Runtime.AllObjects().First(o => o.Name == "Probe").GetComponent<InputProbe>()!;

    /// <summary>Parses and runs a script (a parse error gives exit 2 as the command line does); returns the exit status.</summary>
    public int Run(string script)
    {
        var errors = new StringWriter { NewLine = "\n" };
        var trace = new StringWriter { NewLine = "\n" };
        try { ExitCode = ScriptRun.Execute(Runtime, Script.Parse(script), trace, errors); }
        catch (ScriptException e)
        {
            errors.WriteLine(e.Message);
            ExitCode = ScriptRun.CannotRun;
        }
        Errors = errors.ToString();
        Trace.AddRange(trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return ExitCode;
    }

    public IEnumerable<string> OfType(string type) => Trace.Where(l => l.Contains($"\"type\":\"{type}\"", StringComparison.Ordinal));

    public string Dump => $"exit {ExitCode}\nstderr:\n{Errors}\ntrace:\n{string.Join("\n", Trace)}";

    public void Dispose()
    {
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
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
    }
}
