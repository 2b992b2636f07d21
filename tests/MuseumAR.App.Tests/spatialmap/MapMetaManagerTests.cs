using System.Text;
using MuseumAR.Engine;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Scenes;
using SpatialMap_SparseSpatialMap;
using static MuseumAR.App.Tests.spatialmap.StoreFixture;

namespace MuseumAR.App.Tests.spatialmap;

public sealed class MapMetaManagerTests : IDisposable
{
    private readonly StoreFixture store = new();

    public void Dispose() => store.Dispose();

    [Fact]
    public void LoadAll_on_a_fresh_installation_is_empty_and_creates_the_directory()
    {
        Assert.Empty(MapMetaManager.LoadAll());
        Assert.True(Directory.Exists(store.StoreDirectory));
        Assert.Empty(store.Errors);
    }

    [Fact]
    public void Save_of_a_record_without_props_writes_the_compact_object_without_whitespace_or_bom()
    {
        Assert.True(MapMetaManager.Save(Record("5f0c-11", "Entrance hall")));

        var bytes = File.ReadAllBytes(store.PathOf("5f0c-11"));
        Assert.Equal("{\"Map\":{\"ID\":\"5f0c-11\",\"Name\":\"Entrance hall\"},\"Props\":[]}", Encoding.UTF8.GetString(bytes));
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Empty(store.Errors);
    }

    [Fact]
    public void Save_of_a_record_with_props_writes_the_members_in_order_with_shortest_numbers()
    {
        var record = Record("m-2", "Plinths",
            Prop("Cube", [1f, 2.5f, -3f], [0f, 0.70710677f, 0f, 0.70710677f], [1f, 1f, 1f]),
            Prop("Video Panel", [0.1f, -0f, float.Epsilon], [0f, 0f, 0f, 1f], [1f / 3f, 3.4028235e38f, 1e10f]));

        Assert.True(MapMetaManager.Save(record));

        Assert.Equal(
            "{\"Map\":{\"ID\":\"m-2\",\"Name\":\"Plinths\"},\"Props\":[" +
            "{\"Name\":\"Cube\",\"Position\":[1,2.5,-3],\"Rotation\":[0,0.70710677,0,0.70710677],\"Scale\":[1,1,1]}," +
            "{\"Name\":\"Video Panel\",\"Position\":[0.1,-0,1E-45],\"Rotation\":[0,0,0,1],\"Scale\":[0.33333334,3.4028235E+38,1E+10]}]}",
            File.ReadAllText(store.PathOf("m-2")));
    }

    [Fact]
    public void Arrays_longer_than_needed_are_written_by_their_first_elements()
    {
        var record = Record("long", "L", Prop("P", [1f, 2f, 3f, 9f], [0f, 0f, 0f, 1f, 9f], [1f, 1f, 1f, 9f, 9f]));

        Assert.True(MapMetaManager.Save(record));

        Assert.Contains("\"Position\":[1,2,3],\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}", File.ReadAllText(store.PathOf("long")));
    }

    [Fact]
    public void Saving_two_records_with_the_same_id_leaves_one_file_holding_the_second()
    {
        Assert.True(MapMetaManager.Save(Record("same", "First", Prop("Cube", 1))));
        var second = Record("same", "Second", Prop("Vase", 2), Prop("Bust", 3));
        Assert.True(MapMetaManager.Save(second));

        Assert.Equal(["same.meta"], store.FileNames());
        AssertSame(second, Assert.Single(MapMetaManager.LoadAll()));
    }

