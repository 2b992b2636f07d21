using MuseumAR.Engine;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

/// <summary>What the main camera alone shows, as the gallery saves it and the photo share sends it.</summary>
internal static class CameraPicture
{
    /// <summary>The main camera rendered once into a screen-sized target, read back as RGB and encoded as PNG: the camera's view without the interface.</summary>
    public static byte[] Png(EngineRuntime runtime)
    {
        var camera = runtime.MainCamera ?? throw new InvalidOperationException("the screenshot needs a main camera, and the scene has none");
        int width = runtime.Screen.Width, height = runtime.Screen.Height;
        var target = new RenderTexture(width, height, 24) { Name = "ScreenshotTarget" };
        var picture = new Texture2D(width, height, TextureFormat.Rgb24) { Name = "Screenshot" };
        try
        {
            camera.TargetTexture = target;
            camera.Render();
            runtime.Rendering.ActiveTarget = target;
            runtime.Rendering.ReadPixels(picture, new Rect(0, 0, width, height), 0, 0);
            picture.Apply();
        }
        finally
        {
            // The camera must go back to the screen even when the read failed, or the view stays dark.
            camera.TargetTexture = null;
            runtime.Rendering.ActiveTarget = null;
            target.Destroy();
        }
        try
        {
            return picture.EncodeToPng();
        }
        finally
        {
            picture.Destroy();
        }
    }
}
