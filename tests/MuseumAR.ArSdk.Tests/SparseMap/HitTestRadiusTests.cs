using System.Numerics;
using MuseumAR.ArSdk.SparseMap;

namespace MuseumAR.ArSdk.Tests.SparseMap;

/// <summary>A map controller's hit test, left at its defaults, takes the points within 2% of the screen's width of the picked point.</summary>
public class HitTestRadiusTests
{
    // Points 2 m in front of the camera, each seen at this many screen widths from the screen's centre,
    // in four directions: right and up measure the same radius whatever the screen's shape.
    private static readonly float[] Offsets = [0.005f, 0.0195f, 0.0205f, 0.03f];
    private static readonly Vector2[] Directions = [Vector2.UnitX, Vector2.UnitY, -Vector2.UnitX, Vector2.Normalize(new Vector2(1, -1))];

    [Theory]
    [InlineData(1080, 1920)] // the default phone
    [InlineData(720, 1280)]  // a smaller one: the radius shrinks with the width
    [InlineData(1920, 1080)] // landscape: the width, not the height, sets it
    public void Points_within_two_percent_of_the_screen_width_are_hit_and_those_beyond_are_not(int width, int height)
    {
        using var f = new HallFixture(screen: (width, height));
        f.StartSession();
        f.Host.RunFrames(2); // the session's camera stands at the device's pose
        var camera = f.Sdk.CurrentSession!.Camera!;
        var controller = f.Runtime.Instantiate(HallFixture.ControllerTemplate).GetComponent<MapController>()!;
        controller.Transform.Position = new Vector3(0.4f, -0.2f, 0.7f); // a map frame that is not the session's

        var centre = new Vector2(width, height) / 2;
        var points = new List<Vector3>();
        var expected = new List<Vector3>();
        foreach (var direction in Directions)
            foreach (var offset in Offsets)
            {
                var ray = camera.ScreenPointToRay(centre + direction * offset * width);
                var local = controller.Transform.InverseTransformPoint(ray.Origin + ray.Direction * 2);
                points.Add(local);
                if (offset < 0.02f) expected.Add(local);
            }
        controller.Points.Set(points.ToArray());
        controller.NotePointsAdded();

        var hits = controller.HitTest(new Vector2(0.5f, 0.5f));

        Assert.Equal(expected.Count, hits.Count);
        foreach (var p in expected) Assert.Contains(p, hits);
    }
}
