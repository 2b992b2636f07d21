using System.Numerics;

namespace MuseumAR.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Right-handed, +Y up,
/// and an object looks along its local −Z (the camera convention of the renderer).
/// </summary>
public sealed class Transform
{
    private static readonly List<Transform> NoChildren = new();
    // Made with the first child: most objects have none, and a smaller transform keeps big scenes in cache.
    private List<Transform>? children;
    private int childCount; // kept beside the list so the hot path of a change need not touch it
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The scene object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent transform, or null at the top level of the scene.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>Number of child transforms.</summary>
    public int ChildCount => childCount;

    /// <summary>
    /// Counts every change to this transform or an ancestor, so caches can tell when to refresh. Setting
    /// a value the transform already holds is not a change: code that re-poses objects every frame
    /// (trackers, the AR session) leaves still objects, their children and their colliders untouched.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>The child at the given index, in hierarchy order.</summary>
    public Transform GetChild(int index) => (children ?? NoChildren)[index];

    /// <summary>The children in hierarchy order (a live view; do not keep it across changes).</summary>
    public IReadOnlyList<Transform> Children => children ?? NoChildren;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (value == localPosition) return;
            localPosition = value;
            Touch();
        }
    }

    /// <summary>Rotation relative to the parent (kept normalised).</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var normalised = Quaternion.Normalize(value);
            if (normalised == localRotation) return;
            localRotation = normalised;
            Touch();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (value == localScale) return;
            localScale = value;
            Touch();
        }
    }

    /// <summary>Position in world coordinates.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in world coordinates.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The product of the scales down the hierarchy (exact when no parent is rotated against a non-uniform scale).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>The direction the object looks along: its local −Z in world coordinates.</summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    /// <summary>The object's local +Y in world coordinates.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The object's local +X in world coordinates.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    /// <summary>Converts a point from this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = localPosition + Vector3.Transform(localScale * local, localRotation);
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    /// <summary>Converts a point from world space to this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent is null ? world : Parent.InverseTransformPoint(world);
        return Vector3.Transform(inParent - localPosition, Quaternion.Inverse(localRotation)) / localScale;
    }

    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Rotates a direction from world to local space (scale ignored).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves the object by an offset along its own axes or the world's.</summary>
    public void Translate(Vector3 offset, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>Rotates the object by a rotation expressed in its own axes or the world's.</summary>
    public void Rotate(Quaternion rotation, Space space = Space.Self) =>
        Rotation = space == Space.Self ? Rotation * rotation : rotation * Rotation;

    /// <summary>Sets position and rotation in world coordinates at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Index of this transform among its parent's children (or among the scene's top-level objects).</summary>
    public int SiblingIndex => Parent is { } p ? (p.children ?? NoChildren).IndexOf(this) : SceneObject.Runtime.TopLevelIndex(SceneObject);

    /// <summary>Makes this transform a child of another (null for the top level), keeping the world placement by default.</summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent!.SceneObject.Name}'");

        var wasActive = SceneObject.ActiveInHierarchy;
        Vector3 worldPos = Position, worldScale = LossyScale;
        Quaternion worldRot = Rotation;

        if (Parent is null) SceneObject.Runtime.RemoveTopLevel(SceneObject);
        else Parent.RemoveChild(this);
        Parent = parent;
        if (parent is null) SceneObject.Runtime.AddTopLevel(SceneObject);
        else parent.AddChild(this);

        if (keepWorldPlacement)
        {
            if (parent is null)
            {
                localPosition = worldPos; localRotation = worldRot; localScale = worldScale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(worldPos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        Touch();
        SceneObject.HierarchyActivityMayHaveChanged(wasActive);
    }

    /// <summary>Moves this transform to a position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        var siblings = Parent.children!;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in Children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    internal void DetachForDestruction()
    {
        if (Parent is null) SceneObject.Runtime.RemoveTopLevel(SceneObject);
        else Parent.RemoveChild(this);
        Parent = null;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private void AddChild(Transform child)
    {
        (children ??= new List<Transform>()).Add(child);
        childCount = children.Count;
    }

    private void RemoveChild(Transform child)
    {
        children?.Remove(child);
        childCount = children?.Count ?? 0;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Touch()
    {
        Version++;
        if (childCount != 0) TouchChildren();
    }

    private void TouchChildren()
    {
        for (var i = 0; i < children!.Count; i++) children[i].Touch();
    }
}
