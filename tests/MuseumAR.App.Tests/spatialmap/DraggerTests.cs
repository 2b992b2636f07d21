using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using SpatialMap_SparseSpatialMap;
using static MuseumAR.App.Tests.spatialmap.DraggerFixture;

namespace MuseumAR.App.Tests.spatialmap;

public sealed class DraggerTests : IDisposable
{
    private readonly DraggerFixture app = new();

    public void Dispose() => app.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    [Fact]
    public void A_cell_pressed_and_released_on_the_strip_destroys_its_candidate_and_drops_the_selection()
    {
        app.ScannedSession();
        var old = app.PlaceProp(CrateTemplate, new Vector3(0, 1, -2));
        app.Dragger.StartEdit(old);

        app.DragFromCell(app.CrateCell);
        Assert.Empty(app.Created);
        Assert.Null(app.Dragger.Candidate);
        Assert.Null(app.Dragger.Selection);
        Assert.DoesNotContain(app.Runtime.AllObjects(), o => o.Name == "Crate" && o != old && o.IsAlive());
        Assert.True(app.FreeMove.ActiveSelf);
        Assert.False(app.Icon.ActiveSelf);
    }

    [Fact]
    public void Dragged_onto_the_cloud_the_prop_stands_on_the_hit_lifted_by_half_its_own_y_scale_and_back_over_the_strip_it_hides()
    {
        app.ScannedSession();
        app.Finger(true, app.CellCentre(app.CrateCell));
        app.Host.RunFrames(2);
        var candidate = app.Dragger.Candidate!;
        Assert.Equal("Crate", candidate.Name);
        Assert.False(candidate.ActiveSelf);
        Assert.True(app.Icon.ActiveSelf);
        Assert.False(app.FreeMove.ActiveSelf);

        app.Finger(true, OverView);
        app.Host.RunFrames(1);
        Assert.True(candidate.ActiveSelf);
        Assert.False(app.Icon.ActiveSelf);
        Near(app.StandingAt(OverView, 0.6f), candidate.Transform.Position);

        app.Finger(true, app.CellCentre(app.PanelCell)); // over the interface again
        app.Host.RunFrames(1);
        Assert.False(candidate.ActiveSelf);
        Assert.True(app.Icon.ActiveSelf);

        app.Finger(false, app.CellCentre(app.PanelCell));
        app.Host.RunFrames(2);
        Assert.False(candidate.IsAlive());
        Assert.Empty(app.Created);
    }

    [Fact]
    public void After_one_hit_a_release_where_nothing_is_hit_creates_the_prop_where_the_last_hit_put_it()
    {
        app.ScannedSession();
        app.Finger(true, app.CellCentre(app.CrateCell));
        app.Host.RunFrames(2);
        app.Finger(true, OverView);
        app.Host.RunFrames(2);
        var placed = app.Dragger.Candidate!.Transform.Position;

        app.Runtime.Destroy(app.Worker!.LocalizedMap!.SceneObject); // from now on nothing is hit
        app.Finger(true, new Vector2(900, 1500));
        app.Host.RunFrames(2);
        app.Finger(false, new Vector2(900, 1500));
        app.Host.RunFrames(2);

        var created = Assert.Single(app.Created);
        Assert.Equal(placed, created.Transform.Position);
        Assert.Same(created, app.Dragger.Selection);
    }

