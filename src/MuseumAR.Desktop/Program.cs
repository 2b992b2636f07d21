using MuseumAR.App;
using MuseumAR.Engine;
using MuseumAR.Engine.Hosting;

// Until the window host lands, the program runs the demo scene headless for a few seconds.
var runtime = MuseumApp.Create(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "museumar-demo") });
var frames = new HeadlessHost(runtime).RunSeconds(3);
Console.WriteLine($"Ran {frames} frames of scene '{runtime.CurrentScene}' headless.");
