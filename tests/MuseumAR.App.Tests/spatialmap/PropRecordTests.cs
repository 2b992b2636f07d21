using System.Text;
using SpatialMap_SparseSpatialMap;
using static MuseumAR.App.Tests.spatialmap.StoreFixture;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>
/// A prop record read from a file keeps its numbers in place and makes its arrays when asked: to its
/// users it behaves as a record of three array fields, whether it was read, made, changed in place or given new arrays.
/// </summary>
public sealed class PropRecordTests : IDisposable
{
    private const string Layout = "{\"Map\":{\"ID\":\"p1\",\"Name\":\"Hall\"},\"Props\":[{\"Name\":\"Cube\",\"Position\":[1,2,3],\"Rotation\":[0,0.6,0,0.8],\"Scale\":[2,2,2]}]}";

    private readonly StoreFixture store = new();

    public void Dispose() => store.Dispose();

    private MapMeta.PropInfo ReadProp()
    {
        Directory.CreateDirectory(store.StoreDirectory);
        File.WriteAllText(store.PathOf("p1"), Layout);
        return Assert.Single(Assert.Single(MapMetaManager.LoadAll()).Props);
    }

    private string Saved(MapMeta.PropInfo prop)
    {
        var meta = Record("p1", "Hall", prop);
        Assert.True(MapMetaManager.Save(meta), string.Join("; ", store.Errors));
        return File.ReadAllText(store.PathOf("p1"), Encoding.UTF8);
    }

    [Fact]
    public void A_read_prop_gives_its_numbers_as_arrays_of_three_four_and_three_and_the_same_array_each_time()
    {
        var prop = ReadProp();

        Assert.Equal([1f, 2f, 3f], prop.Position);
        Assert.Equal([0f, 0.6f, 0f, 0.8f], prop.Rotation);
        Assert.Equal([2f, 2f, 2f], prop.Scale);
        Assert.Same(prop.Position, prop.Position);
        Assert.Same(prop.Rotation, prop.Rotation);
        Assert.Same(prop.Scale, prop.Scale);
    }

    public static TheoryData<string, string> Changes => new()
    {
        { "untouched", "[1,2,3]|[0,0.6,0,0.8]|[2,2,2]" },
        { "changed in place", "[1,9,3]|[0,0.6,0,0.8]|[2,2,5]" },
        { "given new arrays", "[4,5,6]|[0,0,0,1]|[2,2,2]" },
        { "read, then given", "[7,8,9]|[0,0.6,0,0.8]|[2,2,2]" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void What_is_saved_is_the_prop_as_its_users_left_it(string change, string numbers)
    {
        var prop = ReadProp();
        switch (change)
        {
            case "changed in place":
                prop.Position[1] = 9;
                prop.Scale[2] = 5;
                break;
            case "given new arrays":
                prop.Position = [4, 5, 6];
                prop.Rotation = [0, 0, 0, 1];
                break;
            case "read, then given":
                var old = prop.Position;
                prop.Position = [7, 8, 9];
                old[0] = 100; // the array given up is no longer the prop's
                break;
        }

        var parts = numbers.Split('|');
        Assert.Equal($"{{\"Map\":{{\"ID\":\"p1\",\"Name\":\"Hall\"}},\"Props\":[{{\"Name\":\"Cube\",\"Position\":{parts[0]},\"Rotation\":{parts[1]},\"Scale\":{parts[2]}}}]}}", Saved(prop));
    }

    [Fact]
    public void An_array_set_to_null_stays_null_and_the_save_is_refused_as_before()
    {
        var prop = ReadProp();
        prop.Scale = null!;

        Assert.Null(prop.Scale);
        Assert.False(MapMetaManager.Save(Record("p1", "Hall", prop)));
        Assert.Contains(store.Errors, e => e.Contains("Props[0].Scale is missing"));
        Assert.Equal(Layout, File.ReadAllText(store.PathOf("p1")));
    }

    [Fact]
    public void A_new_prop_changed_in_place_is_saved_as_changed()
    {
        var prop = new MapMeta.PropInfo { Name = "Vase" };
        prop.Position[0] = 1;
        prop.Rotation[3] = 1;
        prop.Scale[1] = 3;

        Assert.Equal("{\"Map\":{\"ID\":\"p1\",\"Name\":\"Hall\"},\"Props\":[{\"Name\":\"Vase\",\"Position\":[1,0,0],\"Rotation\":[0,0,0,1],\"Scale\":[0,3,0]}]}", Saved(prop));
    }

    [Fact]
    public void Records_read_together_share_one_string_per_template_name_escaped_or_not()
    {
        Directory.CreateDirectory(store.StoreDirectory);
        for (var i = 0; i < 3; i++)
            File.WriteAllText(store.PathOf($"r{i}"), $"{{\"Map\":{{\"ID\":\"r{i}\",\"Name\":\"R\"}},\"Props\":[" +
                "{\"Name\":\"Cube\",\"Position\":[0,0,0],\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}," +
                "{\"Name\":\"Info \\\"Board\\\"\",\"Position\":[0,0,0],\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}," +
                "{\"Name\":\"Info \\u0022Board\\u0022\",\"Position\":[0,0,0],\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}]}");

        var props = MapMetaManager.LoadAll().Select(r => r.Props).ToList();

        Assert.Equal(3, props.Count);
        Assert.All(props, p => Assert.Equal(["Cube", "Info \"Board\"", "Info \"Board\""], p.Select(x => x.Name)));
        Assert.All(props, p => Assert.Same(props[0][0].Name, p[0].Name));
        Assert.All(props, p => Assert.Same(props[0][1].Name, p[1].Name));
        // The same name written with other escapes: one string across the records too.
        Assert.All(props, p => Assert.Same(props[0][2].Name, p[2].Name));
    }

    [Fact]
    public void Each_record_gets_a_list_of_exactly_its_props()
    {
        Directory.CreateDirectory(store.StoreDirectory);
        File.WriteAllText(store.PathOf("p1"), Layout);

        var props = Assert.Single(MapMetaManager.LoadAll()).Props;

        Assert.Equal(1, props.Capacity);
    }
}
