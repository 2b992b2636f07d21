extern alias desktop;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using desktop::MuseumAR.Desktop.CommandLine;
using desktop::MuseumAR.Desktop.Window;
using MuseumAR.App;
using MuseumAR.ArSdk.Maps;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;
using MuseumAR.MapFormat;
using MuseumAR.TestSupport;
using SpatialMap_SparseSpatialMap;

// The frame-time probe: opens the editor's main view on a device with many map records, or on a
// fresh device against an HTTP map service with many maps, and times every frame in real time
// (frames are not fixed-step here, and the frame does not wait for the worker thread: as in the
// window; sixty a second headless, as the window shows them), until every map is listed and its row
// can be reached, then a second more. It prints the
// longest frame, the 99th percentile and the median, and how long the list took to fill.
//
//   dotnet run -c Release --project bench/MuseumAR.FrameProbe -- records 5000 [--window]
//   dotnet run -c Release --project bench/MuseumAR.FrameProbe -- service 2000 [--window]
//
// --window draws in the window as well (run under xvfb-run); without it the frames are the engine's
// alone, headless. The first frame, which builds the editor's scene, is reported on its own: it does
// the same whatever the number of maps.
if (args.Length < 2 || args[0] is not ("records" or "service") || !int.TryParse(args[1], out var count) || count < 0)
{
    Console.Error.WriteLine("usage: MuseumAR.FrameProbe records|service COUNT [--window] [--props N]");
    return 2;
}
var window = args.Contains("--window");
var props = args.SkipWhile(a => a != "--props").Skip(1).Select(int.Parse).FirstOrDefault(50);
var data = Directory.CreateTempSubdirectory("museumar-probe-").FullName;
var serviceData = Directory.CreateTempSubdirectory("museumar-probe-service-").FullName;
ServerProcess? service = null;
try
{
    var options = new EngineOptions { DataDirectory = data, FirstScene = "SparseSpatialMap", Deterministic = false, Now = new DateTime(2024, 5, 18, 10, 30, 0) };
    if (args[0] == "records") Probe.WriteRecords(options, count, props);
    else service = Probe.HostMaps(serviceData, count);
    Console.WriteLine(Probe.Run(options, count, window, service?.Address).Report(args[0] == "records" ? $"{count:N0} records of {props} props on the device" : $"{count:N0} maps on an HTTP service, a fresh device", window));
    return 0;
}
finally
{
    service?.Dispose();
    Directory.Delete(data, recursive: true);
    Directory.Delete(serviceData, recursive: true);
}

/// <summary>Setting up and running one probe.</summary>
internal static class Probe
{
    /// <summary>Writes the device's records before the app starts: each with this many props.</summary>
    public static void WriteRecords(EngineOptions options, int count, int props)
    {
        _ = new EngineRuntime(options, new MuseumAR.Engine.Scenes.SceneRegistry()); // the store serves the run of this thread
        var random = new Random(1);
        var records = new List<MapMeta>(count);
        string[] kinds = ["Bench", "Vase", "SignPost", "Statue", "VideoPanel"];
        for (var i = 0; i < count; i++)
        {
            var list = new List<MapMeta.PropInfo>(props);
            for (var p = 0; p < props; p++)
                list.Add(new MapMeta.PropInfo
                {
                    Name = kinds[p % kinds.Length],
                    Position = [random.NextSingle() * 10 - 5, 0, random.NextSingle() * 8 - 4],
                    Rotation = [0, random.NextSingle(), 0, 1],
                    Scale = [1, 1, 1],
                });
            records.Add(new MapMeta(new MapInfo($"{i:x8}-5f0c-4e1a-9d3b-{i:x12}", $"Gallery {i:N0}"), list));
        }
        if (MapMetaManager.SaveAll(records).Count != count) throw new InvalidOperationException("writing the records failed");
    }

