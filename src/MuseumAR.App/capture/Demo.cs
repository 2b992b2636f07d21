using System.Collections;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Tasks;
using MuseumAR.Engine.Ui;

#pragma warning disable IDE1006 // the handlers keep the names the scene binds them by

/// <summary>
/// Screenshot-to-gallery button: hides two interface objects and shows a banner, flashes the
/// screen white and plays the shutter, saves the main camera's picture through
/// <see cref="SavePhotoManager"/>, and restores the interface when the save returns.
/// </summary>
public sealed class Demo : Component
{
    /// <summary>Hidden while the picture is taken.</summary>
    public SceneObject? Apagar;

    /// <summary>Hidden while the picture is taken.</summary>
    public SceneObject? Apagar2;

    /// <summary>Shown only while the picture is taken.</summary>
    public SceneObject? Banner;

    /// <summary>The full-screen flash overlay.</summary>
    public Image? transitioneffect;

    /// <summary>Plays the shutter sound (its clip is set in the scene).</summary>
    public AudioSource? audio_source;

    /// <summary>The screenshot button's handler; the picture is saved and the interface restored when it returns.</summary>
    public void screenshotclick()
    {
        Runtime.Log.Info("clicked screenshot btn");
        CaptureVisibility.Enter(Apagar, Apagar2, Banner);
        StartTask(showeffect());
        if (audio_source.IsAlive()) audio_source.Play();
        // SavePhoto runs the callback in every case, failures included, so the interface comes back.
        SavePhotoManager.Instance.SavePhoto(callback);
    }

    /// <summary>The completion action of the save: restores the interface.</summary>
    public void callback()
    {
        Runtime.Log.Info("screenshot over");
        CaptureVisibility.Leave(Apagar, Apagar2, Banner);
    }

    /// <summary>The flash, as a frame task: opaque white at once, then a fade out over 0.8 seconds of real time.</summary>
    public IEnumerator showeffect()
    {
        if (!transitioneffect.IsAlive()) yield break;
        transitioneffect!.Color = Color.White;
        transitioneffect.CrossFadeAlpha(1.0f, 0.01f, true);
        yield return Wait.Seconds(0.01);
        transitioneffect.CrossFadeAlpha(0.0f, 0.8f, true);
        yield return null;
    }
}
