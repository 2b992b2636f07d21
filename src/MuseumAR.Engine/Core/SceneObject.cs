namespace MuseumAR.Engine.Core;

/// <summary>A named node of the scene graph: a transform, an active flag and a list of components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates an object at the top level of the current scene of the given runtime.</summary>
    public SceneObject(string name, EngineRuntime runtime)
    {
        Name = name;
        Runtime = runtime;
        Transform = new Transform(this);
        runtime.AddTopLevel(this);
    }

    /// <summary>The object's name (not unique in general; scripts find objects by it).</summary>
    public string Name { get; set; }

    /// <summary>The runtime that owns the object.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>Set by KeepAcrossScenes on a top-level object: a scene load leaves it and its children in place.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    /// <summary>The components in the order they were added (a live view).</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The path of names from the top level down to this object, joined with "/".</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    /// <summary>Shows or hides the object; components below it get their enabled or disabled calls.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        var was = ActiveInHierarchy;
        activeSelf = active;
        HierarchyActivityMayHaveChanged(was);
    }

    /// <summary>Adds a component of type T and, if the object is active, runs its created and enabled calls.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component of the given type (it needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type) => Attach((Component)(Activator.CreateInstance(type)
        ?? throw new InvalidOperationException($"cannot create a component of type {type.Name}")));

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.gone) return t;
        return null;
    }

    /// <summary>All components of type T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.gone) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInSubtree<T>(this, includeInactive);
    }

    /// <summary>All components of type T on this object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) CollectInSubtree(this, includeInactive, list);
        return list;
    }

    /// <summary>The first component of type T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <inheritdoc />
    public override string ToString() => $"SceneObject '{Path}'";

    internal Component Attach(Component component)
    {
        if (gone) throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object '{Name}'");
        component.SceneObject = this;
        components.Add(component);
        component.OnAttached();
        Runtime.NoteComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void HierarchyActivityMayHaveChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        Runtime.PropagateActivity(this, now);
    }

    private static T? FindInSubtree<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if (obj.GetComponent<T>() is { } here) return here;
        foreach (var child in obj.Transform.Children)
        {
            if (!includeInactive && !child.SceneObject.activeSelf) continue;
            if (FindInSubtree<T>(child.SceneObject, includeInactive) is { } found) return found;
        }
        return null;
    }

    private static void CollectInSubtree<T>(SceneObject obj, bool includeInactive, List<T> into) where T : class
    {
        foreach (var c in obj.components)
            if (c is T t && !c.gone) into.Add(t);
        foreach (var child in obj.Transform.Children)
            if (includeInactive || child.SceneObject.activeSelf) CollectInSubtree(child.SceneObject, includeInactive, into);
    }
}
