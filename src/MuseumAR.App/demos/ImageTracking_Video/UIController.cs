using MuseumAR.App.Demos;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace ImageTracking_Video;

/// <summary>
/// The status panel of the image-target video and its aspect-mode button. The panel on the painting
/// shows the video through a picture of the painting's proportions, made when the painting is first
/// found; the button steps the player's aspect mode, which lays each frame into that picture.
/// </summary>
public sealed class UIController : Component
{
    /// <summary>Receives the status text every frame.</summary>
    public Label? Status;

    /// <summary>The image target the video panel sits on.</summary>
    public ImageTargetController? Target;

    /// <summary>The video panel's player.</summary>
    public VideoPlayer? Player;

    /// <summary>Height in pixels of the picture the video is laid into; its width follows the target image's proportions.</summary>
    public int PictureHeight = 320;

    private static readonly string[] ModeNames = Enum.GetNames<VideoAspectMode>();
    private static readonly string[] HelpLines = { "Change Aspect Mode: Tap Aspect Mode" };

    private readonly StatusText text = new();
    private Texture2D? picture;

    /// <summary>The aspect-mode button: the player's next mode, after the last the first again.</summary>
    public void SwitchAspectMode()
    {
        if (Player.IsAlive()) Player.AspectMode = VideoAspect.Next(Player.AspectMode);
    }

    /// <summary>The name the panel shows for an aspect mode.</summary>
    public static string NameOf(VideoAspectMode mode) => ModeNames[(int)mode];

    /// <summary>The picture's size for a target image of an aspect ratio (width over height) and a height.</summary>
    public static (int Width, int Height) PictureSize(float aspectRatio, int height) =>
        (Math.Max(1, (int)MathF.Round(height * aspectRatio)), height);

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (Target.IsAlive()) Target.TargetFound += MakePicture;
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (Target.IsAlive()) Target.TargetFound -= MakePicture;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Status.IsAlive()) Status.Text = BuildStatus();
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (Player.IsAlive() && Player.TargetTexture == picture) Player.TargetTexture = null;
        Runtime.Destroy(picture);
        picture = null;
    }

    // Made once: the target image keeps its proportions.
    private void MakePicture()
    {
        if (picture is not null || !Player.IsAlive() || Target?.Target is not { } image) return;
        var (width, height) = PictureSize(image.AspectRatio, Math.Max(1, PictureHeight));
        picture = new Texture2D(width, height, TextureFormat.Rgb24) { Name = $"{Player.SceneObject.Name} picture" };
        Player.TargetTexture = picture;
    }

    private string BuildStatus()
    {
        text.Begin(Runtime);
        var line = text.Line().Append("Image Target: ");
        if (Target.IsAlive()) line.Append(Target.TargetName).Append(Target.IsTracked ? " (Tracked)" : " (Not Tracked)");
        else line.Append(StatusLines.Missing);
        line = text.Line().Append("Video: ");
        if (!Player.IsAlive()) line.Append(StatusLines.Missing);
        else if (!Player.IsPrepared) line.Append("Not Prepared");
        else line.Append(Player.IsPlaying ? "Playing " : "Paused ").Append(Player.Width).Append(" x ").Append(Player.Height);
        line = text.Line().Append("Panel: ");
        if (picture is null) line.Append(StatusLines.Missing);
        else line.Append(picture.Width).Append(" x ").Append(picture.Height);
        text.Line().Append("Aspect Mode: ").Append(Player.IsAlive() ? NameOf(Player.AspectMode) : StatusLines.Missing);
        StatusLines.GestureHelp(text, HelpLines);
        return text.Finish();
    }
}
