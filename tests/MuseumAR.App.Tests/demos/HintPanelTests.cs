using MuseumAR.App.Demos;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Tests.Demos;

/// <summary>
/// The image-target scenes' hint panel, made in one place for all of them: on screen, clear of the
/// status panel and of every control, on the default screen and a smaller phone's, and saying where
/// to look until the target is found.
/// </summary>
public class HintPanelTests
{
    public static TheoryData<string, int, int, string> Scenes()
    {
        var data = new TheoryData<string, int, int, string>();
        foreach (var (w, h) in new[] { (1080, 1920), (720, 1280) })
        {
            data.Add("ImageTracking_Video", w, h, "Point the camera at the painting on the north wall, left of centre");
            data.Add("SpatialMap_Sparse_ImageTarget", w, h, "Point the camera at the painting on the north wall, left of centre");
            data.Add("Colouring3D", w, h, "Look at the colouring page Page1");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_hint_stands_on_the_screen_clear_of_the_status_and_the_controls_and_says_where_to_look(string scene, int width, int height, string hint)
    {
        var app = new DemoTestApp(scene, new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        app.Host.RunFrames(2);

        var panel = app.Object("HintPanel");
        Assert.NotNull(panel.GetComponent<TargetHint>());
        Assert.Equal(hint, app.Object("Hint").GetComponent<Label>()!.Text);
        var r = Rect(panel);
        Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"the hint at {r} leaves the {width}x{height} screen");
        var others = app.Runtime.AllObjects()
            .Where(o => o.ActiveInHierarchy && (o.Name == "StatusPanel" || o.GetComponent<Selectable>() is { IsActiveAndEnabled: true }) && o.GetComponent<RectTransform>() is not null)
            .ToList();
        Assert.NotEmpty(others);
        foreach (var o in others)
        {
            var b = Rect(o);
            Assert.False(r.X < b.XMax && b.X < r.XMax && r.Y < b.YMax && b.Y < r.YMax, $"the hint at {r} overlaps {o.Path} at {b}");
        }
    }

    private static Rect Rect(SceneObject o) => o.GetComponent<RectTransform>()!.Rect;
}
