using MuseumAR.App.Scenes;
using MuseumAR.Device.Sharing;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Files;

/// <summary>
/// Share-photo control: shares the camera's view of the hall without any of the interface (the
/// picture the gallery button saves) through the native share-sheet plugin, as a PNG in the
/// temporary cache directory. Nothing on screen changes for it, so it needs no frame of its own.
/// A file that cannot be written is logged and told in the message popup; nothing is shared then.
/// </summary>
public sealed class PhotoShare : Component
{
    /// <summary>Name of the shared file in the temporary cache directory; each share overwrites it.</summary>
    public const string FileName = "MuseumAR_photo.png";

    /// <summary>Subject of the share.</summary>
    public const string Subject = "A photo from the museum hall";

    /// <summary>What the user is told when the photo could not be written, before the reason.</summary>
    public const string FailedMessage = "The photo could not be shared: ";

    /// <summary>The text sent along with the photo.</summary>
    public string ShareText = "";

    /// <summary>The share button's handler: takes the camera's picture, writes it and opens the share sheet with it.</summary>
    public void Share()
    {
        var png = CameraPicture.Png(Runtime);
        var folder = Runtime.App.TemporaryCachePath;
        var path = Path.Combine(folder, FileName);
        try
        {
            if (!Runtime.Files.DirectoryExists(folder)) Runtime.Files.CreateDirectory(folder);
            Runtime.Files.Replace(path, png);
        }
        catch (Exception e) when (FileFailure.Is(e))
        {
            Runtime.Log.Error($"PhotoShare: the photo '{path}' could not be written: {e.Message}");
            Popup.Show(Runtime, FailedMessage + e.Message, 5);
            return;
        }
        new ShareRequest(Runtime).AddFile(path, "image/png").SetSubject(Subject).SetText(ShareText).Share();
    }
}
