using System.Numerics;
using MuseumAR.ArSdk.ImageTracking;

namespace MuseumAR.ArSdk.Tests.ImageTracking;

public class ImageTargetTests
{
    [Fact]
    public void A_painting_in_view_is_found_and_followed_and_lost_when_out_of_view()
    {
        using var f = new HallFixture();
        f.Look(new Vector3(-3, 1.6f, -2), 180); // back to P1
        var (session, _) = f.StartSession();
        var target = f.Runtime.CreateObject("ImageTarget").AddComponent<ImageTargetController>();
        target.TargetName = "P1";
        var events = new List<string>();
        target.TargetFound += () => events.Add("found");
        target.TargetLost += () => events.Add("lost");
        f.Host.RunSeconds(2);
        Assert.Empty(events);
        Assert.Equal(1.5f, target.Target!.AspectRatio, 3);

        f.Look(new Vector3(-3, 1.6f, -2), 0); // facing P1, 2.5 m away
        f.Host.RunFrames(2);
        Assert.Equal(new[] { "found" }, events);
        var centre = session.WorldToHall(target.Transform.Position);
        Assert.True(Vector3.Distance(centre, new Vector3(-3, 1.6f, -4.48f)) < 0.01f, $"target at {centre}");
        Assert.Equal(1.2f, target.Transform.LocalScale.X, 3);

        f.Look(new Vector3(-3, 1.6f, -2), 90); // P1 out of view
        f.Host.RunFrames(2);
        Assert.Equal(new[] { "found", "lost" }, events);
    }

    [Theory]
    [InlineData(-6.2f, -4.0f, 0)]   // at a grazing angle along the north wall
    [InlineData(0f, 1.5f, 3)]       // from the start pose, P1 too far off to the side and far away
    public void A_painting_seen_edge_on_or_barely_is_not_found(float x, float z, float yaw)
    {
        using var f = new HallFixture();
        f.Look(new Vector3(x, 1.6f, z), yaw);
        f.StartSession();
        var target = f.Runtime.CreateObject("ImageTarget").AddComponent<ImageTargetController>();
        target.TargetName = "P1";
        var found = 0;
        target.TargetFound += () => found++;
        f.Host.RunSeconds(2);
        Assert.Equal(0, found);
    }
}
