using System.Numerics;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.SparseMap;

namespace MuseumAR.ArSdk.Tests.SparseMap;

public class LocalizationTests
{
    // A map of the north end of the hall, built from the start pose looking at P1, P2 and the cubes.
    private static MapInfo NorthMap(HallFixture f) => f.BuildAndHost("North", () =>
    {
        f.Look(new Vector3(0, 1.5f, 3), 0);
        f.Host.RunSeconds(3);
        f.Sdk.Device.MoveTo(new Vector3(0, 1.5f, 1), 15, -5, 3);
        f.Host.RunSeconds(3);
        f.Sdk.Device.MoveTo(new Vector3(0, 1.5f, 1), -15, -5, 3);
        f.Host.RunSeconds(3.5);
    });

    [Fact]
    public void A_hosted_map_localizes_in_a_new_session_and_map_local_points_land_on_the_same_physical_spot()
    {
        using var f = new HallFixture();
        var map = NorthMap(f);
        // The spot of the north wall at the centre of P1, in the first map's local frame.
        var stored = MapStorage.Read(f.Runtime.Files, f.Sdk.MapService.Folder, map.ID);
        var spotHall = new Vector3(-3, 1.6f, -4.48f);
        var spotLocal = stored.Pose.InverseTransformPoint(spotHall);

        // A new session from elsewhere: its coordinates differ from the first one's.
        f.Look(new Vector3(1.5f, 1.4f, 2.5f), 30, 0);
        var (session, worker) = f.StartSession();
        var controller = f.Manager(worker, map);
        var loaded = false;
        var localized = 0;
        controller.MapLoad += (info, ok, error) => { Assert.True(ok, error); Assert.Equal(map.ID, info.ID); Assert.Equal("North", info.Name); loaded = true; };
        controller.Localized += () => localized++;
        worker.Localizer.StartLocalization();
        Assert.True(f.Host.RunUntil(() => loaded, 600));
        f.Sdk.Device.MoveTo(new Vector3(0.5f, 1.5f, 2), 0, 0, 1);
        Assert.True(f.Host.RunUntil(() => localized > 0, 600));
        Assert.Same(controller, worker.LocalizedMap);

        var prop = f.Runtime.CreateObject("Prop");
        prop.Transform.SetParent(controller.Transform, false);
        prop.Transform.LocalPosition = spotLocal;
        var physical = session.WorldToHall(prop.Transform.Position);
        Assert.True(Vector3.Distance(physical, spotHall) < 0.01f, $"the prop stands at {physical}, not at {spotHall}");
        // The session's own coordinates are not the hall's: the point differs there.
        Assert.True(Vector3.Distance(prop.Transform.Position, spotHall) > 0.3f);
    }

    [Theory]
    [InlineData(LocalizationMode.KeepUpdate, true)]
    [InlineData(LocalizationMode.ContinousLocalize, true)]
    [InlineData(LocalizationMode.UntilSuccess, false)]
    [InlineData(LocalizationMode.Once, false)]
    public void Looking_away_stops_localization_only_in_the_keep_going_modes(LocalizationMode mode, bool stops)
    {
        using var f = new HallFixture();
        var map = NorthMap(f);
        f.Look(new Vector3(0, 1.5f, 2.5f), 0);
        var (_, worker) = f.StartSession(mode);
        var controller = f.Manager(worker, map);
        var (localized, stopped) = (0, 0);
        controller.Localized += () => localized++;
        controller.StopLocalized += () => stopped++;
        worker.Localizer.StartLocalization();
        Assert.True(f.Host.RunUntil(() => localized == 1, 600));

        f.Look(new Vector3(0, 1.5f, 2.5f), 180); // the doorway and the south wall: none of the map
        f.Host.RunSeconds(2);
        Assert.Equal(stops ? 1 : 0, stopped);
        Assert.Equal(stops ? null : controller, worker.LocalizedMap);

        f.Look(new Vector3(0, 1.5f, 2.5f), 0);
        f.Host.RunSeconds(2);
        Assert.Equal(stops ? 2 : 1, localized);
    }

    [Fact]
    public void Once_gives_up_when_the_first_try_sees_nothing()
    {
        using var f = new HallFixture();
        var map = NorthMap(f);
        f.Look(new Vector3(0, 1.5f, 2.5f), 180);
        var (_, worker) = f.StartSession(LocalizationMode.Once);
        var controller = f.Manager(worker, map);
        var localized = 0;
        controller.Localized += () => localized++;
        worker.Localizer.StartLocalization();
        f.Host.RunSeconds(3);
        f.Look(new Vector3(0, 1.5f, 2.5f), 0);
        f.Host.RunSeconds(2);
        Assert.Equal(0, localized);
        Assert.Null(worker.LocalizedMap);
    }

    [Fact]
    public void A_map_hidden_behind_a_plinth_is_not_seen()
    {
        using var f = new HallFixture();
        // A map of the cubes' plinth front only, then a view from behind the pyramid plinth toward a wall the map does not hold.
        var map = f.BuildAndHost("Cubes", () =>
        {
            f.Look(new Vector3(0, 0.6f, -0.6f), 0, -10);
            f.Host.RunSeconds(4);
        });
        f.Look(new Vector3(0, 0.6f, -2.4f), 180, -10); // behind the plinth, looking at its back side and beyond: the map's points are hidden
        var (_, worker) = f.StartSession(LocalizationMode.UntilSuccess);
        var controller = f.Manager(worker, map);
        var localized = 0;
        controller.Localized += () => localized++;
        worker.Localizer.StartLocalization();
        f.Host.RunSeconds(3);
        Assert.Equal(0, localized);
        f.Look(new Vector3(0, 0.6f, -0.6f), 0, -10);
        f.Host.RunSeconds(1);
        Assert.Equal(1, localized);
    }
}
