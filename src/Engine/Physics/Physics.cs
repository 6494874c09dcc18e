namespace Velk.Engine;

/// <summary>Ray queries against the enabled colliders of the current world.</summary>
public static class Physics
{
    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool found = false;
        List<Collider> colliders = World.Running.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Raycast(ray, out RaycastHit h, maxDistance) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }
}
