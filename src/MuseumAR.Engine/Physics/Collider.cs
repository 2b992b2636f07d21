using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Physics;

/// <summary>A shape that ray casts and rigid bodies collide with; it follows its object's transform.</summary>
public abstract class Collider : Component
{
    /// <summary>The collision layer (0..31); ray casts choose layers with a mask.</summary>
    public int Layer;

    /// <summary>How much of the speed along the normal survives a bounce (0..1); a contact uses the mean of both sides.</summary>
    public float Bounciness = 0.3f;

    /// <summary>Friction against sliding (0..1): the sliding force is this × the normal force; a contact uses the mean of both sides.</summary>
    public float Friction = 0.4f;

    /// <summary>Friction that holds a contact still until the sliding force would exceed this × the normal force (never below <see cref="Friction"/>); mean of both sides.</summary>
    public float StaticFriction = 0.5f;

    /// <summary>Rolling resistance: the torque against rolling and spinning is at most this × the ball's radius × the normal force, so a rolling ball stops and rests on slopes up to atan(this); mean of both sides.</summary>
    public float RollingFriction = 0.08f;

    internal int worldIndex = -1;
    internal Rigidbody? body;
    internal Aabb worldBounds = Aabb.Empty;
    private int cachedVersion;
    private bool cached;

    /// <summary>True while the collider takes part in ray casts and collisions.</summary>
    public bool IsInWorld => worldIndex >= 0;

    /// <summary>The box around the shape in world coordinates, as of the last physics step or ray cast.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds => (worldBounds.Min, worldBounds.Max);

    /// <summary>Joins the physics world.</summary>
    protected internal override void OnEnabled() => Runtime.Physics.Add(this);

    /// <summary>Leaves the physics world.</summary>
    protected internal override void OnDisabled() => Runtime.Physics.Remove(this);

    /// <summary>Leaves the physics world (again, if disabling already did).</summary>
    protected internal override void OnDestroyed() => Runtime.Physics.Remove(this);

    /// <summary>Recomputes the world-space shape when the transform or the settings changed since the last time; true when it did.</summary>
    internal bool Refresh()
    {
        var version = Transform.Version;
        if (cached && version == cachedVersion && !SettingsChanged()) return false;
        cachedVersion = version;
        cached = true;
        UpdateWorld(Transform);
        return true;
    }

    /// <summary>Forgets the cached world shape, so the next refresh recomputes it.</summary>
    internal void Invalidate() => cached = false;

    /// <summary>True when the shape has something to hit.</summary>
    internal abstract bool HasGeometry { get; }

    /// <summary>True when a setting differs from the values the cached world shape was made from.</summary>
    private protected abstract bool SettingsChanged();

    /// <summary>Computes the world-space shape and <see cref="worldBounds"/> from the transform and the settings.</summary>
    private protected abstract void UpdateWorld(Transform transform);

    /// <summary>Ray (unit direction, world) against the cached world shape.</summary>
    internal abstract bool RaycastWorld(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal);

    /// <summary>Adds the parts of this (static) shape whose boxes overlap the query box: the whole shape by default.</summary>
    internal virtual void GatherParts(in Aabb query, ContactList into) => into.Add(this, 0);

    /// <summary>
    /// The surface of one part of this shape nearest to a point, when it lies within reach: the
    /// normal points from the surface toward the point, and the distance is negative when the point
    /// is inside a solid. A point lying on a zero-thickness triangle is put on the side it came from
    /// (against its heading). onEdge says the nearest point is on an edge or a corner of a
    /// zero-thickness triangle, where the surface itself has no single plane.
    /// </summary>
    internal abstract bool Nearest(int part, Vector3 point, float reach, Vector3 heading, out Vector3 normal, out float distance, out bool onEdge);
}
