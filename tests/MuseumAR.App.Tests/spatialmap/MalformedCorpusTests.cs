using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>
/// The committed corpus of layout files (Fixtures/malformed-meta): every bad file is left out with
/// exactly one error line naming it, every good one is listed, nothing escapes as an exception.
/// </summary>
public sealed class MalformedCorpusTests : IDisposable
{
    private static readonly string Corpus = Path.Combine(AppContext.BaseDirectory, "Fixtures", "malformed-meta");
    private readonly StoreFixture store = new();

    public void Dispose() => store.Dispose();

    private static string[] CorpusFiles(string prefix) =>
        Directory.GetFiles(Corpus).Select(f => Path.GetFileName(f)).Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_corpus_is_large_enough_to_mean_something()
    {
        Assert.True(CorpusFiles("bad-").Length >= 30, $"only {CorpusFiles("bad-").Length} bad files in {Corpus}");
        Assert.NotEmpty(CorpusFiles("good-"));
    }

    [Fact]
    public void Every_bad_file_is_logged_once_and_every_good_one_is_listed()
    {
        foreach (var file in Directory.GetFiles(Corpus)) store.WriteRaw(Path.GetFileName(file), File.ReadAllBytes(file));
        var bad = CorpusFiles("bad-");
        var good = CorpusFiles("good-");
        var repaired = CorpusFiles("repaired-");

        var records = MapMetaManager.LoadAll();

        Assert.Equal(good.Concat(repaired).Select(n => Path.GetFileNameWithoutExtension(n)).Order(StringComparer.Ordinal), records.Select(r => r.Map.ID).Order(StringComparer.Ordinal));
        var warnings = store.Runtime.Log.Entries.Where(e => e.Level == MuseumAR.Engine.Logging.LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Equal(repaired.Length, warnings.Count);
        foreach (var file in repaired)
            Assert.StartsWith($"Map record '{file}': Props[0]", Assert.Single(warnings, w => w.Contains($"'{file}'", StringComparison.Ordinal)));
        Assert.All(records, r =>
        {
            Assert.NotNull(r.Map.Name);
            Assert.All(r.Props, p =>
            {
                Assert.NotNull(p.Name);
                Assert.Equal((3, 4, 3), (p.Position.Length, p.Rotation.Length, p.Scale.Length));
                Assert.All(p.Position.Concat(p.Rotation).Concat(p.Scale), v => Assert.True(float.IsFinite(v)));
            });
        });
        var errors = store.Errors;
        Assert.Equal(bad.Length, errors.Count);
        foreach (var file in bad)
        {
            var line = Assert.Single(errors, e => e.Contains($"'{file}'", StringComparison.Ordinal));
            var prefix = $"Cannot read map record '{file}': ";
            Assert.StartsWith(prefix, line);
            Assert.True(line.Length > prefix.Length + 5, $"no reason given for {file}: {line}");
        }
    }

    [Fact]
    public void Good_corpus_files_read_to_the_values_they_hold()
    {
        foreach (var file in CorpusFiles("good-")) store.WriteRaw(file, File.ReadAllBytes(Path.Combine(Corpus, file)));

        var byId = MapMetaManager.LoadAll().ToDictionary(r => r.Map.ID);

        Assert.Equal("Sala de exposición ✓ 🗿 é\n", byId["good-unicode-name"].Map.Name);
        Assert.Equal("", byId["good-no-names"].Map.Name);
        Assert.Empty(byId["good-empty-props"].Props);
        var numbers = byId["good-tiny-and-big-numbers"].Props[0].Position;
        StoreFixture.AssertBits([0f, -float.MaxValue, float.Epsilon], numbers);
        var longArrays = byId["good-long-arrays"].Props[0];
        StoreFixture.AssertBits([1f, 2f, 3f], longArrays.Position);
        StoreFixture.AssertBits([0f, 0f, 0f, 1f], longArrays.Rotation);
        foreach (var id in new[] { "good-plain", "good-utf8-bom", "good-pretty", "good-unknown-members" })
        {
            var prop = Assert.Single(byId[id].Props);
            Assert.Equal("Cube", prop.Name);
            StoreFixture.AssertBits([1f, 2f, 3f], prop.Position);
            Assert.Equal("Hall", byId[id].Map.Name);
        }
        Assert.Empty(store.Errors);
    }

    [Fact]
    public void Repaired_corpus_files_load_with_writable_values_and_save_again()
    {
        foreach (var file in CorpusFiles("repaired-")) store.WriteRaw(file, File.ReadAllBytes(Path.Combine(Corpus, file)));

        var byId = MapMetaManager.LoadAll().ToDictionary(r => r.Map.ID);

        StoreFixture.AssertBits([0f, 0f, 0f, 1f], byId["repaired-zero-rotation"].Props[0].Rotation);
        StoreFixture.AssertBits([1f, 0f, 2f], byId["repaired-zero-rotation"].Props[0].Position);
        StoreFixture.AssertBits([0f, 0f, 0f], byId["repaired-huge-number"].Props[0].Position);
        foreach (var record in byId.Values)
        {
            Assert.True(MapMetaManager.Save(record), $"{record.Map.ID} could not be saved again: {string.Join("; ", store.Errors)}");
        }
        foreach (var again in MapMetaManager.LoadAll()) StoreFixture.AssertSame(byId[again.Map.ID], again);
        Assert.Empty(store.Errors);
    }

    [Fact]
    public void Listed_for_their_names_alone_the_same_files_are_left_out_with_the_same_errors_and_the_rest_read_whole_as_loaded()
    {
        foreach (var file in Directory.GetFiles(Corpus)) store.WriteRaw(Path.GetFileName(file), File.ReadAllBytes(file));
        var loaded = MapMetaManager.LoadAll().ToDictionary(r => r.Map.ID);
        var loadErrors = store.Errors.ToList();

        var listed = new List<MapMeta>();
        MapMetaManager.ReadAll(listed.Add, withProps: false);

        Assert.Equal(loaded.Keys.Order(StringComparer.Ordinal), listed.Select(r => r.Map.ID).Order(StringComparer.Ordinal));
        Assert.Equal(loadErrors.Concat(loadErrors), store.Errors); // the listing's errors are the load's, once more
        foreach (var record in listed)
        {
            Assert.Empty(record.Props);
            Assert.False(MapMetaManager.Save(record), $"{record.Map.ID}, listed without its props, was saved over its layout");
            StoreFixture.AssertSame(loaded[record.Map.ID], MapMetaManager.ReadWhole(record)!);
        }
        Assert.All(store.Errors.Skip(2 * loadErrors.Count), e => Assert.Contains("was listed without its props", e));
    }
}
