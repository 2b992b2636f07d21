using System.Collections;
using MuseumAR.Device.Android;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;

/// <summary>
/// Asks for the camera permission when the app starts, on Android 6 (API 23) and later, where the
/// user grants it at run time: once the first scene is on screen, as an app asks over its first
/// activity. The AR scenes need it for the camera; denied, they open without one and say so, and
/// the launcher works as ever. It lives on an object "CameraPermission" that survives scene loads.
/// </summary>
public sealed class CameraPermission : Component
{
    /// <summary>Puts the request on the run, before its first scene loads (Android runs only; elsewhere there is nothing to ask).</summary>
    public static void Install(EngineRuntime runtime)
    {
        if (runtime.Services.Find<AndroidDevice>() is null) return;
        var holder = runtime.CreateObject("CameraPermission");
        holder.AddComponent<CameraPermission>();
        runtime.KeepAcrossScenes(holder);
    }

    /// <summary>True once the request has been answered (or was not needed): whether the app holds the permission then.</summary>
    public bool? Granted { get; private set; }

    /// <inheritdoc />
    protected override void OnFirstFrame() => StartTask(AskOnceShown());

    // One frame after the first scene's: the launcher is on screen behind the dialog.
    private IEnumerator AskOnceShown()
    {
        yield return null;
        Granted = AndroidDevice.Of(Runtime).RequestPermission(AndroidDevice.CameraPermission);
    }
}
