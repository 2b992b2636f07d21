using System.Numerics;
using System.Text.Json.Nodes;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.Sensing;

/// <summary>
/// Light and features: the hand-made room with its painting "Dawn" given a share of full light in
/// its file, and a dark corner of the built-in hall — P3, its frame and the west wall — where the
/// map scanned with the lights on cannot be found, while the localizer keeps trying (or not) as its
/// mode says, until a view of the lit north wall brings the map in.
/// </summary>
public sealed class LightingTests(DeviceHallMap scanned) : IClassFixture<DeviceHallMap>, IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "World", "Fixtures");
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hallsense-tests", "light-" + Guid.NewGuid().ToString("N"));

    // A metre in front of Dawn, looking at it.
    private static readonly (Vector3 At, float Yaw, float Pitch) FacingDawn = (new Vector3(0, 1.5f, -0.5f), 0, 0);

    // In the built-in hall: P3 on the west wall from a metre, and the north wall with P1 and P2 from the middle.
    private static readonly (Vector3 At, float Yaw, float Pitch) FacingP3 = (new Vector3(-5.9f, 1.6f, 0), 90, 0);
    private static readonly (Vector3 At, float Yaw, float Pitch) FacingNorth = (new Vector3(0.5f, 1.5f, 1f), 5, -5);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    // The room, its painting lit as given (the file's bytes otherwise the same).
    private Hall Room(float dawnLight)
    {
        var dir = Path.Combine(folder, "room-" + dawnLight.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        foreach (var file in new[] { "room.bin", "dawn.png" }) File.Copy(Path.Combine(Fixtures, file), Path.Combine(dir, file), overwrite: true);
        var gltf = JsonNode.Parse(File.ReadAllText(Path.Combine(Fixtures, "room.gltf")))!;
        var dawn = gltf["nodes"]!.AsArray().Single(n => (string?)n!["name"] == "Dawn")!;
        dawn["extras"]!["light"] = dawnLight;
        File.WriteAllText(Path.Combine(dir, "room.gltf"), gltf.ToJsonString());
        return HallFile.Load(Path.Combine(dir, "room.gltf"));
    }

    // The features a camera finds on a hall's first painting from a view.
    private static int FeaturesOnThePainting(Hall hall, (Vector3 At, float Yaw, float Pitch) view)
    {
        using var f = new HallFixture(sensing: SensingMode.Device, hall: hall);
        f.Look(view.At, view.Yaw, view.Pitch);
        var (_, worker) = f.StartSession();
        f.Builder(worker);
        // Past the session's start-up, when tracking begins and the camera looks for features.
        f.Host.RunSeconds(2);
        var painting = hall.Paintings[0];
        return worker.Device!.Found.ToArray().Count(o =>
        {
            var d = o.TrueHallPoint - painting.Centre;
            return MathF.Abs(Vector3.Dot(d, painting.Normal)) < 1e-3f && MathF.Abs(d.X) <= painting.Width / 2 && MathF.Abs(d.Y) <= painting.Height / 2;
        });
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.05f)]
    public void A_dimmer_surface_shows_its_share_of_the_features_it_shows_when_lit(float light)
    {
        var lit = FeaturesOnThePainting(Room(1f), FacingDawn);
        var dim = FeaturesOnThePainting(Room(light), FacingDawn);

        Assert.True(lit > 100, $"lit, Dawn shows only {lit} features a metre away");
        Assert.InRange(dim, (int)(lit * light * 0.6f), (int)MathF.Ceiling(lit * light * 1.4f) + 2);
    }

    [Fact]
    public void A_light_the_hall_file_gives_is_read_and_passed_to_the_children_and_one_outside_0_to_1_is_refused()
    {
        Assert.Equal(0.25f, Room(0.25f).Surfaces.Single(s => s.Name == "Dawn").Light);
        Assert.All(Room(0.25f).Surfaces.Where(s => s.Name != "Dawn"), s => Assert.Equal(1f, s.Light));

        var e = Assert.Throws<HallFileException>(() => Room(1.5f));
        Assert.Contains("node 'Dawn': extras \"light\" is 1.5", e.Message);
        Assert.Contains("from 0 (dark) to 1", e.Message);
    }

    public static TheoryData<LocalizationMode, bool> Modes() => new()
    {
        { LocalizationMode.UntilSuccess, true },
        { LocalizationMode.KeepUpdate, true },
        { LocalizationMode.ContinousLocalize, true },
        // Once tries the first frame the map is loaded, and that frame saw the dark corner.
        { LocalizationMode.Once, false },
    };

    [Fact]
    public void With_the_lights_on_the_view_of_the_corner_localizes()
    {
        using var lit = new HallFixture(scanned.Directory, sensing: SensingMode.Device, hall: FreshBuiltInHall());
        var (session, worker) = Start(lit, scanned.Map, LocalizationMode.UntilSuccess, FacingP3, out var localized);
        lit.Host.RunSeconds(2);
        Assert.True(localized(), $"P3 in the light did not localize ({worker.LocalizationInliers} inliers)");
        lit.Runtime.Destroy(session.SceneObject);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void In_a_dark_corner_a_view_does_not_localize_and_the_localizer_keeps_trying_as_its_mode_says(LocalizationMode mode, bool localizesInTheLight)
    {
        // The map was scanned with the lights on (the class's fixture); now the corner is nearly dark.
        var hall = FreshBuiltInHall();
        foreach (var s in hall.Surfaces.Where(s => s.Name is "P3" or "P3Frame" or "WestWall")) s.Light = 0.02f;
        using var dark = new HallFixture(scanned.Directory, sensing: SensingMode.Device, hall: hall);
        var (session, worker) = Start(dark, scanned.Map, mode, FacingP3, out var localized);
        dark.Host.RunSeconds(2);
        Assert.False(localized(), $"P3 in the dark localized ({worker.LocalizationInliers} inliers)");
        Assert.InRange(worker.LocalizationInliers ?? 0, 0, DeviceSensing.Default.MinInliers - 1);

        dark.Look(FacingNorth.At, FacingNorth.Yaw, FacingNorth.Pitch);
        dark.Host.RunSeconds(2);
        Assert.Equal(localizesInTheLight, localized());
        if (!localizesInTheLight) Assert.True(worker.Localizer.OnceTried);
        dark.Runtime.Destroy(session.SceneObject);
    }

    // Loaded from its file anew: the shared copy of the built-in hall must keep its light.
    private static Hall FreshBuiltInHall() => HallFile.Load(Halls.Resolve(TestHalls.Assets, Halls.BuiltInName));

    private static (ArSdk.Session.ArSession, SparseMapWorker) Start(HallFixture f, MapInfo map, LocalizationMode mode, (Vector3 At, float Yaw, float Pitch) view, out Func<bool> localized)
    {
        f.Look(view.At, view.Yaw, view.Pitch);
        var (session, worker) = f.StartSession(mode);
        var controller = f.Manager(worker, map);
        var seen = false;
        controller.Localized += () => seen = true;
        worker.Localizer.StartLocalization();
        localized = () => seen;
        return (session, worker);
    }
}