    [Fact]
    public void Dragged_where_no_point_is_ever_hit_the_prop_is_destroyed()
    {
        app.Dragger.SetMapSession(new MapSession(app.Runtime, null, new List<MapMeta>()));
        app.DragFromCell(app.CrateCell, OverView, new Vector2(600, 900));
        Assert.Empty(app.Created);
        Assert.DoesNotContain(app.Runtime.AllObjects(), o => o.Name == "Crate" && o.IsAlive());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_created_prop_is_selected_and_outlined_and_its_video_plays_only_with_the_switch_on(bool switchOn)
    {
        app.ScannedSession();
        app.VideoSwitch.SetIsOnWithoutNotify(switchOn);
        app.DragFromCell(app.PanelCell, OverView);

        var panel = Assert.Single(app.Created);
        Assert.Same(panel, app.Dragger.Selection);
        Assert.True(app.Dragger.Outline!.ActiveSelf);
        Assert.Same(panel.Transform.GetChild(0), app.Dragger.Outline.Transform.Parent);
        Assert.Same(BuiltInMeshes.Quad, app.Dragger.Outline.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(Vector3.One, app.Dragger.Outline.Transform.LocalScale);
        Assert.Equal(switchOn, AgentOf(panel).Playable);
        Assert.Same(panel.Transform, app.Gestures.Target);
    }

    [Fact]
    public void A_tap_on_nothing_keeps_the_selection_and_a_tap_on_another_prop_pauses_the_first_and_moves_the_outline()
    {
        var first = app.PlaceProp(PanelTemplate, new Vector3(-0.6f, 0, -2));
        var second = app.PlaceProp(CrateTemplate, new Vector3(0.6f, 0, -2));
        app.Host.RunFrames(1);

        app.Tap(app.ScreenOf(first));
        Assert.Same(first, app.Dragger.Selection);
        Assert.True(AgentOf(first).Playable);

        app.Tap(new Vector2(540, 1700)); // the ceiling: no collider
        Assert.Same(first, app.Dragger.Selection);
        Assert.True(AgentOf(first).Playable);

        app.Tap(app.ScreenOf(second));
        Assert.Same(second, app.Dragger.Selection);
        Assert.False(AgentOf(first).Playable);
        Assert.Same(second.Transform.GetChild(0), app.Dragger.Outline!.Transform.Parent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_free_move_off_a_tap_on_a_prop_moves_it_onto_the_cloud_in_the_same_frame(bool free)
    {
        app.ScannedSession();
        app.Dragger.SetFreeMove(free);
        var crate = app.PlaceProp(CrateTemplate, app.InFront(OverView, 1.2f));
        app.Host.RunFrames(1);
        var start = crate.Transform.Position;
        var at = app.ScreenOf(crate);
        var expected = app.StandingAt(at, 0.6f);

        app.Finger(true, at);
        app.Host.RunFrames(1);
        Assert.Same(crate, app.Dragger.Selection);
        if (free) Assert.Equal(start, crate.Transform.Position);
        else Near(expected, crate.Transform.Position);
        app.Finger(false, at);
        app.Host.RunFrames(1);
    }

    [Fact]
    public void Two_fingers_never_tap_and_never_move_along_the_map()
    {
        app.ScannedSession();
        app.Dragger.SetFreeMove(false);
        var crate = app.PlaceProp(CrateTemplate, app.InFront(OverView, 1.2f));
        var other = app.PlaceProp(CrateTemplate, app.InFront(new Vector2(300, 900), 1.2f));
        app.Host.RunFrames(1);
        app.Dragger.StartEdit(crate);
        var start = crate.Transform.Position;

        app.Finger(true, app.ScreenOf(other), 0);
        app.Finger(true, OverView, 1);
        app.Host.RunFrames(3);
        Assert.Same(crate, app.Dragger.Selection);
        Assert.Equal(start.Y, crate.Transform.Position.Y, 4); // not put on the cloud
        app.Finger(false, app.ScreenOf(other), 0);
        app.Finger(false, OverView, 1);
        app.Host.RunFrames(2);
    }

    [Fact]
    public void Delete_with_nothing_selected_does_nothing_and_with_a_selection_reports_before_destroying_and_keeps_the_outline()
    {
        app.Dragger.DeleteSelection();
        Assert.Empty(app.Deleted);

        var crate = app.PlaceProp(CrateTemplate, new Vector3(0, 0, -2));
        app.Dragger.StartEdit(crate);
        app.Dragger.DeleteSelection();
        app.Host.RunFrames(1);

        var (prop, alive) = Assert.Single(app.Deleted);
        Assert.Same(crate, prop);
        Assert.True(alive);
        Assert.False(crate.IsAlive());
        Assert.Null(app.Dragger.Selection);
        Assert.True(app.Dragger.Outline.IsAlive());
        Assert.False(app.Dragger.Outline!.ActiveSelf);
        Assert.Null(app.Dragger.Outline.Transform.Parent);
        Assert.False(app.Gestures.IsOn);
    }

    [Fact]
    public void Free_move_without_a_selection_only_changes_the_flag_and_the_next_selection_gets_it()
    {
        app.Dragger.SetFreeMove(false);
        Assert.False(app.Dragger.IsMoveFree);
        Assert.False(app.Gestures.IsOn);
        var crate = app.PlaceProp(CrateTemplate, new Vector3(0, 0, -2));
        app.Dragger.StartEdit(crate);
        Assert.False(app.Dragger.IsMoveFree);
        Assert.Same(crate.Transform, app.Gestures.Target);
    }

    [Fact]
    public void The_video_switch_plays_the_selected_panel_and_the_next_deselection_pauses_it()
    {
        app.VideoSwitch.SetIsOnWithoutNotify(false);
        var panel = app.PlaceProp(PanelTemplate, new Vector3(0, 0, -2));
        app.Dragger.StartEdit(panel);
        Assert.True(AgentOf(panel).Playable); // nothing set it yet: agents start playable
        AgentOf(panel).Playable = false;

        app.Dragger.ToggleVideoPlayable(true);
        Assert.True(AgentOf(panel).Playable);
        app.Dragger.StopEdit();
        Assert.False(AgentOf(panel).Playable);
    }

    [Fact]
    public void A_failed_map_load_also_pauses_the_video_props_of_the_first_map()
    {
        var ar = app.Runtime.Instantiate(MuseumAR.App.Scenes.SparseSpatialMapScene.ARSessionTemplate);
        var worker = ar.GetComponentInChildren<MuseumAR.ArSdk.SparseMap.SparseMapWorker>(true)!;
        var record = new MapMeta(new MuseumAR.ArSdk.Maps.MapInfo("no-such-map", "Gone"), new List<MapMeta.PropInfo>());
        var session = new MapSession(app.Runtime, worker, [record]);
        var panel = app.PlaceProp(PanelTemplate, new Vector3(0, 0, -2));
        session.Maps[0].Props.Add(panel);
        var failed = false;
        worker.MapLoad += (_, _, ok, _) => failed = !ok;
        app.Dragger.SetMapSession(session);
        session.LoadMapMeta(MuseumAR.App.Scenes.SparseSpatialMapScene.MapControllerTemplate, true);

        Assert.True(AgentOf(panel).Playable);
        Assert.True(app.Host.RunUntil(() => failed, 1200));
        app.Host.RunFrames(2);
        Assert.False(AgentOf(panel).Playable);
    }

    [Fact]
    public void A_creation_cut_off_by_disabling_or_by_a_second_press_leaves_no_stray_candidate()
    {
        app.Dragger.StartCreate(app.CrateCell);
        var first = app.Dragger.Candidate!;
        app.Dragger.StartCreate(app.PanelCell);
        var second = app.Dragger.Candidate!;
        app.Host.RunFrames(1);
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());

        app.Dragger.SceneObject.SetActive(false);
        app.Host.RunFrames(1);
        Assert.False(second.IsAlive());
        Assert.Null(app.Dragger.Candidate);
        Assert.True(app.FreeMove.ActiveSelf);
        app.Dragger.StopCreate(); // nothing in progress: nothing happens
        Assert.Empty(app.Created);
    }
}
