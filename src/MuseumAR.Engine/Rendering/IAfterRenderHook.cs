namespace MuseumAR.Engine.Rendering;

/// <summary>
/// A component on a camera's object that receives the camera's rendered image after each render.
/// Once a hook is there the image reaches its destination only through the hook (for instance by
/// <see cref="RenderState.Blit(Texture, RenderTexture?)"/>), so a hook that only looks must still copy it.
/// </summary>
public interface IAfterRenderHook
{
    /// <summary>Called after the camera rendered into <paramref name="source"/>; <paramref name="destination"/> is where the image must go (null: the screen).</summary>
    void OnAfterRender(RenderTexture source, RenderTexture? destination);
}
