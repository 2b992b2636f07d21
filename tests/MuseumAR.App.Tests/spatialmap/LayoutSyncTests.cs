using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>What opening a map does with the service's layout, from what this device last saw and what changed on each side.</summary>
public sealed class LayoutSyncTests
{
    private const string Empty = "[]", Mine = "[\"mine\"]", Theirs = "[\"theirs\"]", Published = "[\"published\"]";

    // seen: null for nothing seen, else the version and the props this device last saw, and the version whose conflict was shown.
    public static TheoryData<string, long?, string, long, string, string, long, string> Cases() => new()
    {
        { "nothing seen, both empty", null, "", 0, Empty, Empty, 1, "Same" },
        { "nothing seen, an empty record, a layout on the service", null, "", 0, Empty, Theirs, 4, "TakeService" },
        { "nothing seen, props here, the service's first layout", null, "", 0, Mine, Empty, 1, "KeepLocal" },
        { "nothing seen, props here, another layout there", null, "", 0, Mine, Theirs, 3, "Conflict" },
        { "seen and unchanged here, newer there", 2, Published, 0, Published, Theirs, 3, "TakeService" },
        { "changed here only (saved offline)", 2, Published, 0, Mine, Published, 2, "KeepLocal" },
        { "changed on both sides", 2, Published, 0, Mine, Theirs, 3, "Conflict" },
        { "changed on both sides, the conflict with this version already shown", 2, Published, 3, Mine, Theirs, 3, "TakeService" },
        { "changed on both sides, a conflict with an older version shown", 2, Published, 3, Mine, Theirs, 4, "Conflict" },
        { "the same change made on both sides", 2, Published, 0, Mine, Mine, 3, "Same" },
        { "the service went back to an older version", 5, Published, 0, Published, Theirs, 3, "KeepLocal" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Opening_a_map_takes_the_services_layout_only_when_it_alone_changed(string what, long? seenVersion, string seenProps, long conflictShown, string local, string service, long version, string expected)
    {
        var seen = seenVersion is { } v ? new SeenLayout(v, SeenLayout.DigestOf(seenProps), conflictShown) : SeenLayout.None;
        Assert.True(Enum.Parse<LayoutAtOpen>(expected) == LayoutSync.Decide(seen, local, service, version), what);
    }

    [Theory]
    [InlineData("not JSON", "{")]
    [InlineData("a map without its digest", "{\"3f2504e0-4f89-41d3-9a0c-0305e82c3301\":{\"Version\":2}}")]
    [InlineData("an array", "[1,2]")]
    public void A_damaged_record_of_what_was_seen_is_logged_and_counts_as_nothing_seen(string what, string text)
    {
        using var store = new StoreFixture();
        store.WriteRaw(SeenLayouts.FileName, text);
        Assert.True(SeenLayout.None == SeenLayouts.Of("3f2504e0-4f89-41d3-9a0c-0305e82c3301"), what);
        Assert.Contains(store.Errors, e => e.Contains(SeenLayouts.FileName, StringComparison.Ordinal) && e.Contains("every map counts as never seen", StringComparison.Ordinal));
    }
}
