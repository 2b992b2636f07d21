using System.Numerics;
using MuseumAR.App.Scenes;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Gestures;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>
/// A dragger as the edit view has it: under a canvas with a strip of two cells along the bottom
/// (the interface), its icon and gesture controller below it, a free-move control and a video
/// switch; a main camera in the hall and, on demand, a map session whose builder map has scanned
/// the north of the hall, so that the middle of the screen hits the point cloud.
/// </summary>
public sealed class DraggerFixture : IDisposable
{
    /// <summary>A point over the camera view, above the strip.</summary>
    public static readonly Vector2 OverView = new(540, 760);

    public static readonly Template CrateTemplate = new("Crate", root =>
    {
        root.Transform.LocalScale = new Vector3(0.5f, 0.6f, 0.5f);
        root.AddComponent<BoxCollider>();
        var mesh = root.Runtime.CreateObject("Mesh");
        mesh.Transform.SetParent(root.Transform, false);
        mesh.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Cube;
        mesh.AddComponent<MeshRenderer>();
    });

    public static readonly Template PanelTemplate = new("Panel", root =>
    {
        root.AddComponent<BoxCollider>();
        root.AddComponent<VideoPlayer>().IsLooping = true;
        root.AddComponent<VideoPlayerAgent>().VideoInStreamingAssets = "videos/spotlight.avi";
        var mesh = root.Runtime.CreateObject("Screen");
        mesh.Transform.SetParent(root.Transform, false);
        mesh.AddComponent<MeshFilter>().Mesh = BuiltInMeshes.Quad;
        mesh.AddComponent<MeshRenderer>();
    });

    private static readonly Template OutlineTemplate = new("Outline", root =>
    {
        root.AddComponent<MeshFilter>();
        root.AddComponent<MeshRenderer>().Wireframe = true;
    });

    private static readonly Template MapControllerTemplate = new("MapController", root => root.AddComponent<MapController>());

    private readonly TempDataDirectory temp = new("museumar-dragger");

    public DraggerFixture(RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        Runtime = new EngineRuntime(new EngineOptions { DataDirectory = temp.Path, Platform = platform }, new SceneRegistry());
        Sdk = HallSense.Install(Runtime);
        Host = new HeadlessHost(Runtime);
        var camera = Runtime.CreateObject("MainCamera").AddComponent<Camera>();
        camera.IsMain = true;

        var canvas = UiBuilder.Canvas(Runtime);
        var strip = UiBuilder.Box(canvas.Transform, "Strip", Vector2.Zero, new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 240));
        UiBuilder.Background(strip, UiBuilder.PanelColor);
        CrateCell = Cell(strip.Transform, "CrateCell", new Vector2(120, 120), CrateTemplate);
        PanelCell = Cell(strip.Transform, "PanelCell", new Vector2(320, 120), PanelTemplate);
        FreeMove = UiBuilder.At(canvas.Transform, "FreeMove", new Vector2(0, 1), new Vector2(150, -100), new Vector2(200, 100));
        VideoSwitch = UiBuilder.At(canvas.Transform, "VideoPlayable", new Vector2(1, 1), new Vector2(-150, -100), new Vector2(200, 100)).AddComponent<Toggle>();
        VideoSwitch.SetIsOnWithoutNotify(true);

