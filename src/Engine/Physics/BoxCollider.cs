/*
 * Tests a ray against a box by undoing the object's transform, so the box becomes axis-aligned in
 * local space. The ray is clipped against the three pairs of faces, and the entry point is mapped
 * back to world space. Reach is checked there, since scale makes local lengths differ from world
 * ones.
 */
using System.Numerics;

namespace Velk.Engine;

/// <summary>A box in the object's local space, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        // Slab test in local space; distances are then measured in world space.
        Matrix4x4 toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out Matrix4x4 toLocal))
            return false;
        Vector3 origin = Vector3.Transform(ray.Origin, toLocal);
        // Left unnormalised, so one parameter t marks the same point on the local and the world
        // ray.
        Vector3 direction = Vector3.TransformNormal(ray.Direction, toLocal);
        Vector3 half = Vector3.Abs(Size) * 0.5f;
        Vector3 min = Center - half, max = Center + half;
        // Starting at 0 discards boxes behind the ray; a ray starting inside hits at its own
        // origin, distance 0.
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Component(origin, axis), d = Component(direction, axis);
            float lo = Component(min, axis), hi = Component(max, axis);
            // A ray parallel to this slab would divide by nearly zero; it misses unless it already
            // runs between the faces.
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
                return false;
        }
        Vector3 point = Vector3.Transform(origin + direction * tMin, toWorld);
        float distance = Vector3.Distance(ray.Origin, point);
        if (distance > maxDistance)
            return false;
        hit = new RaycastHit(this, point, distance);
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
