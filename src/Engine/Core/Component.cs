namespace Velk.Engine;

/// <summary>A part attached to a scene object. Created only through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? sceneObject;

    protected Component()
        : base(string.Empty)
    {
    }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the scene object it is attached to: renaming either renames both, so paths find the new name.</summary>
    public override string Name
    {
        get => sceneObject?.Name ?? base.Name;
        set
        {
            if (sceneObject is not null)
                sceneObject.Name = value;
            else
                base.Name = value;
        }
    }

    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>Tells this object's world that its UI changed (layout, draw order or geometry).</summary>
    internal void MarkUIChanged() => sceneObject?.World.UIChanges.Bump();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.Tag == tag;
}