    /// <summary>Starts the service as a process of its own and hosts that many small maps on it.</summary>
    public static ServerProcess HostMaps(string serviceData, int count)
    {
        var service = ServerProcess.Start(serviceData);
        var map = MapFile.Encode("", "", new Vector3(0, 1.5f, 3), Quaternion.Identity, Enumerable.Range(0, 100).Select(i => new Vector3(i * 0.05f, 1, -4)).ToArray());
        using var client = new MapServiceClient(service.Address, null);
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => client.Host($"Hall {i:N0}", map, null, CancellationToken.None));
        return service;
    }

    /// <summary>Runs the app until the main view lists <paramref name="count"/> maps and the last can be reached, then a second more.</summary>
    public static ProbeResult Run(EngineOptions options, int count, bool window, Uri? service)
    {
        var runtime = MuseumApp.Create(options, mapService: service);
        WindowHost? host = null;
        if (window)
        {
            // Unthrottled, each frame waiting for the GPU: the frame's real cost.
            host = new WindowHost(new HostSettings { Engine = options, FixedStep = false, StatsFrames = 1 });
            host.Attach(runtime);
        }
        try
        {
            var frames = new List<double>();
            var paused = GC.GetTotalPauseDuration();
            var first = Stopwatch.GetTimestamp();
            var previous = first;
            double? sceneFrame = null, filled = null, shown = null;
            var after = -1.0;
            while (true)
            {
                var start = Stopwatch.GetTimestamp();
                var step = Math.Min(0.1, Stopwatch.GetElapsedTime(previous, start).TotalSeconds);
                previous = start;
                if (host is not null) host.RunFrame(feedInput: false);
                else runtime.RunFrame(step > 0 ? step : 1.0 / 60);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // Headless, a frame is paced as the window's are: the rest of its sixtieth of a second is left to the worker.
                if (host is null && ms < 1000.0 / 60) Thread.Sleep(TimeSpan.FromMilliseconds(1000.0 / 60 - ms));
                if (sceneFrame is null) { sceneFrame = ms; continue; }
                frames.Add(ms);
                var grid = runtime.AllObjects().FirstOrDefault(o => o.Name == "MapGrid")?.GetComponent<MapGridController>();
                var now = Stopwatch.GetElapsedTime(first).TotalSeconds;
                if (shown is null && grid is { IsActiveAndEnabled: true }) shown = now - ms / 1000;
                if (filled is null && grid is { IsReading: false } && grid.CellCount >= count && (count == 0 || ((IRowList)grid).ShowRow(count - 1) is not null))
                {
                    filled = now - shown;
                    after = now;
                }
                if (after >= 0 && now - after >= 1) break;
                if (now > 120) throw new TimeoutException($"the list did not fill within two minutes ({grid?.CellCount ?? 0} of {count} maps)");
            }
            return new ProbeResult(sceneFrame.Value, frames, filled!.Value, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
        }
        finally
        {
            host?.Dispose();
        }
    }
}

/// <summary>What a probe measured: the scene's first frame, every later frame (milliseconds), the seconds until the list was full and the garbage collector's pauses.</summary>
internal sealed record ProbeResult(double SceneFrame, List<double> Frames, double FillSeconds, double GcPauseMs)
{
    public string Report(string what, bool window)
    {
        var sorted = Frames.Order().ToArray();
        double At(double share) => sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
        var over = Frames.Count(f => f > 1000.0 / 60);
        return string.Create(CultureInfo.InvariantCulture,
            $"""
            {what}, {(window ? "in the window" : "headless")}
            the scene's first frame        {SceneFrame,8:0.0} ms
            frames after it                {Frames.Count,8}
            longest frame                  {sorted[^1],8:0.0} ms
            99th percentile                {At(0.99),8:0.0} ms
            median                         {At(0.5),8:0.0} ms
            frames over 16.7 ms            {over,8}
            every map listed and reachable {FillSeconds,8:0.00} s after the view was shown
            collections paused the app for {GcPauseMs,8:0.0} ms in all
            """);
    }
}
