using System.Collections;
using MuseumAR.ArSdk;
using MuseumAR.Device.Bridge;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Tasks;

/// <summary>
/// Share button: lets the engine capture the screen into a file, waits for it, and hands the
/// picture to Android's share sheet through an intent built over the Java bridge, under the
/// chooser "Share Picture". One share runs at a time.
/// </summary>
public sealed class ScreenShotShare : Component
{
    /// <summary>Title of the Android chooser that lists the apps to share with.</summary>
    public const string ChooserTitle = "Share Picture";

    /// <summary>What the user sees where there is no Java bridge to share through.</summary>
    public const string NeedsAndroidMessage = "Sharing needs Android (run with --platform android)";

    /// <summary>The text sent along with the picture.</summary>
    public string? ShareMessage;

    /// <summary>File name of the screenshot, inside the persistent data directory.</summary>
    public string ScreenshotName = "OrwickScreenshot.png";

    /// <summary>True from the start of a share until its intent has been started (or the share gave up).</summary>
    public bool isProcessing;

    /// <summary>The share button's handler: starts a share unless one is running.</summary>
    public void Share()
    {
        if (isProcessing) return;
        StartTask(ShareScreenshot());
    }

    /// <summary>Why a setting cannot name a file inside the persistent data directory, or null when it can: it must be one plain file name.</summary>
    public static string? WhyNotAFileName(string? name) => name switch
    {
        null or "" => "it is empty",
        _ when string.IsNullOrWhiteSpace(name) => "it is only blanks",
        "." or ".." => $"\"{name}\" is not a file name",
        _ when name.IndexOfAny(['/', '\\']) >= 0 => $"\"{name}\" holds a directory separator",
        _ when name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 => $"\"{name}\" holds a character that file names cannot hold",
        _ => null,
    };

    /// <summary>The share itself, as a frame task: capture, wait a second for the file, start the intent.</summary>
    public IEnumerator ShareScreenshot()
    {
        // The setting comes from the scene and becomes a path: it must not reach outside the folder.
        if (WhyNotAFileName(ScreenshotName) is { } bad)
        {
            Runtime.Log.Error($"ScreenShotShare: ScreenshotName cannot name the screenshot's file: {bad}; nothing is shared");
            yield break;
        }
        isProcessing = true;
        // A failing step must not leave the flag set: the button would stay dead until the scene reloads.
        try
        {
            yield return Wait.EndOfFrame;
            var path = Runtime.App.PersistentDataPath + "/" + ScreenshotName;
            Runtime.Rendering.CaptureScreenshot(ScreenshotName);
            yield return Wait.Seconds(1.0);
            if (Runtime.App.Platform != RuntimePlatform.Editor) ShareFile(path);
        }
        finally
        {
            isProcessing = false;
        }
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        // Hiding the component ends its frame task without running it to the end.
        isProcessing = false;
    }

    private void ShareFile(string path)
    {
        if (!Runtime.Files.FileExists(path))
        {
            Runtime.Log.Error($"ScreenShotShare: the screen capture '{path}' was not written; nothing is shared");
            return;
        }
        try
        {
            StartShareIntent(path);
        }
        catch (JavaBridgeException e) when (Runtime.App.Platform != RuntimePlatform.Android)
        {
            Runtime.Log.Warning($"ScreenShotShare: no share sheet on {Runtime.App.Platform}: {e.Message}");
            HallSense.Of(Runtime).Popup.Enqueue(NeedsAndroidMessage, 5f);
        }
    }

    private void StartShareIntent(string path)
    {
        using var intentClass = new JavaClass(Runtime, "android.content.Intent");
        using var intentObject = new JavaObject(Runtime, "android.content.Intent");
        // The builder calls hand back the intent itself; those handles are not needed.
        intentObject.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        using var uriClass = new JavaClass(Runtime, "android.net.Uri");
        using var uriObject = uriClass.CallStatic<JavaObject>("parse", "file://" + path);
        intentObject.Call("putExtra", intentClass.GetStatic<string>("EXTRA_STREAM"), uriObject);
        intentObject.Call("setType", "image/png");
        intentObject.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), ShareMessage);
        using var player = new JavaClass(Runtime, "com.museumar.engine.Player");
        using var currentActivity = player.GetStatic<JavaObject>("currentActivity");
        using var chooser = intentClass.CallStatic<JavaObject>("createChooser", intentObject, ChooserTitle);
        currentActivity.Call("startActivity", chooser);
    }
}
