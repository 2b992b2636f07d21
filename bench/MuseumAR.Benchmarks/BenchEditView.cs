using System.Numerics;
using MuseumAR.App;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.Benchmarks;

/// <summary>The editor's edit view opened headless on a map of the hall's north wall holding the given props, as the edit-view benchmarks start from.</summary>
internal static class BenchEditView
{
    /// <summary>Starts the app in the editor, writes the map and its record, opens the edit view and runs until every prop is on it and localization settled.</summary>
    public static (EngineRuntime Runtime, ViewManager Views) Open(string directory, string mapId, int points, IReadOnlyList<MapMeta.PropInfo> props)
    {
        var runtime = MuseumApp.Create(new EngineOptions { DataDirectory = directory, FirstScene = "SparseSpatialMap", Now = new DateTime(2024, 5, 18, 10, 30, 0) });
        // The map service's copy of a map of the north of the hall, seen from the start pose (within the worker's range, so it localizes).
        var random = new Random(7);
        var cloud = new Vector3[points];
        for (var i = 0; i < points; i++)
            cloud[i] = new Vector3(random.NextSingle() * 12 - 6, random.NextSingle() * 3, -1.0f - random.NextSingle() * 0.4f);
        MapStorage.Write(runtime.Files, runtime.App.Directories.Folder(MapService.FolderName), new StoredMap(mapId, "Bench hall", Pose.Identity, cloud, null));
        var meta = new MapMeta(new MapInfo(mapId, "Bench hall"), props.ToList());
        MapMetaManager.Save(meta);

        for (var i = 0; i < 5; i++) runtime.RunFrame(1.0 / 60);
        var views = ViewManager.Instance!;
        views.SelectMaps([meta]);
        views.LoadEditView();
        for (var i = 0; i < 600 && (views.CurrentMapSession?.Maps[0].Props.Count ?? 0) < props.Count; i++) runtime.RunFrame(1.0 / 60);
        if ((views.CurrentMapSession?.Maps[0].Props.Count ?? 0) < props.Count) throw new InvalidOperationException("the benchmark map did not load");
        for (var i = 0; i < 120; i++) runtime.RunFrame(1.0 / 60); // videos prepared, localization settled
        return (runtime, views);
    }
}
