using System.Numerics;
using Velk.Engine;

/// <summary>Turns a target by dragging on this object: sideways drags about the vertical axis, vertical drags about the horizontal one.</summary>
public class ImageScrol : Behaviour, IDragHandler
{
    private const float DegreesToRadians = MathF.PI / 180f;

    public Transform? Target;
    public float speed = 1;
    public bool Horizontal;
    public bool Vertical;

    public void OnDrag(PointerEventData eventData)
    {
        if (Target == null)
            return;
        if (Horizontal)
            Target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -(eventData.Delta.X * speed) * DegreesToRadians) * Target.LocalRotation;
        if (Vertical)
            Target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, eventData.Delta.Y * speed * DegreesToRadians) * Target.LocalRotation;
    }
}
