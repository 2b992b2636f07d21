namespace MuseumAR.ArSdk.Imaging;

/// <summary>A buffer that wraps a byte array (not copied). Release it after use.</summary>
public sealed class ImageBuffer : IDisposable
{
    private byte[]? data;

    private ImageBuffer(byte[] data) => this.data = data;

    /// <summary>Wraps a byte array.</summary>
    public static ImageBuffer Wrap(byte[] data) => new(data ?? throw new ArgumentNullException(nameof(data)));

    /// <summary>The wrapped bytes; throws once released.</summary>
    public byte[] Data => data ?? throw new ObjectDisposedException(nameof(ImageBuffer));

    /// <summary>Size in bytes.</summary>
    public int Size => Data.Length;

    /// <summary>Releases the buffer.</summary>
    public void Dispose() => data = null;
}
