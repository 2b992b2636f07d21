using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Physics;

namespace MuseumAR.Engine.Rendering;

/// <summary>A perspective camera. It looks along its object's −Z; screen points are pixels, origin bottom-left.</summary>
public class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClip = 0.05f;

    /// <summary>Distance of the far clipping plane.</summary>
    public float FarClip = 200f;

    /// <summary>True for the scene's main camera.</summary>
    public bool IsMain;

    /// <summary>Colour the camera clears to before drawing.</summary>
    public Color Background = new(0.08f, 0.08f, 0.1f, 1f);

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTexture? TargetTexture;

    /// <inheritdoc />
    protected internal override void OnEnabled() => RenderState.Of(Runtime).EnabledCameras.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisabled() => RenderState.Of(Runtime).EnabledCameras.Remove(this);

    /// <summary>Width over height of the image the camera draws (its target's, else the screen's).</summary>
    public float Aspect => TargetTexture is { } target ? (float)target.Width / target.Height : (float)Runtime.Screen.Width / Runtime.Screen.Height;

    /// <summary>Width in pixels of the image the camera draws.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Runtime.Screen.Width;

    /// <summary>Height in pixels of the image the camera draws.</summary>
    public int PixelHeight => TargetTexture?.Height ?? Runtime.Screen.Height;

    /// <summary>Renders the camera once now, into its target texture (or the screen), after-render hooks included.</summary>
    public void Render() => Runtime.Renderer.RenderCamera(Runtime, this);

    /// <summary>True when a component on the camera's object wants the rendered image.</summary>
    public bool HasAfterRenderHooks
    {
        get
        {
            var components = SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is IAfterRenderHook && components[i].IsActiveAndEnabled) return true;
            return false;
        }
    }

    /// <summary>Hands the rendered image to each hook of the camera's object in turn; a hook that throws is logged and the others still run.</summary>
    public void RunAfterRenderHooks(RenderTexture source, RenderTexture? destination)
    {
        var components = SceneObject.Components;
        var count = components.Count; // hooks added by a hook wait for the next render
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not IAfterRenderHook hook || !components[i].IsActiveAndEnabled) continue;
            try { hook.OnAfterRender(source, destination); }
            catch (Exception e) { Runtime.Log.Error($"The after-render hook {components[i]} failed: {e}"); }
        }
    }

    /// <summary>World-to-camera matrix.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>Camera-to-clip matrix.</summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, NearClip, FarClip);

    /// <summary>A ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 pixel) =>
        ViewportPointToRay(new Vector2(pixel.X / Runtime.Screen.Width, pixel.Y / Runtime.Screen.Height));

    /// <summary>A ray from the camera through a point of the view in 0..1, origin bottom-left.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var x = (viewport.X * 2 - 1) * tan * Aspect;
        var y = (viewport.Y * 2 - 1) * tan;
        var local = Vector3.Normalize(new Vector3(x, y, -1));
        return new Ray(Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>Projects a world point to the screen: x and y in pixels (origin bottom-left), z the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        var depth = -local.Z;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        var nx = local.X / (depth * tan * Aspect);
        var ny = local.Y / (depth * tan);
        return new Vector3((nx + 1) * 0.5f * Runtime.Screen.Width, (ny + 1) * 0.5f * Runtime.Screen.Height, depth);
    }
}
