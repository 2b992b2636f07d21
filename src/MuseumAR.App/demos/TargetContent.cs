using System.Numerics;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.ObjectTracking;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.App.Demos;

/// <summary>
/// What a tracking demo shows on a target: the meshes under this object, drawn only while its
/// target is tracked. On an image target, <see cref="Fit"/> takes the picture's proportions (the
/// target's object carries a scale of the picture's width, so a unit quad under it fits the
/// picture once its height is 1/aspect).
/// </summary>
public sealed class TargetContent : Component
{
    /// <summary>The image target the content stands on; or null, with <see cref="Object"/>.</summary>
    public ImageTargetController? Image;

    /// <summary>The object target the content stands on; or null, with <see cref="Image"/>.</summary>
    public ObjectTargetController? Object;

    /// <summary>The part of the content laid over an image target's picture, scaled to its proportions when it is first found.</summary>
    public Transform? Fit;

    private readonly List<MeshRenderer> renderers = new();
    private bool shown = true;
    private bool fitted;

    /// <summary>True while the target is tracked, so the content shows.</summary>
    public bool Shown => shown;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        Collect(Transform);
        Show(false);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var tracked = Image.IsAlive() ? Image.IsTracked : Object.IsAlive() && Object.IsTracked;
        if (tracked && !fitted && Fit is not null && Image.IsAlive() && Image.Target is { } target)
        {
            Fit!.LocalScale = new Vector3(1, 1 / target.AspectRatio, 1);
            fitted = true;
        }
        if (tracked != shown) Show(tracked);
    }

    private void Show(bool on)
    {
        shown = on;
        foreach (var r in renderers)
            if (r.IsAlive()) r.Enabled = on;
    }

    private void Collect(Transform t)
    {
        foreach (var r in t.SceneObject.GetComponents<MeshRenderer>()) renderers.Add(r);
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }
}
