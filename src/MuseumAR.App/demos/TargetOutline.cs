using System.Numerics;
using MuseumAR.ArSdk.ObjectTracking;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.App.Demos;

/// <summary>
/// The outline of an object target: its model in the mesh filters of this object and its children
/// (its lines, and a see-through shell), drawn a touch larger about the model's middle, so they
/// stand clear of the object's own surface.
/// </summary>
public sealed class TargetOutline : Component
{
    /// <summary>The object target whose model is outlined.</summary>
    public ObjectTargetController? Target;

    /// <summary>How much larger than the object the outline is drawn.</summary>
    public float Grow = 1.03f;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (!Target.IsAlive() || Target.Target is not { Model: { } model } target) return;
        foreach (var filter in SceneObject.GetComponentsInChildren<MeshFilter>(includeInactive: true)) filter.Mesh = model;
        // Larger about the middle of the model, whose origin is the middle of its base.
        Transform.LocalScale = new Vector3(Grow);
        Transform.LocalPosition = new Vector3(0, -(Grow - 1) * target.Size.Y / 2, 0);
    }
}
