namespace MuseumAR.Device.Android;

/// <summary>
/// An android.media.MediaScannerConnection. The app only makes one to reach the class's static
/// scanFile, so the object keeps its context and nothing else happens until a scan is asked for.
/// </summary>
internal sealed class MediaScannerConnection : JavaInstance
{
    public const string ClassName = "android.media.MediaScannerConnection";
    public const string Client = "android.media.MediaScannerConnection$MediaScannerConnectionClient";
    public const string ScanCompletedListener = "android.media.MediaScannerConnection$OnScanCompletedListener";

    public MediaScannerConnection(JavaInstance context) => Context = context;

    public JavaInstance Context { get; }

    public override string JavaClassName => ClassName;
}
