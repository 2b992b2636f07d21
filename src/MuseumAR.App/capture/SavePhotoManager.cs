using System.Globalization;
using MuseumAR.Device.Bridge;
using MuseumAR.Device.Ios;
using MuseumAR.Device.Storage;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

/// <summary>
/// Saves what the main camera shows into the device's Screenshots folder as a PNG named after the
/// local time, asks Android's media scanner to index it, then calls a completion action. The save
/// is synchronous. One shared instance for the run, made from the run it serves on first use.
/// </summary>
public sealed class SavePhotoManager
{
    /// <summary>The Android folder the pictures go to.</summary>
    public const string ScreenshotsFolder = "/mnt/sdcard/Pictures/Screenshots/";

    private static readonly RunStatic<SavePhotoManager> instance = new(run => new SavePhotoManager(run));

    private readonly EngineRuntime runtime;

    private SavePhotoManager(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>The shared instance of the app run it is asked for in, made on first use.</summary>
    public static SavePhotoManager Instance => instance.Value;

    /// <summary>
    /// The gallery's file name for a local time: "image{H}:{M}:{S}.png" without leading zeros
    /// (9:05:03 gives "image9:5:3.png"). The gallery and the pictures already stored rely on this
    /// form, so two pictures taken within one second share a name and the second replaces the first.
    /// </summary>
    public static string FileNameFor(DateTime local) =>
        string.Format(CultureInfo.InvariantCulture, "image{0}:{1}:{2}.png", local.Hour, local.Minute, local.Second);

    /// <summary>
    /// Takes the picture and saves it as the platform does (Android: the Screenshots folder and a
    /// media scan; iOS: the persistent data directory and the native SavePhoto; elsewhere nothing
    /// is written), then invokes <paramref name="call"/> — also when the save failed, so whoever
    /// changed the interface for the picture gets to restore it. A failure outside the guarded
    /// write passes on to the caller after <paramref name="call"/> has run.
    /// </summary>
    public void SavePhoto(Action? call = null)
    {
        try
        {
            Save(runtime);
        }
        finally
        {
            call?.Invoke();
        }
    }

    /// <summary>
    /// Asks Android's media scanner to index the files (device paths); the scan is not awaited.
    /// Class-level and given only the paths, so it asks through the run of the shared instance.
    /// </summary>
    public static void ScanFile(string[] path) => ScanFile(Instance.runtime, path);

    private static void ScanFile(EngineRuntime runtime, string[] path)
    {
        using var player = new JavaClass(runtime, "com.museumar.engine.Player");
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var connection = new JavaObject(runtime, "android.media.MediaScannerConnection", activity, null);
        connection.CallStatic("scanFile", activity, path, null, null);
    }

    private static void Save(EngineRuntime runtime)
    {
        var fileName = FileNameFor(runtime.Clock.Now);
        var png = CameraPicture.Png(runtime);
        switch (runtime.App.Platform)
        {
            case RuntimePlatform.IPhone:
            {
                // A fresh install has no persistent folder until something is saved there: the first picture makes it.
                var folder = runtime.App.PersistentDataPath;
                if (!runtime.Files.DirectoryExists(folder)) runtime.Files.CreateDirectory(folder);
                var path = folder + "/" + fileName;
                runtime.Files.WriteAllBytes(path, png);
                IosPhotoHook.Of(runtime).Save(path); // the iOS build's native SavePhoto
                break;
            }
            case RuntimePlatform.Android:
            {
                var folder = AndroidStorage.MapPath(runtime, ScreenshotsFolder);
                if (!runtime.Files.DirectoryExists(folder)) runtime.Files.CreateDirectory(folder);
                var devicePath = ScreenshotsFolder + fileName;
                try
                {
                    runtime.Files.Replace(AndroidStorage.MapPath(runtime, devicePath), png);
                    ScanFile(runtime, new[] { devicePath });
                }
                catch (Exception e)
                {
                    runtime.Log.Info($"Saving the screenshot '{devicePath}' failed: {e}");
                }
                break;
            }
        }
    }
}
