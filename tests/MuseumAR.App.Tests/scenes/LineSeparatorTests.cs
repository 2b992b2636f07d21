/*
 * Reads six multi-line texts of the app under six platforms and checks which characters join their
 * lines. Cases pairs each text with each platform and the separator expected there. For each case
 * Read starts a new app on that platform and drives it until the wanted text is up, by opening an
 * unknown scene, by loading the editor's create view or by waiting for tracking. The test then
 * splits the text by the expected separator and looks for leftovers.
 */
using AllSamplesLauncher;
using MuseumAR.App.Tests.Demos;
using MuseumAR.ArSdk;
using MuseumAR.Engine;
using MuseumAR.Engine.Platform;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.Scenes;

/// <summary>The status panels and the launcher's warning join their lines with the platform's separator: "\r\n" on the Windows player, "\n" everywhere else.</summary>
public class LineSeparatorTests
{
    public enum Text { MotionStatus, SurfaceStatus, MapBuildingStatus, BallGameStatus, EditorStatus, LauncherWarning }

    private static readonly RuntimePlatform[] Platforms =
        [RuntimePlatform.LinuxPlayer, RuntimePlatform.WindowsPlayer, RuntimePlatform.MacPlayer, RuntimePlatform.Editor, RuntimePlatform.Android, RuntimePlatform.IPhone];

    public static TheoryData<Text, RuntimePlatform, string> Cases()
    {
        var data = new TheoryData<Text, RuntimePlatform, string>();
        // Six texts times six platforms give 36 cases. The Editor value counts as "\n", as only
        // WindowsPlayer gets "\r\n".
        foreach (var text in Enum.GetValues<Text>())
            foreach (var platform in Platforms)
                data.Add(text, platform, platform == RuntimePlatform.WindowsPlayer ? "\r\n" : "\n");
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_are_joined_by_the_platforms_separator(Text which, RuntimePlatform platform, string separator)
    {
        var text = Read(which, new EngineOptions { Platform = platform });
        var lines = text.Split(separator);
        // If the separator never occurs, Split returns the whole text as one piece; asking for
        // four lines rules that out.
        Assert.True(lines.Length >= 4, $"{which} on {platform}: {lines.Length} line(s) in {Show(text)}");
        // Catches a mix-up both ways: "a\r\nb" split by "\n" leaves "a\r", and "a\nb" split by
        // "\r\n" stays whole with its "\n" inside.
        Assert.All(lines, l => Assert.False(l.Contains('\n') || l.Contains('\r'), $"{which} on {platform}: a line holds another separator in {Show(text)}"));
        // A separator at the end would only add an empty last piece, which the checks above let
        // through.
        Assert.False(text.EndsWith(separator, StringComparison.Ordinal), $"{which} on {platform}: a separator after the last line");
    }

    private static string Read(Text which, EngineOptions options)
    {
        switch (which)
        {
            case Text.LauncherWarning:
            {
                var app = new DemoTestApp("Launcher", options);
                app.Host.RunFrames(2);
                app.Component<MainScene>().OpenScene("NoSuchScene");
                // Just past the two seconds after which the warning appears, and well within the
                // ten seconds it stays.
                app.Host.RunSeconds(2.2);
                // Single throws unless exactly one visible message starts with the scene's name.
                return HallSense.Of(app.Runtime).Popup.Visible.Single(m => m.Text.StartsWith("NoSuchScene", StringComparison.Ordinal)).Text;
            }
            case Text.EditorStatus:
            {
                var app = new DemoTestApp("SparseSpatialMap", options);
                app.Host.RunFrames(3);
                // The editor's status shows only while a view has a session, so a view is opened
                // before the status is read.
                ViewManager.Instance!.LoadCreateView();
                app.Host.RunSeconds(1);
                return app.Status;
            }
            default:
            {
                // The last arm takes BallGameStatus and also any value not named here, so a new
                // Text member needs an arm of its own or it reads the ball game's status.
                var scene = which switch
                {
                    Text.MotionStatus => "MotionTracking",
                    Text.SurfaceStatus => "SurfaceTracking",
                    Text.MapBuildingStatus => "MapBuilding_Sparse",
                    _ => "SpatialMap_Dense_BallGame",
                };
                var app = new DemoTestApp(scene, options);
                app.UntilTracking();
                return app.Status;
            }
        }
    }

    /// <summary>
    /// Makes line breaks visible in failure messages, where "\r\n" and "\n" would otherwise look
    /// the same.
    /// </summary>
    private static string Show(string text) => "\"" + text.Replace("\r", "\\r").Replace("\n", "\\n").Replace("\t", "\\t") + "\"";
}
