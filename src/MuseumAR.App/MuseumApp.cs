using MuseumAR.App.Scenes;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.World;
using MuseumAR.Automation;
using MuseumAR.Device.Android;
using MuseumAR.Device.Ios;
using MuseumAR.Engine;
using MuseumAR.Engine.Platform;

namespace MuseumAR.App;

/// <summary>Puts the app together: a runtime with the app's scenes and the platform services they need.</summary>
public static class MuseumApp
{
    /// <summary>What the app's scripts may say: the verbs and conditions on the engine, and the AR SDK's (the device, the map service, the hall, popups).</summary>
    public static ScriptRegistry Scripting { get; } = ScriptRegistry.Of(typeof(HallSense).Assembly, typeof(AndroidDevice).Assembly);

    /// <summary>The names of the app's scenes, in launcher order (what --scene may name).</summary>
    public static IReadOnlyList<string> SceneNames { get; } = SceneList.Entries.Select(e => e.Name).ToArray();

    /// <summary>
    /// Makes a runtime for one app run, with its first scene asked for; tests may add scenes of their
    /// own. On Android the simulated device reports <paramref name="androidApiLevel"/>; with
    /// <paramref name="mapService"/> the SDK's map service is the HTTP one at that address. The SDK
    /// senses <paramref name="hall"/>, or the built-in hall of the assets when none is given.
    /// </summary>
    public static EngineRuntime Create(EngineOptions options, IUrlOpener? urlOpener = null, IEnumerable<SceneEntry>? extraScenes = null,
        int androidApiLevel = AndroidDevice.DefaultApiLevel, Uri? mapService = null, string? mapServiceKey = null, Hall? hall = null)
    {
        var scenes = SceneList.Entries.Concat(extraScenes ?? Array.Empty<SceneEntry>()).ToList();
        var runtime = new EngineRuntime(options, SceneList.CreateRegistry(scenes), urlOpener);
        runtime.Services.Set(new AppScenes(scenes));
        var sdk = HallSense.Install(runtime, hall); // the simulated hall, device, map service and web
        if (mapService is not null) sdk.UseMapService(mapService, mapServiceKey);
        // Whatever the seed, a new map never gets the ID of a record this device already holds.
        sdk.MapService.AvoidIds(SpatialMap_SparseSpatialMap.MapMetaManager.HoldsFileFor);
        AndroidDevice.Install(runtime, androidApiLevel); // Android runs only
        CameraPermission.Install(runtime);                 // asked at start, Android 6 and later
        IosPhotoHook.Install(runtime);   // iOS runs only
        runtime.LoadScene(options.FirstScene ?? SceneList.FirstScene);
        return runtime;
    }
}
