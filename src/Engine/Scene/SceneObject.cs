namespace DrumPractice.Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, an active flag, a transform with ordered
/// children, and components. A new object is detached; it joins a scene through
/// <see cref="Scene.Add"/> or by being parented under an object of a scene, and its
/// components wake when it is both in a scene and active in the hierarchy.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public IReadOnlyList<Component> Components => components;

    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    /// <summary>In a scene, active in the hierarchy and not destroyed: its components run.</summary>
    internal bool IsLive => Scene != null && !IsDestroyed && ActiveInHierarchy;

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        Scene?.SyncLifecycle(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made elsewhere (as templates do); it must not belong to another object.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.Attach(this);
        components.Add(component);
        if (IsLive) Scene!.SyncComponent(component);
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
            if (c is T match && !c.IsDestroyed) found.Add(match);
        return found;
    }

    /// <summary>This object's component or the first in its children, depth-first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        !includeInactive && !ActiveInHierarchy ? null : FirstInTree<T>(includeInactive);

    private T? FirstInTree<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject.activeSelf) continue;
            var found = child.SceneObject.FirstInTree<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        if (includeInactive || ActiveInHierarchy) CollectInChildren(found, includeInactive);
        return found;
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T match && !c.IsDestroyed) found.Add(match);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(found, includeInactive);
    }

    /// <summary>This object's component or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// A descendant by path ("Window/YesBtn"): each step matches a direct child by exact
    /// name, the first in sibling order, inactive children included. Null when a step is missing.
    /// </summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var step in path.Split('/'))
        {
            current = FindChild(current.Transform.Children, step);
            if (current == null) return null;
        }
        return current;
    }

    internal static SceneObject? FindChild(IReadOnlyList<Transform> candidates, string name)
    {
        foreach (var t in candidates)
            if (t.SceneObject.Name == name) return t.SceneObject;
        return null;
    }

    public override string ToString() => Name;
}
