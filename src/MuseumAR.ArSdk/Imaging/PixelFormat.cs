namespace MuseumAR.ArSdk.Imaging;

/// <summary>How an image's bytes hold its pixels.</summary>
public enum PixelFormat
{
    /// <summary>Three bytes a pixel: red, green, blue.</summary>
    RGB888,
    /// <summary>Four bytes a pixel: red, green, blue, alpha.</summary>
    RGBA8888,
    /// <summary>One byte a pixel: grey.</summary>
    Gray,
}
