using MuseumAR.App.Scenes.Demos;
using MuseumAR.Engine;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.App.Scenes;

/// <summary>
/// The one table of the app's scenes, in launcher order. A scene is listed here only once it
/// exists, so the launcher's buttons are always exactly the scenes that can be opened.
/// </summary>
public static class SceneList
{
    /// <summary>The scene the app starts on.</summary>
    public const string FirstScene = "Launcher";

    /// <summary>The scenes; those on the launcher get a button each, in this order.</summary>
    public static IReadOnlyList<SceneEntry> Entries { get; } = new SceneEntry[]
    {
        new("Launcher", "MuseumAR", "The list of samples", LauncherScene.Build, OnLauncher: false, UsesCamera: false),
        new("SparseSpatialMap", "Spatial map editor",
            "Scan a part of the hall and upload it as a map, then place benches, statues, signs and video panels on it; they come back where you left them.",
            SparseSpatialMapScene.Build),
        new("Demo", "Interface demo", "A tour of the interface toolkit", DemoScene.Build, OnLauncher: false, UsesCamera: false),
        new("MotionTracking", MotionTrackingScene.Title,
            "Track the phone's motion and move a cube in the air with one and two fingers", MotionTrackingScene.Build),
        new("MotionTracking_ImageTarget", MotionTracking_ImageTargetScene.Title,
            "Motion tracking with the painting P1 as an image target; the centre mode can hold the painting still", MotionTracking_ImageTargetScene.Build),
        new("SurfaceTracking", SurfaceTrackingScene.Title,
            "Drag a box across the floor with one finger; pinch and twist to scale and turn it", SurfaceTrackingScene.Build),
        new("SurfaceTracking_ImageTarget", SurfaceTracking_ImageTargetScene.Title,
            "Surface tracking with the painting P1 as an image target", SurfaceTracking_ImageTargetScene.Build),
        new("MapBuilding_Sparse", MapBuilding_SparseScene.Title,
            "Walk around to build a point-cloud map, then drag the cube onto its points", MapBuilding_SparseScene.Build),
        new("MapBuilding_Sparse_Dense", MapBuilding_Sparse_DenseScene.Title,
            "Build a point cloud and a dense mesh together; switch whether the cube lands on the points or the mesh", MapBuilding_Sparse_DenseScene.Build),
        new("SpatialMap_Dense_BallGame", SpatialMap_Dense_BallGameScene.Title,
            "Walk to mesh the hall, then tap to throw balls that bounce on the mesh", SpatialMap_Dense_BallGameScene.Build),
        new("ImageTracking_Video", ImageTracking_VideoScene.Title,
            "Look at the painting P1 and a video plays on it", ImageTracking_VideoScene.Build),
        new("ImageTracking_CloudRecognition", ImageTracking_CloudRecognitionScene.Title,
            "Point the camera at a painting: the map service recognises it from the camera image, names it and puts content on it", ImageTracking_CloudRecognitionScene.Build),
        new("Capture", "Capture extras", "Screenshots, sharing and the torch", CaptureScene.Build),
        new("SpatialMap_Sparse_Localizing", SpatialMap_Sparse_LocalizingScene.Title,
            "Find the hall from the map that ships with the app, without the editor or the map service; markers stand at its paintings and sculptures", SpatialMap_Sparse_LocalizingScene.Build),
        new("SpatialMap_Sparse_ImageTarget", SpatialMap_Sparse_ImageTargetScene.Title,
            "Build a map while the painting is tracked: a frame and a plaque placed on the painting are kept in the map, and found again through the map alone once it is saved", SpatialMap_Sparse_ImageTargetScene.Build),
        new("CameraRecording", CameraRecordingScene.Title,
            "Record what the screen shows as a video, with Start and Stop; it is saved in the app's folder", CameraRecordingScene.Build),
        new("Colouring3D", Colouring3DScene.Title,
            "Colour the page on the reading desk, then look at it: the house standing on it takes its colours from what the camera sees", Colouring3DScene.Build),
        new("ObjectTracking", ObjectTrackingScene.Title,
            "Point the camera at the sculpture the hall names; it is found by its features, outlined and followed as you walk round it", ObjectTrackingScene.Build),
        new("ImageTracking_Targets", ImageTracking_TargetsScene.Title,
            "Every painting of the hall is an image target: look at them and each one found carries its own content", ImageTracking_TargetsScene.Build),
        new("ImageTracking_TargetOnTheFly", ImageTracking_TargetOnTheFlyScene.Title,
            "Frame something with detail and tap Make Target: what the camera sees there becomes an image target, tracked from then on", ImageTracking_TargetOnTheFlyScene.Build),
        new("ImageTracking_MultiTarget_SameImage", ImageTracking_MultiTarget_SameImageScene.Title,
            "The poster hangs three times: one image target, followed as three at once, each copy with content of its own", ImageTracking_MultiTarget_SameImageScene.Build),
    };

    /// <summary>A registry holding the given scenes by name; a run opens only scenes it holds.</summary>
    public static SceneRegistry CreateRegistry(IEnumerable<SceneEntry> entries)
    {
        var registry = new SceneRegistry();
        // Every scene answers Escape as a phone answers its back button; a scene with an AR session
        // says so when the session may not use the camera (the others have nothing to say it of).
        foreach (var e in entries)
        {
            var (build, usesCamera) = (e.Build, e.UsesCamera);
            registry.Add(e.Name, rt =>
            {
                build(rt);
                BackKey.Install(rt);
                if (usesCamera) CameraNotice.Install(rt);
            });
        }
        return registry;
    }
}
