using System.Numerics;
using MuseumAR.App.Scenes;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;
using SpatialMap_SparseSpatialMap;
using static MuseumAR.App.Tests.spatialmap.DraggerFixture;

namespace MuseumAR.App.Tests.spatialmap.views.edit;

/// <summary>The edit view over a map that was scanned and hosted in the same run, with two saved props.</summary>
public sealed class EditViewControllerTests : IDisposable
{
    private readonly DraggerFixture app = new();
    private readonly EditViewController edit;
    private readonly Button save;
    private readonly SceneObject tips;

    public EditViewControllerTests()
    {
        var catalogue = app.Runtime.CreateObject("PropCollection").AddComponent<PropCollection>();
        catalogue.Templets.Add(new PropCollection.Templet { Object = CrateTemplate });
        catalogue.Templets.Add(new PropCollection.Templet { Object = PanelTemplate });
        var view = new Template("EditView", root =>
        {
            var t = root.Runtime.CreateObject("EditTips");
            t.Transform.SetParent(root.Transform, false);
            var button = UiBuilder.RectOf(root.Runtime.CreateObject("EditSave")).SceneObject.AddComponent<Button>();
            button.Transform.SetParent(root.Transform, false);
            var controller = root.AddComponent<EditViewController>();
            controller.PropDragger = app.Dragger;
            controller.Tips = t;
            controller.SaveButton = button;
        });
        var obj = app.Runtime.Instantiate(view);
        edit = obj.GetComponent<EditViewController>()!;
        save = obj.GetComponentInChildren<Button>(true)!;
        tips = obj.Transform.GetChild(0).SceneObject;
    }

    public void Dispose() => app.Dispose();

    private MapMeta HostedMap(params MapMeta.PropInfo[] props)
    {
        var session = app.ScannedSession();
        var builder = app.Worker!.BuilderMapController!;
        MapInfo? hosted = null;
        builder.MapHost += (info, ok, _) => { if (ok) hosted = info; };
        builder.Host("Hall", null);
        Assert.True(app.Host.RunUntil(() => hosted is not null, 600));
        session.Dispose();
        app.Runtime.Destroy(app.Worker.SceneObject.Transform.Parent!.SceneObject);
        app.Host.RunFrames(1);
        var meta = new MapMeta(hosted!, props.ToList());
        Assert.True(MapMetaManager.Save(meta));
        return meta;
    }

    private MapSession Open(MapMeta meta, bool waitForLoad = true)
    {
        var ar = app.Runtime.Instantiate(SparseSpatialMapScene.ARSessionTemplate);
        var session = new MapSession(app.Runtime, ar.GetComponentInChildren<SparseMapWorker>(true), [meta]);
        session.LoadMapMeta(SparseSpatialMapScene.MapControllerTemplate, true);
        edit.SetMapSession(session);
        if (waitForLoad) Assert.True(app.Host.RunUntil(() => edit.MapLoaded, 600));
        return session;
    }

    private static MapMeta.PropInfo Prop(string name, float x) =>
        new() { Name = name, Position = [x, 0.5f, -1], Rotation = [0, 0.6f, 0, 0.8f], Scale = [1, 2, 1] };

    private static string[] Names(MapMeta meta) => MapMetaManager.LoadAll().Single(m => m.Map.ID == meta.Map.ID).Props.Select(p => p.Name).ToArray();

    [Fact]
    public void Saving_after_the_load_writes_the_rebuilt_props_then_the_created_ones_in_list_order_with_their_local_transforms()
    {
        var meta = HostedMap(Prop("Panel", 1), Prop("Crate", 2));
        var session = Open(meta);
        Assert.True(save.Interactable);
        var data = session.Maps[0];
        Assert.Equal(2, data.Props.Count);

        app.Dragger.StartCreate(app.CrateCell); // released before it was ever shown: nothing is created
        app.Dragger.StopCreate();
        Assert.Equal(2, data.Props.Count);

        // A real creation: the candidate shown on the cloud, then released.
        app.Dragger.StartCreate(app.CrateCell);
        app.Dragger.Candidate!.SetActive(true);
        var candidate = app.Dragger.Candidate;
        app.Dragger.StopCreate();
        Assert.Same(candidate, data.Props[2]);
        Assert.Same(data.Controller!.Transform, candidate.Transform.Parent);

        edit.Save();
        var saved = MapMetaManager.LoadAll().Single(m => m.Map.ID == meta.Map.ID);
        Assert.Equal(["Panel", "Crate", "Crate"], saved.Props.Select(p => p.Name));
        Assert.Equal([1f, 0.5f, -1f], saved.Props[0].Position);
        Assert.Equal([0f, 0.6f, 0f, 0.8f], saved.Props[0].Rotation);
        Assert.Equal([1f, 2f, 1f], saved.Props[0].Scale);
        var local = candidate.Transform.LocalPosition;
        Assert.Equal([local.X, local.Y, local.Z], saved.Props[2].Position);
    }

    [Fact]
    public void Deleting_every_prop_saves_an_empty_list_and_a_prop_created_then_deleted_is_not_saved()
    {
        var meta = HostedMap(Prop("Crate", 1));
        var session = Open(meta);
        app.Dragger.StartCreate(app.PanelCell);
        app.Dragger.Candidate!.SetActive(true);
        app.Dragger.StopCreate();
        Assert.Equal(2, session.Maps[0].Props.Count);

        app.Dragger.DeleteSelection(); // the new panel
        Assert.Equal(["Crate"], session.Maps[0].Props.Select(p => p.Name));
        app.Dragger.StartEdit(session.Maps[0].Props[0]);
        app.Dragger.DeleteSelection();
        Assert.Empty(session.Maps[0].Props);

        edit.Save();
        Assert.Empty(Names(meta));
    }

    [Fact]
    public void Save_is_not_offered_before_the_map_has_loaded_nor_after_a_failed_load_and_the_stored_layout_stays()
    {
        var meta = HostedMap(Prop("Crate", 1));
        var before = File.ReadAllText(Path.Combine(app.Runtime.App.PersistentDataPath, "SparseSpatialMap", meta.Map.ID + ".meta"));
        Open(meta, waitForLoad: false);
        Assert.False(save.Interactable);
        edit.Save();
        Assert.Equal(before, File.ReadAllText(Path.Combine(app.Runtime.App.PersistentDataPath, "SparseSpatialMap", meta.Map.ID + ".meta")));

        var missing = new MapMeta(new MapInfo("not-hosted", "Gone"), [Prop("Crate", 3)]);
        Open(missing, waitForLoad: false);
        app.Host.RunFrames(120);
        Assert.False(edit.MapLoaded);
        Assert.False(save.Interactable);
        edit.Save();
        Assert.DoesNotContain(MapMetaManager.LoadAll(), m => m.Map.ID == "not-hosted");
    }

    [Fact]
    public void The_help_panel_starts_hidden_at_every_showing_and_two_presses_hide_it_again()
    {
        edit.SceneObject.SetActive(true);
        Assert.False(tips.ActiveSelf);
        edit.ShowTips();
        Assert.True(tips.ActiveSelf);
        edit.ShowTips();
        Assert.False(tips.ActiveSelf);
        edit.ShowTips();
        edit.SceneObject.SetActive(false);
        edit.SceneObject.SetActive(true);
        Assert.False(tips.ActiveSelf);
        Assert.False(edit.IsTipsOn);
    }
}