        var template = new Template("Dragger", root =>
        {
            UiBuilder.RectOf(root).AnchorMin = UiBuilder.RectOf(root).AnchorMax = Vector2.Zero;
            var icon = UiBuilder.Fill(root.Transform, "Icon").AddComponent<Image>();
            icon.RaycastTarget = false;
            icon.SceneObject.SetActive(false);
            var touch = root.Runtime.CreateObject("TouchControl");
            touch.Transform.SetParent(root.Transform, false);
            touch.AddComponent<TouchGestureController>();
            var dragger = root.AddComponent<Dragger>();
            dragger.OutlineTemplate = OutlineTemplate;
            dragger.FreeMove = FreeMove;
            dragger.VideoPlayable = VideoSwitch;
        });
        Dragger = Runtime.Instantiate(template, canvas.Transform).GetComponent<Dragger>()!;
        Dragger.CreateObject += o => Created.Add(o);
        Dragger.DeleteObject += o => Deleted.Add((o, o.IsAlive()));
        Host.RunFrames(1);
    }

    public EngineRuntime Runtime { get; }
    public HallSense Sdk { get; }
    public HeadlessHost Host { get; }
    public Dragger Dragger { get; }
    public PropCellController CrateCell { get; }
    public PropCellController PanelCell { get; }
    public SceneObject FreeMove { get; }
    public Toggle VideoSwitch { get; }
    public List<SceneObject> Created { get; } = new();
    public List<(SceneObject Prop, bool AliveWhenRaised)> Deleted { get; } = new();
    public MapSession? Session { get; private set; }
    public SparseMapWorker? Worker { get; private set; }

    public SceneObject Icon => Dragger.SceneObject.Transform.GetChild(0).SceneObject;
    public TouchGestureController Gestures => Dragger.GetComponentInChildren<TouchGestureController>(true)!;

    /// <summary>A session whose builder map has scanned what the device sees from its start pose.</summary>
    public MapSession ScannedSession()
    {
        var ar = Runtime.Instantiate(SparseSpatialMapScene.ARSessionTemplate);
        Worker = ar.GetComponentInChildren<SparseMapWorker>(true);
        Session = new MapSession(Runtime, Worker, new List<MapMeta>());
        Session.SetupMapBuilder(MapControllerTemplate);
        Host.RunUntil(() => Worker!.LocalizedMap is { } m && m.PointCloud.Count > 2000 && Session.HitTestOne(View(OverView)) is not null, 1200);
        Assert.NotNull(Session.HitTestOne(View(OverView)));
        Dragger.SetMapSession(Session);
        return Session;
    }

    public Vector2 View(Vector2 pixel) => new(pixel.X / Runtime.Screen.Width, pixel.Y / Runtime.Screen.Height);

    /// <summary>Where a prop of the given local y scale stands on the cloud under a pixel.</summary>
    public Vector3 StandingAt(Vector2 pixel, float yScale) => Session!.HitTestOne(View(pixel))!.Value + new Vector3(0, yScale / 2, 0);

    public Vector2 CellCentre(PropCellController cell) => UiBuilder.RectOf(cell.SceneObject).Rect.Center;

    /// <summary>One finger as the window's touch emulation feeds it: on mouse platforms the mouse follows.</summary>
    public void Finger(bool down, Vector2 at, int id = 0)
    {
        Runtime.Input.FeedFinger(id, down, at);
        if (id == 0 && Runtime.App.Platform.HasMouse())
        {
            Runtime.Input.FeedMousePosition(at);
            Runtime.Input.FeedMouseButton(0, down);
        }
    }

    /// <summary>Finger down and up on a point, a frame each, then a frame more.</summary>
    public void Tap(Vector2 at)
    {
        Finger(true, at);
        Host.RunFrames(1);
        Finger(false, at);
        Host.RunFrames(2);
    }

    /// <summary>Presses a cell, drags over the given points (two frames each) and releases at the last.</summary>
    public void DragFromCell(PropCellController cell, params Vector2[] path)
    {
        Finger(true, CellCentre(cell));
        Host.RunFrames(2);
        foreach (var p in path)
        {
            Finger(true, p);
            Host.RunFrames(2);
        }
        Finger(false, path.Length > 0 ? path[^1] : CellCentre(cell));
        Host.RunFrames(2);
    }

    /// <summary>A prop standing in front of the camera (for taps), made as the edit view would keep it.</summary>
    public SceneObject PlaceProp(Template template, Vector3 at)
    {
        var prop = Runtime.Instantiate(template);
        prop.Name = template.Name;
        prop.Transform.Position = at;
        return prop;
    }

    /// <summary>A point some metres in front of the camera along the ray through a pixel.</summary>
    public Vector3 InFront(Vector2 pixel, float metres)
    {
        var ray = Runtime.MainCamera!.ScreenPointToRay(pixel);
        return ray.Origin + ray.Direction * metres;
    }

    public Vector2 ScreenOf(SceneObject obj)
    {
        var p = Runtime.MainCamera!.WorldToScreenPoint(obj.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    public static VideoPlayerAgent AgentOf(SceneObject o) => o.GetComponent<VideoPlayerAgent>()!;

    public void Dispose()
    {
        temp.Dispose();
    }

    private PropCellController Cell(Transform strip, string name, Vector2 position, Template prop)
    {
        var obj = UiBuilder.At(strip, name, new Vector2(0, 0), position, new Vector2(150, 150));
        var pointer = obj.AddComponent<PointerEvents>();
        var cell = obj.AddComponent<PropCellController>();
        cell.Icon = UiBuilder.Fill(obj.Transform, "Icon", 8).AddComponent<Image>();
        pointer.PointerDown += cell.OnPointerDown;
        pointer.PointerUp += cell.OnPointerUp;
        cell.SetData(new PropCollection.Templet { Object = prop, Icon = new Texture2D(4, 4) });
        pointer.PointerDown += () => Dragger.StartCreate(cell);
        pointer.PointerUp += () => Dragger.StopCreate();
        return cell;
    }
}
