using MuseumAR.App.Scenes;
using MuseumAR.App.Tests.Demos;
using MuseumAR.App.Tests.spatialmap;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Tests.Scenes;

/// <summary>
/// On a phone screen narrower than the default one, every scene's controls still stand on the
/// screen and clear of each other: layouts follow the screen's width through their anchors.
/// </summary>
public class ControlsFitTheScreenTests
{
    // The launcher and the scenes it opens, on the default screen and on a common smaller phone's.
    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var entry in SceneList.Entries.Where(e => e.OnLauncher || e.Name == SceneList.FirstScene))
            foreach (var (w, h) in new[] { (1080, 1920), (720, 1280) })
                data.Add(entry.Name, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_stands_on_the_screen_and_clear_of_the_others(string scene, int width, int height)
    {
        var app = new DemoTestApp(scene, new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        app.Host.RunSeconds(1);
        AssertControlsFit(app.Runtime, scene, width, height);
    }

    public static TheoryData<string, int, int> EditorViews() => new()
    {
        { "create", 1080, 1920 }, { "create", 720, 1280 },
        { "edit", 1080, 1920 }, { "edit", 720, 1280 },
        { "preview", 1080, 1920 }, { "preview", 720, 1280 },
        { "upload form", 1080, 1920 }, { "upload form", 720, 1280 },
        { "recycle bin", 1080, 1920 }, { "recycle bin", 720, 1280 },
    };

    [Theory]
    [MemberData(nameof(EditorViews))]
    public void Every_control_of_the_editors_views_stands_on_the_screen_and_clear_of_the_others(string view, int width, int height)
    {
        using var app = new MapSessionFixture(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        if (view == "create") app.OpenCreateAndScan();
        else if (view == "upload form")
        {
            app.OpenCreateAndScan();
            app.CreateView.Save(); // the form opens and grows to its full size
        }
        else if (view == "recycle bin") app.Click("RecycleBin"); // it asks first
        else
        {
            // A map hosted and selected, as the main view leaves it for Edit and Preview.
            var map = app.HostMap("Hall north");
            app.Views.SelectMaps([map]);
            app.Obj("MainView").SetActive(false);
            if (view == "edit") app.Views.LoadEditView(); else app.Views.LoadPreviewView();
        }
        app.Seconds(1);
        AssertControlsFit(app.Runtime, view, width, height);
    }

    private static void AssertControlsFit(EngineRuntime runtime, string scene, int width, int height)
    {
        var controls = runtime.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Selectable>() is { IsActiveAndEnabled: true } && o.GetComponent<RectTransform>() is not null)
            .ToList();
        var problems = new List<string>();
        foreach (var c in controls)
        {
            var r = c.GetComponent<RectTransform>()!.Rect;
            // A control in a scrolling list may lie above or below its window, never beside it.
            var area = Scroller(c);
            var room = area is null ? new Rect(0, 0, width, height) : area.GetComponent<RectTransform>()!.Rect;
            if (r.X < room.X - 0.5f || r.XMax > room.XMax + 0.5f || (area is null && (r.Y < -0.5f || r.YMax > height + 0.5f)))
                problems.Add($"{c.Path} at {r} leaves {(area is null ? "the screen" : area.Path)} {room}");
        }
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
            {
                if (Nested(controls[i], controls[j])) continue;
                var a = Shown(controls[i]);
                var b = Shown(controls[j]);
                if (a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f)
                    problems.Add($"{controls[i].Path} at {a} overlaps {controls[j].Path} at {b}");
            }
        Assert.True(problems.Count == 0, $"{scene} on {width}x{height}:\n" + string.Join("\n", problems));
    }

    // The part of a control that shows: inside a scrolling list, what its window leaves of it.
    private static Rect Shown(SceneObject o)
    {
        var r = o.GetComponent<RectTransform>()!.Rect;
        if (Scroller(o) is not { } area) return r;
        var w = area.GetComponent<RectTransform>()!.Rect;
        float x0 = MathF.Max(r.X, w.X), y0 = MathF.Max(r.Y, w.Y);
        return new Rect(x0, y0, MathF.Max(0, MathF.Min(r.XMax, w.XMax) - x0), MathF.Max(0, MathF.Min(r.YMax, w.YMax) - y0));
    }

    private static SceneObject? Scroller(SceneObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollArea>() is not null) return t.SceneObject;
        return null;
    }

    private static bool Nested(SceneObject a, SceneObject b)
    {
        for (var t = a.Transform.Parent; t is not null; t = t.Parent) if (t.SceneObject == b) return true;
        for (var t = b.Transform.Parent; t is not null; t = t.Parent) if (t.SceneObject == a) return true;
        return false;
    }
}
