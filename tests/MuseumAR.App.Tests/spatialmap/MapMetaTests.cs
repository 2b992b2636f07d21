using MuseumAR.ArSdk.Maps;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap;

public sealed class MapMetaTests
{
    [Fact]
    public void A_new_record_copies_the_map_identity_and_keeps_the_very_props_list()
    {
        var info = new MapInfo("c0ffee", "Sculpture court");
        var props = new List<MapMeta.PropInfo> { new() { Name = "Cube" } };

        var meta = new MapMeta(info, props);

        Assert.Same(props, meta.Props);
        Assert.Equal("c0ffee", meta.Map.ID);
        Assert.Equal("Sculpture court", meta.Map.Name);
        props.Add(new MapMeta.PropInfo());
        Assert.Equal(2, meta.Props.Count);
    }

    [Fact]
    public void Records_made_from_the_same_map_information_have_separate_identities()
    {
        var info = new MapInfo("id", "Name");
        var a = new MapMeta(info, []);
        var b = new MapMeta(info, []);

        a.Map.Name = "Renamed";

        Assert.NotSame(a.Map, b.Map);
        Assert.Equal("Name", b.Map.Name);
    }

    [Fact]
    public void A_new_prop_record_has_an_empty_name_and_zero_arrays_of_three_four_and_three()
    {
        var prop = new MapMeta.PropInfo();

        Assert.Equal("", prop.Name);
        Assert.Equal(new float[3], prop.Position);
        Assert.Equal(new float[4], prop.Rotation);
        Assert.Equal(new float[3], prop.Scale);
        Assert.NotSame(prop.Position, new MapMeta.PropInfo().Position);
    }

    [Fact]
    public void A_record_needs_map_information_and_a_props_list()
    {
        Assert.Throws<ArgumentNullException>(() => new MapMeta(null!, []));
        Assert.Throws<ArgumentNullException>(() => new MapMeta(new MapInfo("a", "b"), null!));
    }
}
