using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.World;

/// <summary>The SDK tells a shipped hall by its name, and a hall file of one's own (whatever it is called) as none.</summary>
public class ShippedHallNameTests
{
    [Fact]
    public void A_shipped_hall_is_told_by_its_name_and_a_hall_file_of_one_s_own_as_none()
    {
        using (var builtIn = new HallFixture()) Assert.Equal("hall", builtIn.Sdk.ShippedHallName);
        using (var gallery = new HallFixture(hall: TestHalls.Shipped("gallery"))) Assert.Equal("gallery", gallery.Sdk.ShippedHallName);
        var room = Halls.Load(Path.Combine(AppContext.BaseDirectory, "World", "Fixtures", "room.gltf"));
        using (var own = new HallFixture(hall: room)) Assert.Null(own.Sdk.ShippedHallName);

        // A copy of a shipped hall, byte for byte, is that hall (a program's own copy of the assets);
        // a hall file of one's own is not, even under a shipped hall's name.
        using var folder = new TempFolder();
        var copy = Path.Combine(folder.Path, "gallery.glb");
        File.Copy(Halls.Resolve(TestHalls.Assets, "gallery"), copy);
        Assert.Equal("gallery", Halls.ShippedNameOf(Halls.Load(copy), TestHalls.Assets));
        foreach (var file in new[] { "room.gltf", "room.bin", "dawn.png" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "World", "Fixtures", file), Path.Combine(folder.Path, file == "room.gltf" ? "hall.gltf" : file));
        var ownHall = Halls.Load(Path.Combine(folder.Path, "hall.gltf"));
        Assert.Equal("hall", ownHall.Name);
        Assert.Null(Halls.ShippedNameOf(ownHall, TestHalls.Assets));
    }
}
