using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Tests.Demos;

/// <summary>At the start of the surface demos the box stands on the floor in plain view: on the screen, clear of every control and panel, not behind an exhibit.</summary>
public class SurfaceBoxStartTests
{
    [Theory]
    [InlineData("SurfaceTracking")]
    [InlineData("SurfaceTracking_ImageTarget")]
    public void The_box_starts_in_view_clear_of_the_interface(string scene)
    {
        var app = new DemoTestApp(scene);
        app.UntilTracking();
        var box = app.Object("TouchControl").Transform;
        var camera = app.Runtime.MainCamera!;

        // The box's screen rectangle, from its eight corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            var p = camera.WorldToScreenPoint(box.TransformPoint(corner));
            Assert.True(p.Z > 0, $"a corner of the box is behind the camera: {p}");
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var screen = app.Runtime.Screen;
        Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= screen.Width && max.Y <= screen.Height, $"the box spans {min}..{max}, off the screen");

        foreach (var graphic in app.Runtime.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Graphic>()).OfType<Graphic>())
        {
            if (!graphic.RaycastTarget || graphic.SceneObject.GetComponent<RectTransform>() is not { } rect) continue;
            var r = rect.Rect;
            var overlaps = min.X < r.XMax && r.X < max.X && min.Y < r.YMax && r.Y < max.Y;
            Assert.False(overlaps, $"the box ({min}..{max}) lies under '{graphic.SceneObject.Path}' ({r})");
        }

        // Nothing of the hall between the camera and the box's middle.
        var session = app.Component<ArSession>();
        var eye = session.WorldToHall(camera.Transform.Position);
        var middle = session.WorldToHall(box.Position);
        Assert.True(app.Sdk.Hall.IsVisible(eye, middle), $"the box at {middle} in the hall is hidden from the camera at {eye}");
        Assert.True(Math.Abs(middle.Y - 0.15f) < 0.01f, $"the box stands on the floor: its middle is at {middle.Y} m");
    }
}
