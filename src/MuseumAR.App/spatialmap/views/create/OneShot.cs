using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// A one-frame capture of the main camera's rendered image into an RGB texture of the screen's
/// size, optionally drawn through the mirror material. Added to the camera's object for one
/// capture; it removes itself once it has handed the texture over.
/// </summary>
public sealed class OneShot : Component, IAfterRenderHook
{
    private bool mirror;
    private Action<Texture2D>? callback;
    private bool capturing;

    /// <summary>Asks for one capture; the callback receives the texture (and owns it) at the end of the next render. An absent callback asks for nothing.</summary>
    public void Shot(bool mirror, Action<Texture2D>? callback)
    {
        if (callback is null) return;
        this.mirror = mirror;
        this.callback = callback;
        capturing = true;
    }

    /// <inheritdoc />
    public void OnAfterRender(RenderTexture source, RenderTexture? destination)
    {
        // The screen shows what it would have shown without the capture.
        var rendering = Runtime.Rendering;
        rendering.Blit(source, destination);
        if (!capturing) return;
        capturing = false;

        var width = Runtime.Screen.Width;
        var height = Runtime.Screen.Height;
        var target = new RenderTexture(width, height, 0) { Name = "OneShot" };
        Texture2D texture;
        try
        {
            if (mirror && rendering.LoadMaterial("Sample_MirrorTexture") is { } shared)
                rendering.Blit(source, target, new Material(shared));
            else
                rendering.Blit(source, target);

            rendering.ActiveTarget = target;
            texture = new Texture2D(width, height, TextureFormat.Rgb24) { Name = "Snapshot" };
            rendering.ReadPixels(texture, new Rect(0, 0, width, height), 0, 0);
            texture.Apply();
        }
        finally
        {
            rendering.ActiveTarget = null;
            target.Destroy();
        }
        var receiver = callback;
        callback = null;
        Runtime.Destroy(this);
        receiver?.Invoke(texture);
    }
}
