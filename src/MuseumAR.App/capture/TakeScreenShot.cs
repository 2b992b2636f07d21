using System.Collections;
using MuseumAR.Device.Sharing;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Tasks;
using MuseumAR.Engine.Ui;

/// <summary>
/// Share-with-banner control: for one frame it hides two interface objects and shows a banner,
/// reads that frame from the screen into a PNG file in the temporary cache directory and hands it
/// to the native share-sheet plugin with a fixed subject and hashtags, then restores the interface.
/// </summary>
public sealed class TakeScreenShot : Component
{
    /// <summary>Name of the shared file in the temporary cache directory; each share overwrites it.</summary>
    public const string FileName = "Pandrel_share.png";

    /// <summary>Subject of the share.</summary>
    public const string Subject = "mira esta realidad aumentada";

    /// <summary>Text of the share.</summary>
    public const string Text = "#MorlencaCL #RealidadAumentada #Pandrel";

    /// <summary>Hidden while the screen is captured.</summary>
    public SceneObject? Apagar;

    /// <summary>Hidden while the screen is captured.</summary>
    public SceneObject? Apagar2;

    /// <summary>Shown only while the screen is captured.</summary>
    public SceneObject? Banner;

    /// <summary>The capture and share, as a frame task started by the scene's share control.</summary>
    public IEnumerator TakeSSAndShare()
    {
        CaptureVisibility.Enter(Apagar, Apagar2, Banner);
        // Whatever fails below (reading, encoding, writing, sharing), the interface comes back.
        try
        {
            yield return Wait.EndOfFrame; // the frame on screen is drawn with the capture visibility
            var path = Path.Combine(Runtime.App.TemporaryCachePath, FileName);
            WriteScreen(path);
            new ShareRequest(Runtime).AddFile(path).SetSubject(Subject).SetText(Text).Share();
        }
        finally
        {
            CaptureVisibility.Leave(Apagar, Apagar2, Banner);
        }
    }

    /// <summary>Starts <see cref="TakeSSAndShare"/>; what the scene's button calls.</summary>
    public void StartShare() => StartTask(TakeSSAndShare());

    private void WriteScreen(string path)
    {
        int width = Runtime.Screen.Width, height = Runtime.Screen.Height;
        var picture = new Texture2D(width, height, TextureFormat.Rgb24) { Name = "SharedScreen" };
        try
        {
            Runtime.Rendering.ReadPixels(picture, new Rect(0, 0, width, height), 0, 0);
            picture.Apply();
            var folder = Path.GetDirectoryName(path);
            if (folder is not null && !Runtime.Files.DirectoryExists(folder)) Runtime.Files.CreateDirectory(folder);
            Runtime.Files.Replace(path, picture.EncodeToPng());
        }
        finally
        {
            picture.Destroy();
        }
    }
}
