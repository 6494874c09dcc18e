namespace Velk.Engine;

/// <summary>A named object of the scene: a transform plus the components attached to it.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public SceneObject(string name = "New Object")
        : this(name, new Transform())
    {
    }

    private SceneObject(string name, Transform transform)
        : base(name)
    {
        World = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        Transform = transform;
        transform.Attach(this);
        components.Add(transform);
        World.AddRoot(this);
    }

    /// <summary>Creates a scene object whose transform is of a derived kind (a rectangle transform, say).</summary>
    public static SceneObject Create<TTransform>(string name) where TTransform : Transform, new() =>
        new SceneObject(name, new TTransform());

    public World World { get; }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>Set for root objects that survive the load of a single scene.</summary>
    public bool KeepAcrossSceneLoads { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
                return false;
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                    return false;
            }
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
            return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(wasActive);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive)
            return;
        PropagateActive();
    }

    private void PropagateActive()
    {
        foreach (Component c in components.ToArray())
        {
            if (c is Behaviour b && !b.IsDestroyed)
                World.RefreshEnabled(b);
        }
        // Children whose own flag is off stay inactive whatever the parent does.
        foreach (Transform child in Transform.Children.ToArray())
        {
            if (child.SceneObject.activeSelf)
                child.SceneObject.PropagateActive();
        }
    }

    /// <summary>Adds a component; its creation and enable callbacks run before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    /// <summary>Adds a component of a run-time type, which must be a concrete component class.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added.", nameof(type));
        object instance = Activator.CreateInstance(type, nonPublic: true)
            ?? throw new ArgumentException($"'{type.FullName}' cannot be created.", nameof(type));
        return AddComponentInstance((Component)instance);
    }

    private Component AddComponentInstance(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        component.Attach(this);
        components.Add(component);
        if (component is Behaviour b)
            World.OnBehaviourAdded(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        T? own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        foreach (Transform child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// A copy of <paramref name="original"/> with its children and components, placed under
    /// <paramref name="parent"/> (local placement; null: a new root). References inside the copied
    /// tree point into the copy; assets are shared.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        LiveCopy.Copy(original ?? throw new ArgumentNullException(nameof(original)), parent);

    /// <summary>Finds an active scene object by name anywhere in the world; null when there is none.</summary>
    public static SceneObject? Find(string name) => World.Current?.Find(name);

    internal void RemoveComponent(Component component)
    {
        if (component is Transform)
            throw new InvalidOperationException("A transform cannot be removed; destroy the scene object instead.");
        if (component.IsDestroyed)
            return;
        if (component is Behaviour b)
            World.OnBehaviourDestroyed(b);
        component.IsDestroyed = true;
        components.Remove(component);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        foreach (Transform child in Transform.Children.ToArray())
            child.SceneObject.DestroyNow();
        foreach (Component c in components.ToArray())
        {
            if (c is Behaviour b && !b.IsDestroyed)
                World.OnBehaviourDestroyed(b);
            c.IsDestroyed = true;
        }
        if (Transform.Parent is null)
            World.RemoveRoot(this);
        Transform.DetachFromParentForDestroy();
        IsDestroyed = true;
    }

    /// <summary>
    /// Engine message mechanism: calls the method of that name, taking one string (or nothing),
    /// on every enabled behaviour of this object. Returns how many received it.
    /// </summary>
    public int SendMessage(string methodName, string? argument) => MessageDispatcher.Send(this, methodName, argument);
}
