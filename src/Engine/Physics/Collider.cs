namespace Velk.Engine;

/// <summary>
/// A 3D shape on a scene object that rays from a camera can hit (a press on a model, say).
/// Enabled colliders of active objects take part in <see cref="Physics.Raycast(Ray, out RaycastHit, float)"/>.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Where the ray first enters the shape, within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    protected override void OnEnable() => SceneObject.World.Colliders.Add(this);

    protected override void OnDisable() => SceneObject.World.Colliders.Remove(this);
}
