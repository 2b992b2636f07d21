/*
 * Drives whole editor sessions through MapSessionFixture and checks what is left on disk, in the
 * popups and in the log. A test hosts a map or prepares files, acts through the edit view, the
 * recycle bin or the session's host callback, runs two frames, and then compares raw bytes or
 * reloads with MapMetaManager. MapMetaManager is called statically, and here only while a fixture
 * is alive. The shared temporary directory serves the tests that need two sessions on the same
 * data, or folders laid out before the app starts.
 */
using MuseumAR.App.Tests.spatialmap;
using MuseumAR.ArSdk.Maps;
using MuseumAR.Engine.Logging;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.Safety;

/// <summary>
/// Layouts that used to be lost on the way through the editor: a new map taking an old map's ID,
/// a record that could not be saved again, props of templates this catalogue does not have, and
/// the recycle bin meeting files that are not the cache's own.
/// </summary>
public sealed class LayoutSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// directory.
    /// </summary>
    private readonly TempDataDirectory temp = new("museumar-layout");

    public void Dispose()
    {
        temp.Dispose();
    }

    /// <summary>
    /// Returns only once EditSave can be pressed, so callers may click it or look at the session's
    /// maps straight away.
    /// </summary>
    private static void Edit(MapSessionFixture app, MapMeta record)
    {
        app.Views.SelectMaps([record]);
        app.Views.LoadEditView();
        app.Until(() => app.Get<MuseumAR.Engine.Ui.Button>("EditSave").Interactable, 20);
    }

    [Fact]
    public void A_new_map_after_the_services_copy_is_gone_gets_a_new_id_and_the_old_layout_stays()
    {
        string firstId;
        byte[] firstLayout;
        // The block ends the first session before its service and cache folders are deleted and
        // before the second session opens the same directory.
        using (var first = new MapSessionFixture(dataDirectory: temp.Path))
        {
            var record = first.HostMap("North");
            record.Props.Add(StoreFixture.Prop("Bench", 1));
            Assert.True(MapMetaManager.Save(record));
            firstId = record.Map.ID;
            // Read after the save, so the later comparison covers the added Bench too.
            firstLayout = File.ReadAllBytes(first.RecordFiles().Single());
        }
        // Staff removed the map from the service (as the notice tells them to do elsewhere), cache and all.
        foreach (var folder in new[] { "mapservice", "mapcache" })
            if (Directory.Exists(Path.Combine(temp.Path, folder))) Directory.Delete(Path.Combine(temp.Path, folder), recursive: true);

        using var second = new MapSessionFixture(dataDirectory: temp.Path); // the same seed: the same draw
        // With the service and cache folders gone, the record file is the only thing left that
        // shows the first ID is taken.
        var newer = second.HostMap("South");

        Assert.NotEqual(firstId, newer.Map.ID);
        Assert.Equal(firstLayout, File.ReadAllBytes(Path.Combine(second.StoreDirectory, firstId + ".meta")));
        Assert.Equal(2, second.RecordFiles().Length);
        Assert.Empty(second.Errors);
    }

    [Fact]
    public void A_hosted_map_whose_id_a_record_already_has_replaces_nothing_and_is_told()
    {
        using var app = new MapSessionFixture();
        var old = app.HostMap("Old");
        old.Props.Add(StoreFixture.Prop("Bench", 2));
        Assert.True(MapMetaManager.Save(old));
        var path = app.RecordFiles().Single();
        var before = File.ReadAllBytes(path);
        // Opens a new session for the host callback below, which is called directly and so gets
        // the old ID whatever the service would have drawn.
        app.OpenCreateAndScan();

        // The answer a service with a repeating generator would give.
        app.Session!.OnMapHost(new MapInfo(old.Map.ID, "New"), true, "");
        app.Frames(2);

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains(app.Popups, p => p.Text == $"The map is hosted, but this device already holds a map record with its ID {old.Map.ID}; that record was left as it was, so the new map is not listed." && p.Seconds == 5);
        Assert.Equal($"Cannot create map record '{old.Map.ID}.meta': a record of map ID \"{old.Map.ID}\" is already on this device; it is left as it was", Assert.Single(app.Errors));
    }

    /// <summary>
    /// Both rotations have a computed length of zero. The first is all zeros and is replaced with a
    /// warning. In the second, 1e-45 reads as the smallest positive float, but its square
    /// underflows to 0, so it is not all zeros and loads without a warning.
    /// </summary>
    [Theory]
    [InlineData("[0,0,0,0]", "Rotation [0, 0, 0, 0] is not a rotation; read as the identity")]
    [InlineData("[1e-45,0,0,0]", null)]
    public void A_record_whose_rotation_has_no_usable_length_loads_and_can_be_saved_again(string rotation, string? warning)
    {
        using var app = new MapSessionFixture();
        var hosted = app.HostMap("Hall");
        var path = app.RecordFiles().Single();
        // Raw text over the hosted record, so that the rotation reaches the reader exactly as
        // spelt in the test case.
        File.WriteAllText(path, $"{{\"Map\":{{\"ID\":\"{hosted.Map.ID}\",\"Name\":\"Hall\"}},\"Props\":[{{\"Name\":\"Bench\",\"Position\":[0,0,-2],\"Rotation\":{rotation},\"Scale\":[1,1,1]}}]}}");
        var record = MapMetaManager.LoadAll().Single();

        Edit(app, record);
        var bench = app.Session!.Maps[0].Props.Single();
        app.Click("EditSave");
        app.Frames(2);

        // Dividing by a zero length would turn W into 0/0, which is NaN; JSON has no number for
        // that, so the save would suffer as well.
        Assert.True(float.IsFinite(bench.Transform.LocalRotation.W));
        var saved = MapMetaManager.LoadAll().Single();
        Assert.Equal("Bench", saved.Props.Single().Name);
        Assert.All(saved.Props.Single().Rotation, r => Assert.True(float.IsFinite(r)));
        Assert.Empty(app.Errors);
        var warnings = app.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToArray();
        // No expected warning means no warnings at all; otherwise the expected one only has to be
        // among those logged.
        if (warning is null) Assert.Empty(warnings);
        else Assert.Contains($"Map record '{hosted.Map.ID}.meta': Props[0] (Bench): {warning}", warnings);
    }

    [Fact]
    public void Props_of_templates_this_catalogue_lacks_are_kept_and_written_back_unchanged()
    {
        using var app = new MapSessionFixture();
        var hosted = app.HostMap("Hall");
        // A unit rotation, as 0.6² + 0.8² = 0.36 + 0.64 = 1.
        var unknown = StoreFixture.Prop("Unicorn", [1.5f, 0f, -2f], [0f, 0.6f, 0f, 0.8f], [2f, 2f, 2f]);
        hosted.Props.AddRange([unknown, StoreFixture.Prop("Bench", 3)]);
        Assert.True(MapMetaManager.Save(hosted));

        Edit(app, MapMetaManager.LoadAll().Single());
        Assert.Single(app.Session!.Maps[0].Props); // the Bench is shown, the Unicorn is not
        app.Click("EditSave");
        app.Frames(2);

        var saved = MapMetaManager.LoadAll().Single();
        Assert.Equal(["Unicorn", "Bench"], saved.Props.Select(p => p.Name));
        // AssertSame compares whole records, so each prop is wrapped in a record with the same ID
        // and name.
        StoreFixture.AssertSame(StoreFixture.Record(hosted.Map.ID, "Hall", unknown), StoreFixture.Record(hosted.Map.ID, "Hall", saved.Props[0]));
        Assert.Equal(["Missing prop templet: Unicorn"], app.Errors);
    }

    [Fact]
    public void The_recycle_bin_leaves_a_foreign_picture_in_the_cache_folder_and_says_what_it_deleted()
    {
        using var app = new MapSessionFixture();
        var hosted = app.HostMap("Hall");
        Edit(app, hosted); // loading the map puts it into the cache
        app.Views.LoadMainView();
        app.Frames(2);
        var cache = Path.Combine(app.DataDirectory, "mapcache");
        // The name is not a map ID, which sets this picture apart from the files the cache keeps
        // for the hosted map.
        File.WriteAllBytes(Path.Combine(cache, "holiday.png"), [0x89, 0x50]);

        app.Click("RecycleBin");
        app.Click("ClearAll");
        app.Frames(2);

        // The foreign file alone remains, so the hosted map's cached files are gone.
        Assert.Equal(["holiday.png"], Directory.GetFiles(cache).Select(Path.GetFileName));
        Assert.False(app.Obj("ClearPupup").ActiveSelf);
        Assert.Equal("DELETED: {(Sample) Meta Data, Map Cache}\nNOT DELETED: {Map on Server}\nUse web develop center to manage maps on server", app.Popups[^1].Text);
        Assert.Contains(app.Runtime.Log.Entries, e => e.Text == $"Map cache: deleted {hosted.Map.ID}.map");
    }

    [Fact]
    public void A_cache_folder_linked_elsewhere_is_not_emptied_and_the_recycle_bin_says_so_and_closes()
    {
        var elsewhere = Path.Combine(temp.Path, "photos");
        Directory.CreateDirectory(elsewhere);
        // Named by an ID in GUID form, so the file name alone does not show that the picture is
        // foreign; only the link does.
        var id = "6f1d3c2b-1a2b-4c3d-8e4f-5a6b7c8d9e0f";
        File.WriteAllBytes(Path.Combine(elsewhere, id + ".png"), [1]);
        var appData = Path.Combine(temp.Path, "app");
        Directory.CreateDirectory(appData);
        // The link has to exist before the fixture starts on this directory. On Windows, creating
        // one needs developer mode or a special right.
        Directory.CreateSymbolicLink(Path.Combine(appData, "mapcache"), elsewhere);
        using var app = new MapSessionFixture(dataDirectory: appData);

        app.Click("RecycleBin");
        app.Click("ClearAll");
        app.Frames(2);

        Assert.True(File.Exists(Path.Combine(elsewhere, id + ".png")));
        Assert.False(app.Obj("ClearPupup").ActiveSelf);
        // The map cache moves from the deleted to the not deleted list, with the reason in
        // brackets.
        Assert.Equal("DELETED: {(Sample) Meta Data}\nNOT DELETED: {Map on Server, Map Cache (the map cache folder is a link)}\nUse web develop center to manage maps on server", app.Popups[^1].Text);
    }
}
