using MuseumAR.App.Scenes;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The edit view: connects the dragger to the one map of the edit session. Created props become
/// children of the map's controller and entries of its prop list, deleted props leave the list, and
/// Save writes the list as the map's prop records. Save is offered only once the map has loaded:
/// before that, or after a failed load, the list lacks the stored props and saving would lose them.
/// </summary>
public sealed class EditViewController : Component
{
    /// <summary>Drags props from the grid onto the point cloud and moves those placed.</summary>
    public Dragger? PropDragger;

    /// <summary>The help panel.</summary>
    public SceneObject? Tips;

    private MapSession.MapData? mapData;
    private bool isTipsOn;

    /// <summary>The save control; interactable only while the edited map has loaded successfully.</summary>
    public Button? SaveButton;

    private MapController? listenedTo;
    private bool mapLoaded;

    /// <summary>True once the edited map has loaded successfully in this session.</summary>
    public bool MapLoaded => mapLoaded;

    /// <summary>True while the help panel is shown.</summary>
    public bool IsTipsOn => isTipsOn;

    /// <summary>Edits the first map of the session and hands the session to the dragger.</summary>
    public void SetMapSession(MapSession session)
    {
        mapData = session.Maps[0];
        WatchLoad(mapData.Controller);
        if (PropDragger.IsAlive()) PropDragger.SetMapSession(session);
    }

    /// <summary>Shows or hides the help panel, alternately.</summary>
    public void ShowTips()
    {
        isTipsOn = !isTipsOn;
        if (Tips.IsAlive()) Tips.SetActive(isTipsOn);
    }

    /// <summary>Writes the edited map's props, in list order and with their local transforms, into its record and file.</summary>
    public void Save()
    {
        if (mapData is null) return;
        if (!mapLoaded)
        {
            // The stored props are not in the list yet (or never will be): writing now would drop them.
            Runtime.Log.Warning($"The layout of map '{mapData.Meta.Map.Name}' is not saved: the map has not loaded");
            return;
        }
        // Records of props this catalogue cannot show come first, as they were read: they are not lost by saving.
        var props = new List<MapMeta.PropInfo>(mapData.KeptProps);
        foreach (var prop in mapData.Props)
        {
            if (!prop.IsAlive()) continue;
            var t = prop.Transform;
            props.Add(new MapMeta.PropInfo
            {
                Name = prop.Name,
                Position = [t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z],
                Rotation = [t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W],
                Scale = [t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z],
            });
        }
        var previous = mapData.Meta.Props;
        mapData.Meta.Props = props;
        var saved = SaveHere(mapData.Meta);
        var service = MuseumAR.ArSdk.HallSense.Find(Runtime)?.MapService;
        if (saved && service?.Remote is not null) Publish(service, mapData.Meta, previous);
    }

    private bool SaveHere(MapMeta meta)
    {
        if (MapMetaManager.Save(meta, out var reason)) return true;
        Popup.Show(Runtime, $"The layout could not be saved on this device: {reason}. Your changes are still on screen.", 5);
        return false;
    }

    /// <summary>
    /// With a shared map service the saved layout is then published, naming the version this device
    /// last saw. Changed meanwhile on another device: the record written here goes back to what it
    /// was (neither copy is replaced) and the user is told. Not delivered: the record here is kept,
    /// and what this device saw stays as it was, so this run's next Save, or the next run's, publishes
    /// it. Deleted on the service: the record is kept and the user is told it stays on this device.
    /// </summary>
    private void Publish(MapService service, MapMeta meta, List<MapMeta.PropInfo> previous)
    {
        var json = LayoutSync.PropsJson(meta); // the store has just written this record, so it has this form
        var id = meta.Map.ID;
        service.PublishLayout(id, SeenLayouts.Of(id).Basis, json, (outcome, version, error) =>
        {
            switch (outcome)
            {
                case LayoutPublish.Published:
                    SeenLayouts.Set(id, new SeenLayout(version, SeenLayout.DigestOf(json), 0));
                    break;
                case LayoutPublish.Conflict:
                    meta.Props = previous;
                    MapMetaManager.Save(meta); // a failure here is logged by the store
                    Popup.Show(Runtime, LayoutSync.ConflictText, 5);
                    break;
                case LayoutPublish.NotOnService:
                    Popup.Show(Runtime, LayoutSync.GoneText, 5);
                    break;
                case LayoutPublish.Failed:
                    Popup.Show(Runtime, $"The layout was saved on this device but not published: {error}. The next Save publishes it.", 5);
                    break;
            }
        });
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (!PropDragger.IsAlive()) return;
        PropDragger.CreateObject += OnCreateObject;
        PropDragger.DeleteObject += OnDeleteObject;
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        isTipsOn = false;
        if (Tips.IsAlive()) Tips.SetActive(false);
        UpdateSave();
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (!PropDragger.IsAlive()) return;
        PropDragger.CreateObject -= OnCreateObject;
        PropDragger.DeleteObject -= OnDeleteObject;
    }

    private void OnCreateObject(SceneObject prop)
    {
        if (!prop.IsAlive() || mapData is null) return;
        if (mapData.Controller.IsAlive()) prop.Transform.SetParent(mapData.Controller.Transform, keepWorldPlacement: true);
        mapData.Props.Add(prop);
    }

    private void OnDeleteObject(SceneObject prop)
    {
        if (!prop.IsAlive() || mapData is null) return;
        mapData.Props.Remove(prop);
    }

    private void WatchLoad(MapController? controller)
    {
        if (listenedTo.IsAlive()) listenedTo.MapLoad -= OnMapLoad;
        listenedTo = controller;
        mapLoaded = controller.IsAlive() && controller.IsLoaded;
        if (controller.IsAlive()) controller.MapLoad += OnMapLoad;
        UpdateSave();
    }

    private void OnMapLoad(MapInfo info, bool success, string error)
    {
        mapLoaded = success;
        UpdateSave();
    }

    private void UpdateSave()
    {
        if (SaveButton.IsAlive()) SaveButton.Interactable = mapLoaded;
    }
}
