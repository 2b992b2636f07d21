using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap;

public sealed class PropCollectionTests : IDisposable
{
    private readonly StoreFixture app = new();

    public void Dispose() => app.Dispose();

    private static PropCollection.Templet Entry(string name, Texture2D? icon = null) =>
        new() { Object = new Template(name, _ => { }), Icon = icon };

    private PropCollection MakeCollection(params PropCollection.Templet[] entries)
    {
        var collection = app.Runtime.CreateObject("PropCollection").AddComponent<PropCollection>();
        collection.Templets.AddRange(entries);
        return collection;
    }

    [Fact]
    public void A_lookup_by_name_gives_the_first_entry_whose_template_has_that_exact_name()
    {
        var firstVase = Entry("Vase", new Texture2D(2, 2));
        var secondVase = Entry("Vase", new Texture2D(4, 4));
        var collection = MakeCollection(Entry("Cube"), new PropCollection.Templet(), firstVase, secondVase, Entry("vase"));

        Assert.Same(firstVase, collection.Find("Vase"));
        Assert.Same(firstVase, collection.Find("Vase")); // always the first, not a rotation
        Assert.Same(collection.Templets[4], collection.Find("vase"));
        Assert.Null(collection.Find("VASE"));
        Assert.Null(collection.Find("Vase "));
        Assert.Null(collection.Find(""));
    }

    [Fact]
    public void The_collection_created_last_is_the_instance_in_use()
    {
        Assert.Null(PropCollection.Instance);

        var first = MakeCollection(Entry("Cube"));
        Assert.Same(first, PropCollection.Instance);

        var second = MakeCollection();
        Assert.Same(second, PropCollection.Instance);
        Assert.Empty(second.Templets);
    }

    [Fact]
    public void The_instance_is_set_once_its_object_is_active_and_never_cleared()
    {
        var holder = app.Runtime.CreateObject("Inactive");
        holder.SetActive(false);
        var collection = holder.AddComponent<PropCollection>();
        Assert.Null(PropCollection.Instance);

        holder.SetActive(true);
        Assert.Same(collection, PropCollection.Instance);

        app.Runtime.Destroy(holder);
        app.Runtime.RunFrame(1.0 / 60);
        Assert.Same(collection, PropCollection.Instance);
    }

    [Fact]
    public void A_new_app_run_starts_without_the_previous_runs_catalogue()
    {
        MakeCollection(Entry("Cube"));
        Assert.NotNull(PropCollection.Instance);

        using var next = new StoreFixture();

        Assert.Null(PropCollection.Instance);
    }
}
