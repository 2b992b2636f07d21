using MuseumAR.App.Scenes;
using MuseumAR.App.Tests.Demos;
using MuseumAR.ArSdk;
using MuseumAR.Device.Android;
using MuseumAR.Engine;
using MuseumAR.Engine.Platform;

namespace MuseumAR.App.Tests.Launcher;

/// <summary>The camera permission asked at start, and every AR scene without it.</summary>
public class CameraPermissionTests
{
    private const string Camera = AndroidDevice.CameraPermission;

    private static int Asked(DemoTestApp app) =>
        app.Runtime.Log.Entries.Count(e => e.Text.StartsWith($"Android asked the user for {Camera}", StringComparison.Ordinal));

    [Theory]
    [InlineData(23, 1, true)]
    [InlineData(28, 1, true)]
    [InlineData(22, 0, true)]  // granted with the install: nothing to ask
    public void On_android_the_app_asks_once_one_frame_after_its_first_scene_and_never_again(int apiLevel, int dialogs, bool held)
    {
        var app = new DemoTestApp("Launcher", new EngineOptions { Platform = RuntimePlatform.Android }, apiLevel);
        var request = app.Object("CameraPermission").GetComponent<CameraPermission>()!;
        Assert.Null(request.Granted);
        Assert.Equal(0, Asked(app)); // frame 0 has run: the launcher is up, the dialog not yet

        app.Host.RunFrames(1);
        Assert.Equal(held, request.Granted);
        Assert.Equal(dialogs, Asked(app));

        app.Runtime.LoadScene("MotionTracking");
        app.Host.RunSeconds(1);
        app.Runtime.LoadScene("Launcher");
        app.Host.RunSeconds(1);
        Assert.Equal(dialogs, Asked(app));
        Assert.True(app.Object("CameraPermission").SurvivesSceneLoads);
    }

    [Fact]
    public void Off_android_nothing_is_asked_and_no_request_is_made()
    {
        var app = new DemoTestApp("Launcher");
        app.Host.RunFrames(2);
        Assert.DoesNotContain(app.Runtime.AllObjects(), o => o.Name == "CameraPermission");
        Assert.Equal(0, Asked(app));
    }

    public static TheoryData<string, bool> EveryScene()
    {
        var data = new TheoryData<string, bool>();
        foreach (var e in SceneList.Entries) data.Add(e.Name, e.UsesCamera);
        return data;
    }

    // The notice is a canvas of its own: a scene that runs no AR session could never show it, so it has none.
    [Theory]
    [MemberData(nameof(EveryScene))]
    public void Only_a_scene_with_an_ar_session_carries_the_notice(string scene, bool usesCamera)
    {
        var app = new DemoTestApp(scene, new EngineOptions { Platform = RuntimePlatform.Android }, 28);
        app.Host.RunFrames(2);
        Assert.Equal(usesCamera ? 1 : 0, app.Runtime.AllObjects().Count(o => o.Name == "CameraNotice"));
        if (scene == "SparseSpatialMap") app.Tap(app.CentreOf("Create"));
        app.Host.RunFrames(2);
        Assert.Equal(usesCamera, app.Sdk.CurrentSession is not null);
    }

    public static TheoryData<string> LauncherScenes()
    {
        var data = new TheoryData<string>();
        foreach (var e in SceneList.Entries.Where(e => e.OnLauncher)) data.Add(e.Name);
        return data;
    }

    // Every scene the launcher opens: with the camera denied at start its AR session (the editor's
    // opens with a view, not with the scene) has no camera and the notice says so; granted, no notice.
    [Theory]
    [MemberData(nameof(LauncherScenes))]
    public void Denied_every_ar_scene_opens_without_a_camera_and_says_so_and_granted_none_does(string scene)
    {
        foreach (var grant in new[] { false, true })
        {
            var app = new DemoTestApp("Launcher", new EngineOptions { Platform = RuntimePlatform.Android }, 28);
            AndroidDevice.Of(app.Runtime).AnswerPermission(Camera, grant);
            app.Host.RunFrames(1);
            app.Runtime.LoadScene(scene);
            app.Host.RunSeconds(2);
            if (scene == "SparseSpatialMap")
            {
                Assert.Null(app.Sdk.CurrentSession);
                app.Tap(app.CentreOf("Create"));
                app.Host.RunSeconds(2);
            }

            var session = app.Sdk.CurrentSession;
            Assert.True(session is not null, $"{scene} runs no AR session");
            Assert.Equal(grant, session!.HasCamera);
            Assert.Equal(!grant, app.Object("CameraNoticePanel").ActiveSelf);
            Assert.Equal(!grant, app.Runtime.Log.Entries.Any(e => e.Text.Contains("has no camera", StringComparison.Ordinal)));
            Assert.Empty(app.Errors);
        }
    }

    [Fact]
    public void The_launcher_has_no_notice_and_works_without_the_camera()
    {
        var app = new DemoTestApp("Launcher", new EngineOptions { Platform = RuntimePlatform.Android }, 28);
        AndroidDevice.Of(app.Runtime).AnswerPermission(Camera, grant: false);
        app.Host.RunSeconds(1);
        Assert.DoesNotContain(app.Runtime.AllObjects(), o => o.Name is "CameraNotice" or "CameraNoticePanel");
        app.Tap(app.CentreOf("MotionTracking"));
        Assert.True(app.Runtime.AllObjects().Single(o => o.Path.EndsWith("MotionTracking/Start", StringComparison.Ordinal)).ActiveInHierarchy);
        Assert.Empty(app.Errors);
    }
}
