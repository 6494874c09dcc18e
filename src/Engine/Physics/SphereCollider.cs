/*
 * Intersects a ray with a sphere in world space by solving a quadratic for the distance t along
 * the ray. The solution takes the squared direction length as 1, so t is a world distance only for
 * a unit-length direction.
 */
using System.Numerics;

namespace Velk.Engine;

/// <summary>A sphere around a local centre; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        Vector3 scale = Vector3.Abs(Transform.LossyScale);
        float radius = Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        Vector3 centre = Transform.TransformPoint(Center);
        Vector3 toCentre = ray.Origin - centre;
        float b = Vector3.Dot(toCentre, ray.Direction);
        float c = toCentre.LengthSquared() - radius * radius;
        float discriminant = b * b - c;
        if (discriminant < 0)
            return false;
        float root = MathF.Sqrt(discriminant);
        // The nearer crossing: with radius 0.5 and the centre 5 units straight ahead, b = -5, c =
        // 24.75, root = 0.5, t = 4.5.
        float t = -b - root;
        if (t < 0)
            t = -b + root; // the ray starts inside
        if (t < 0 || t > maxDistance)
            return false;
        hit = new RaycastHit(this, ray.GetPoint(t), t);
        return true;
    }
}
