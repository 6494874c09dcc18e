/*
 * Keeps a placement relative to a parent and derives world values on demand by walking up the
 * parent chain, with no world cache to go stale. World setters convert into the parent's space and
 * store through the local properties, which notify this transform and then its descendants.
 * SetParent relinks the tree, keeps the world's root list in step and can preserve world
 * placement. Matrices act on row vectors, so the transformation written leftmost applies first.
 */
using System.Numerics;

namespace Velk.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public class Transform : Component
{
    private readonly List<Transform> children = new();
    /// <summary>
    /// Null for a root; SetParent then keeps the scene object in the world's root list instead of a
    /// children list.
    /// </summary>
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }

    /// <summary>Raised after this transform or an ancestor moved, resized or changed parent.</summary>
    public event Action<Transform>? Changed;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => QuaternionMath.ToEulerDegrees(localRotation);
        // Angles read back lie in 0 to 360, so a Y of -90 returns as about 270.
        set => LocalRotation = QuaternionMath.FromEulerDegrees(value);
    }

    /// <summary>Matrix from this transform's local space to world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Scale, then rotation, then translation: with scale 2 and position (5,0,0),
            // unrotated, local (1,0,0) becomes (2,0,0) and then (7,0,0). The parent's matrix comes
            // last.
            Matrix4x4 local = Matrix4x4.CreateScale(localScale)
                * Matrix4x4.CreateFromQuaternion(localRotation)
                * Matrix4x4.CreateTranslation(localPosition);
            return parent is null ? local : local * parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        // The local position is already expressed in the parent's space, so the parent's matrix
        // applies, not this transform's own.
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set
        {
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(parent.LocalToWorld, out Matrix4x4 inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Concatenate(localRotation, parent.Rotation);
        // Concatenate applies its first argument first, so the getter turns locally and then by
        // the parent; appending the parent's inverse here cancels that second turn.
        set => LocalRotation = parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
    }

    /// <summary>The rotation in world space as angles in degrees (Z, then X, then Y).</summary>
    public Vector3 EulerAngles
    {
        get => QuaternionMath.ToEulerDegrees(Rotation);
        set => Rotation = QuaternionMath.FromEulerDegrees(value);
    }

    /// <summary>The object's local +Z axis in world space: where it faces.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns the object so that its +Z axis points at <paramref name="worldPosition"/>, +Y towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        Vector3 forward = worldPosition - Position;
        // A target at practically the same position gives no direction, so the rotation stays as
        // it is.
        if (forward.LengthSquared() < 1e-12f)
            return;
        forward = Vector3.Normalize(forward);
        Vector3 up = worldUp ?? Vector3.UnitY;
        Vector3 right = Vector3.Cross(up, forward);
        // An up vector parallel to forward makes the cross product vanish, so another axis steps
        // in. Looking straight up, forward (0,1,0), picks X and yields right (0,0,1).
        if (right.LengthSquared() < 1e-12f)
            right = Vector3.Cross(MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        Vector3 trueUp = Vector3.Cross(forward, right);
        // The rows are the images of the X, Y and Z axes, so +Z lands on forward.
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        Quaternion q = QuaternionMath.FromEulerDegrees(eulerDegrees);
        // The right-hand quaternion applies first: q on the right turns about the object's own
        // axes, q on the left about the world's.
        if (relativeTo == Space.Self)
            LocalRotation = Quaternion.Normalize(localRotation * q);
        else
            Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, given in the object's own space or the world's.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f)
            return;
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        if (relativeTo == Space.Self)
            LocalRotation = Quaternion.Normalize(localRotation * q);
        else
            Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotations, so it is approximate when a rotated
    /// child sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: to the scene root).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent))
            return;
        // Starts at the new parent itself, so self-parenting is refused too, and runs before
        // anything is changed, leaving the tree intact on a throw.
        for (Transform? t = newParent; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, this))
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        }

        // World values and active state depend on the parent chain, so they must be read before
        // relinking.
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (parent is not null)
            parent.children.Remove(this);
        else
            SceneObject.World.RemoveRoot(SceneObject);

        parent = newParent;
        if (parent is not null)
            parent.children.Add(this);
        else
            SceneObject.World.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent scale of 2 gives 3; a zero parent axis gives 0 instead
            // of dividing by zero. The field is written directly, and MarkChanged below announces
            // it.
            localScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }
        // Derived transforms hear of the new parent before change listeners run, and activation
        // callbacks come last, when links and placement are settled.
        OnParentChanged();
        MarkChanged();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("a/b/c").</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        // Takes the first child with a matching name, inactive ones included, and doesn't
        // backtrack: for "a/b", a first "a" without "b" gives null even if a second "a" has one.
        foreach (string part in path.Split('/'))
        {
            if (current is null)
                return null;
            Transform? next = null;
            foreach (Transform child in current.children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Leaves the root list alone, which SceneObject.DestroyNow handles beforehand while the parent
    /// is still known, and raises no change event.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>Hook for derived transforms that cache parent-relative layout.</summary>
    protected virtual void OnParentChanged()
    {
    }

    protected void MarkChanged()
    {
        OnChanged();
        Changed?.Invoke(this);
        // Walks the live list, so handlers running for a child must not add or remove children of
        // this transform.
        foreach (Transform child in children)
            child.MarkChanged();
    }

    /// <summary>Hook for derived transforms; runs before <see cref="Changed"/>.</summary>
    protected virtual void OnChanged()
    {
    }
}
