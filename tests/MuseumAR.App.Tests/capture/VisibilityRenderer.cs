using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Tests.Capture;

/// <summary>
/// A renderer that stands for a screen showing three objects: each frame it records which of them
/// are shown, and a read of the screen gives a picture whose red, green and blue say whether the
/// first, second and third object were on screen in the frame last drawn.
/// </summary>
public sealed class VisibilityRenderer(SceneObject first, SceneObject second, SceneObject third) : IRenderBackend
{
    private (bool, bool, bool) shown;

    /// <summary>What each frame drawn showed, in order.</summary>
    public List<(bool First, bool Second, bool Third)> Frames { get; } = new();

    public void RenderFrame(EngineRuntime runtime)
    {
        shown = (first.ActiveInHierarchy, second.ActiveInHierarchy, third.ActiveInHierarchy);
        Frames.Add(shown);
    }

    public void ReadPixels(EngineRuntime runtime, RenderTexture? source, Rect area, Texture2D into, int destX, int destY)
    {
        var colour = source is null
            ? new Color(shown.Item1 ? 1 : 0, shown.Item2 ? 1 : 0, shown.Item3 ? 1 : 0, 1)
            : new Color(0.5f, 0.5f, 0.5f, 1); // a render target: the camera's picture, without the interface
        into.Fill(colour);
    }
}
