using System.Numerics;
using MuseumAR.Automation;
using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.ArSdk.Tests.Scripting;

/// <summary>
/// An app run for the SDK's script verbs, in a fresh data directory: scene "Room" with a main
/// camera and "Cube" at the origin; HallSense installed unless asked not to. Scripts are parsed
/// with the engine's verbs and the SDK's.
/// </summary>
public sealed class HallScriptFixture : IDisposable
{
    public static readonly ScriptRegistry Registry = ScriptRegistry.Of(typeof(HallSense).Assembly);

    private readonly TempDataDirectory data = new("hallsense-tests");

    public HallScriptFixture(bool withSdk = true)
    {
        var scenes = new SceneRegistry().Add("Room", rt =>
        {
            rt.CreateObject("MainCamera").AddComponent<Camera>().IsMain = true;
            rt.CreateObject("Cube").Transform.Position = Vector3.Zero;
        });
        Runtime = new EngineRuntime(new EngineOptions { DataDirectory = data.Path, Now = new DateTime(2024, 5, 18, 10, 30, 0) }, scenes);
        if (withSdk) Sdk = HallSense.Install(Runtime);
        Runtime.LoadScene("Room");
    }

    public EngineRuntime Runtime { get; }
    public HallSense? Sdk { get; }
    public ScriptOutcome Last { get; private set; } = new(-1, "", Array.Empty<string>());

    public int Run(string script)
    {
        Last = ScriptPlay.Run(Runtime, script, Registry);
        return Last.ExitCode;
    }

    public void Dispose() => data.Dispose();
}