    [Fact]
    public void Two_maps_with_the_same_name_and_different_ids_are_two_files_and_two_entries()
    {
        Assert.True(MapMetaManager.Save(Record("id-a", "Gallery")));
        Assert.True(MapMetaManager.Save(Record("id-b", "Gallery")));

        Assert.Equal(["id-a.meta", "id-b.meta"], store.FileNames());
        Assert.Equal(["id-a", "id-b"], MapMetaManager.LoadAll().Select(m => m.Map.ID).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void LoadAll_reads_back_what_Save_wrote_as_new_records_each_time()
    {
        var records = new[] { Record("r1", "One", Prop("Cube", 1), Prop("Cube", 2)), Record("r2", "Two"), Record("r3", "Three", Prop("Vase", 7)) };
        foreach (var r in records) Assert.True(MapMetaManager.Save(r));

        var first = MapMetaManager.LoadAll().OrderBy(m => m.Map.ID, StringComparer.Ordinal).ToList();
        var second = MapMetaManager.LoadAll();

        Assert.Equal(3, first.Count);
        for (var i = 0; i < records.Length; i++) AssertSame(records[i], first[i]);
        Assert.DoesNotContain(second, m => first.Contains(m));
        Assert.Empty(store.Errors);
    }

    [Fact]
    public void Files_whose_names_do_not_end_in_meta_are_ignored()
    {
        Assert.True(MapMetaManager.Save(Record("kept", "Kept")));
        const string good = "{\"Map\":{\"ID\":\"x\",\"Name\":\"X\"},\"Props\":[]}";
        store.WriteRaw("x.json", good);
        store.WriteRaw("x.meta.bak", good);
        store.WriteRaw("xmeta", good);
        store.WriteRaw("x.META", good);
        store.WriteRaw("notes.txt", "not json at all");
        Directory.CreateDirectory(Path.Combine(store.StoreDirectory, "folder.meta"));

        var all = MapMetaManager.LoadAll();

        Assert.Equal("kept", Assert.Single(all).Map.ID);
        Assert.Empty(store.Errors);
    }

    [Fact]
    public void One_corrupt_file_among_good_ones_gives_all_good_records_and_one_error_naming_it()
    {
        foreach (var id in new[] { "g1", "g2", "g3" }) Assert.True(MapMetaManager.Save(Record(id, "Good " + id, Prop("Cube", 1))));
        store.WriteRaw("broken.meta", "{\"Map\":{\"ID\":\"broken\",\"Name\":\"B\"},\"Props\":[{\"Name\":\"Cu");

        var all = MapMetaManager.LoadAll();

        Assert.Equal(["g1", "g2", "g3"], all.Select(m => m.Map.ID).Order(StringComparer.Ordinal));
        Assert.Contains("'broken.meta'", Assert.Single(store.Errors));
    }

    [Fact]
    public void An_empty_file_gives_no_record_and_is_logged_once()
    {
        store.WriteRaw("empty.meta", []);
        Assert.True(MapMetaManager.Save(Record("good", "G")));

        Assert.Equal("good", Assert.Single(MapMetaManager.LoadAll()).Map.ID);
        Assert.Contains("'empty.meta'", Assert.Single(store.Errors));
    }

    [Fact]
    public void A_record_whose_inner_id_differs_from_its_file_name_is_listed_and_saved_and_deleted_where_it_was_found()
    {
        store.WriteRaw("outer.meta", "{\"Map\":{\"ID\":\"inner\",\"Name\":\"Moved\"},\"Props\":[]}");

        var record = Assert.Single(MapMetaManager.LoadAll());
        Assert.Equal("inner", record.Map.ID);

        record.Props.Add(Prop("Cube", 1));
        Assert.True(MapMetaManager.Save(record));
        Assert.Equal(["outer.meta"], store.FileNames());
        AssertSame(record, Assert.Single(MapMetaManager.LoadAll()));

        Assert.True(MapMetaManager.Delete(record));
        Assert.Empty(store.FileNames());
        Assert.Empty(MapMetaManager.LoadAll());
        Assert.Empty(store.Errors);
    }

    // A copy beside the original (a backup, a hand-made file): each listed record is its own file.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Deleting_one_of_two_files_holding_the_same_id_deletes_the_listed_one_only(int which)
    {
        var original = Record("same", "Original", Prop("Bench", 1));
        Assert.True(MapMetaManager.Save(original));
        store.WriteRaw("same-copy.meta", File.ReadAllBytes(store.PathOf("same")));
        var listed = MapMetaManager.LoadAll().OrderBy(r => r.StoreFile, StringComparer.Ordinal).ToArray();
        Assert.Equal(2, listed.Length);
        var gone = Path.GetFileName(listed[which].StoreFile!);

        Assert.True(MapMetaManager.Delete(listed[which]));

        Assert.Equal(new[] { "same-copy.meta", "same.meta" }.Where(n => n != gone), store.FileNames());
        Assert.False(MapMetaManager.Delete(listed[which]));
        Assert.True(MapMetaManager.Exists(listed[1 - which]));
    }

    [Fact]
    public void Delete_twice_returns_true_then_false_without_logging()
    {
        var record = Record("gone", "Gone");
        Assert.True(MapMetaManager.Save(record));

        Assert.True(MapMetaManager.Delete(record));
        Assert.False(MapMetaManager.Delete(record));

        Assert.Empty(store.FileNames());
        Assert.Empty(store.Errors);
    }

    [Theory]
    [InlineData("say \"hello\"")]
    [InlineData("C:\\maps\\hall\\")]
    [InlineData("\\\"\\\\\"")]
    [InlineData("tab\tline\nreturn\rbell\u0007nul\0end\u001f")]
    [InlineData("Sala de exposición ✓ 🗿")]
    [InlineData("</script>&<b>'quoted'</b>")]
    [InlineData("\u2028\u2029\u007f")]
    [InlineData("")]
    public void Names_with_quotes_backslashes_and_other_characters_round_trip(string name)
    {
        var record = Record("names", name, Prop(name, 4));

        Assert.True(MapMetaManager.Save(record));

        AssertSame(record, Assert.Single(MapMetaManager.LoadAll()));
        var text = File.ReadAllText(store.PathOf("names"));
        Assert.DoesNotContain(text, c => c < 0x20); // control characters only as escapes
    }

    [Fact]
    public void Quotes_and_backslashes_are_written_with_the_standard_escapes()
    {
        Assert.True(MapMetaManager.Save(Record("esc", "a\"b\\c", Prop("x\ny\u0001", 1))));

        var text = File.ReadAllText(store.PathOf("esc"));
        Assert.StartsWith("{\"Map\":{\"ID\":\"esc\",\"Name\":\"a\\\"b\\\\c\"},\"Props\":[{\"Name\":\"x\\ny\\u0001\",", text);
    }

    public static TheoryData<float, string> Floats => new()
    {
        { 0f, "0" },
        { -0f, "-0" },
        { float.Epsilon, "1E-45" },
        { 3.4028235e38f, "3.4028235E+38" },
        { -3.4028235e38f, "-3.4028235E+38" },
        { 0.1f, "0.1" },
        { 1f / 3f, "0.33333334" },
        { -2f / 3f, "-0.6666667" },
        { 1.17549435e-38f, "1.1754944E-38" },
        { 16777216f, "16777216" },
        { 123456.789f, "123456.79" },
        { 1e-7f, "1E-07" },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_are_written_in_shortest_form_and_read_back_bit_exact(float value, string text)
    {
        // w = 1 keeps the rotation a rotation for every value: one of all zeros is read as the identity.
        var record = Record("f", "F", Prop("P", [value, value, value], [value, value, value, 1f], [value, value, value]));

        Assert.True(MapMetaManager.Save(record));

        Assert.Contains($"\"Position\":[{text},{text},{text}]", File.ReadAllText(store.PathOf("f")));
        AssertSame(record, Assert.Single(MapMetaManager.LoadAll()));
    }

    [Theory]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity")]
    public void NaN_and_infinity_are_refused_and_the_file_on_disk_stays(float value, string shown)
    {
        var old = Record("nan", "Old", Prop("Cube", 1));
        Assert.True(MapMetaManager.Save(old));
        var before = File.ReadAllBytes(store.PathOf("nan"));

        var bad = Record("nan", "New", Prop("Cube", 1), Prop("Vase", [0f, 0f, 0f], [0f, 0f, 0f, 1f], [1f, value, 1f]));
        Assert.False(MapMetaManager.Save(bad));

        Assert.Equal(before, File.ReadAllBytes(store.PathOf("nan")));
        var error = Assert.Single(store.Errors);
        Assert.Contains("'nan.meta'", error);
        Assert.Contains($"Props[1].Scale[1] is {shown}", error);
        Assert.Equal(["nan.meta"], store.FileNames());
    }

    // Built in code: attribute arguments are stored as UTF-8, which cannot carry a lone surrogate.
    public static TheoryData<string> LoneSurrogates => new() { "a" + '\ud800' + "b", '\udc00'.ToString(), "end" + '\ud83d' };

    [Theory]
    [MemberData(nameof(LoneSurrogates), DisableDiscoveryEnumeration = true)]
    public void A_name_with_a_lone_surrogate_is_refused(string name)
    {
        Assert.False(MapMetaManager.Save(Record("sur", name)));
        Assert.Contains("lone surrogate", Assert.Single(store.Errors));
        Assert.Empty(store.FileNames());
    }

    [Fact]
    public void A_record_with_arrays_too_short_or_missing_is_refused()
    {
        Assert.False(MapMetaManager.Save(Record("short", "S", Prop("P", [1f, 2f], [0f, 0f, 0f, 1f], [1f, 1f, 1f]))));
        Assert.False(MapMetaManager.Save(Record("short", "S", new MapMeta.PropInfo { Rotation = null! })));
        var noList = Record("short", "S");
        noList.Props = null!;
        Assert.False(MapMetaManager.Save(noList));

        Assert.Equal(3, store.Errors.Count);
        Assert.Contains("Props[0].Position has 2 numbers, needs 3", store.Errors[0]);
        Assert.Contains("Props[0].Rotation is missing", store.Errors[1]);
        Assert.Contains("no prop list", store.Errors[2]);
        Assert.Empty(store.FileNames());
    }

    [Fact]
    public void A_crash_between_the_temporary_write_and_the_replace_leaves_the_old_file_intact()
    {
        var old = Record("crash", "Old layout", Prop("Cube", 1));
        Assert.True(MapMetaManager.Save(old));
        var before = File.ReadAllBytes(store.PathOf("crash"));

        store.Runtime.Files.FailNext(FileOperation.Replace, "/crash.meta", "power lost");
        Assert.False(MapMetaManager.Save(Record("crash", "New layout", Prop("Vase", 2), Prop("Bust", 3))));

        Assert.Equal(before, File.ReadAllBytes(store.PathOf("crash")));
        Assert.Equal(["crash.meta"], store.FileNames()); // the temporary copy is gone too
        var error = Assert.Single(store.Errors);
        Assert.Contains("'crash.meta'", error);
        Assert.Contains("power lost", error);
        AssertSame(old, Assert.Single(MapMetaManager.LoadAll()));
    }

    [Fact]
    public void A_stray_temporary_file_left_by_a_crash_is_ignored_and_removed_by_LoadAll()
    {
        var old = Record("stray", "Old", Prop("Cube", 1));
        Assert.True(MapMetaManager.Save(old));
        var temporary = "stray.meta.0badc0de" + FileService.TemporarySuffix;
        store.WriteRaw(temporary, "{\"Map\":{\"ID\":\"stray\",\"Na");

        AssertSame(old, Assert.Single(MapMetaManager.LoadAll()));

        Assert.Equal(["stray.meta"], store.FileNames());
        Assert.Empty(store.Errors);
    }

    [Fact]
    public void A_write_failure_returns_false_logs_it_and_keeps_the_old_file()
    {
        Assert.True(MapMetaManager.Save(Record("w", "Old", Prop("Cube", 1))));
        var before = File.ReadAllBytes(store.PathOf("w"));

        store.Runtime.Files.FailNext(FileOperation.Write, "/w.meta", "disk full");
        Assert.False(MapMetaManager.Save(Record("w", "New")));

        Assert.Equal(before, File.ReadAllBytes(store.PathOf("w")));
        Assert.Equal(["w.meta"], store.FileNames());
        var error = Assert.Single(store.Errors);
        Assert.Contains("'w.meta'", error);
        Assert.Contains("disk full", error);
    }

    [Fact]
    public void A_delete_failure_returns_false_logs_it_and_keeps_the_file()
    {
        var record = Record("d", "Keep");
        Assert.True(MapMetaManager.Save(record));

        store.Runtime.Files.FailNext(FileOperation.Delete, "/d.meta", "device busy");
        Assert.False(MapMetaManager.Delete(record));

        Assert.Equal(["d.meta"], store.FileNames());
        var error = Assert.Single(store.Errors);
        Assert.Contains("'d.meta'", error);
        Assert.Contains("device busy", error);
        Assert.True(MapMetaManager.Delete(record));
    }

    [Fact]
    public void Deleting_many_records_at_once_answers_for_each_as_deleting_it_alone_would()
    {
        var records = new[] { Record("a", "A"), Record("gone", "Gone"), Record("../b", "Outside"), Record("busy", "Busy"), Record("c", "C") };
        foreach (var r in new[] { records[0], records[3], records[4] }) Assert.True(MapMetaManager.Save(r));
        store.Runtime.Files.FailNext(FileOperation.Delete, "/busy.meta", "device busy");

        var deleted = MapMetaManager.DeleteAll(records);

        Assert.Equal([true, false, false, false, true], deleted);
        Assert.Equal(["busy.meta"], store.FileNames());
        Assert.Collection(store.Errors,
            e => Assert.Contains("contains a directory separator", e),
            e => Assert.Contains("'busy.meta': device busy", e));
    }

    [Fact]
    public void A_failure_to_create_the_directory_is_logged_by_each_operation()
    {
        store.Runtime.Files.InjectFaults((op, _) => op == FileOperation.CreateDirectory ? new IOException("read-only storage") : null);

        Assert.Empty(MapMetaManager.LoadAll());
        Assert.False(MapMetaManager.Save(Record("x", "X")));
        Assert.False(MapMetaManager.Delete(Record("x", "X")));

        Assert.Equal(3, store.Errors.Count);
        Assert.All(store.Errors, e => Assert.Contains("read-only storage", e));
        Assert.False(Directory.Exists(store.StoreDirectory));
    }

    [Fact]
    public void A_listing_failure_is_logged_and_gives_an_empty_list()
    {
        Assert.True(MapMetaManager.Save(Record("l", "L")));
        store.Runtime.Files.FailNext(FileOperation.List, "/SparseSpatialMap", "I/O error listing");

        Assert.Empty(MapMetaManager.LoadAll());
        Assert.Contains("I/O error listing", Assert.Single(store.Errors));
        Assert.Single(MapMetaManager.LoadAll());
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_logged_and_left_out()
    {
        Assert.True(MapMetaManager.Save(Record("r1", "R1")));
        Assert.True(MapMetaManager.Save(Record("r2", "R2")));
        store.Runtime.Files.FailNext(FileOperation.Read, "/r1.meta", "bad sector");

        Assert.Equal("r2", Assert.Single(MapMetaManager.LoadAll()).Map.ID);
        var error = Assert.Single(store.Errors);
        Assert.Contains("'r1.meta'", error);
        Assert.Contains("bad sector", error);
    }

    [Fact]
    public void A_directory_removed_while_the_app_runs_is_made_again_by_the_next_save()
    {
        Assert.True(MapMetaManager.Save(Record("a", "A")));
        Directory.Delete(store.StoreDirectory, recursive: true);

        Assert.True(MapMetaManager.Save(Record("b", "B")));

        Assert.Equal(["b.meta"], store.FileNames());
    }

    public static TheoryData<string?, string> UnusableIds => new()
    {
        { null, "has no map ID" },
        { "", "is empty" },
        { ".", "is not a file name" },
        { "..", "is not a file name" },
        { "../outside", "directory separator" },
        { "../../persistent", "directory separator" },
        { "a/b", "directory separator" },
        { "/etc/passwd", "directory separator" },
        { "a\\b", "directory separator" },
        { "..\\..\\x", "directory separator" },
        { "nul\0byte", "cannot hold" },
    };

    [Theory]
    [MemberData(nameof(UnusableIds))]
    public void Ids_that_are_not_one_plain_file_name_are_refused_by_Save_and_Delete(string? id, string reason)
    {
        Directory.CreateDirectory(store.StoreDirectory);
        var victim = Path.Combine(store.DataDirectory, "persistent", "outside.meta");
        File.WriteAllText(victim, "keep me");
        var record = Record("placeholder", "Bad");
        record.Map.ID = id!;

        Assert.False(MapMetaManager.Save(record));
        Assert.False(MapMetaManager.Delete(record));

        Assert.Equal(2, store.Errors.Count);
        Assert.All(store.Errors, e => Assert.Contains(reason, e));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(["SparseSpatialMap", "outside.meta"],
            Directory.GetFileSystemEntries(Path.Combine(store.DataDirectory, "persistent")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(store.FileNames());
    }

    [Fact]
    public void The_file_service_reports_one_write_of_the_final_path_per_save_and_one_delete()
    {
        var changes = new List<FileChange>();
        store.Runtime.Files.Changed += changes.Add;
        var record = Record("traced", "T", Prop("Cube", 1));

        Assert.True(MapMetaManager.Save(record));
        Assert.True(MapMetaManager.Delete(record));

        var path = Path.GetFullPath(store.PathOf("traced"));
        Assert.Equal([new FileChange(FileOperation.Write, path), new FileChange(FileOperation.Delete, path)], changes);
    }

    [Fact]
    public void A_new_app_run_computes_the_store_directory_again()
    {
        Assert.True(MapMetaManager.Save(Record("first-run", "One")));

        using var second = new StoreFixture();
        Assert.Empty(MapMetaManager.LoadAll());
        Assert.True(MapMetaManager.Save(Record("second-run", "Two")));

        Assert.Equal(["second-run.meta"], second.FileNames());
        Assert.Equal(["first-run.meta"], store.FileNames());
    }
}
