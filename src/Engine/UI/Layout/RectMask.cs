/*
 * Registers itself in its RectTransform's MaskHere slot while enabled, and works out its screen
 * bounds afresh from the world corners on each call. Enabling and disabling both mark the UI as
 * changed.
 */
using System.Numerics;

namespace Velk.Engine;

/// <summary>Clips every graphic below it to its own rectangle (a scroll view's viewport, say).</summary>
public sealed class RectMask : Behaviour
{
    /// <summary>The rectangle in screen pixels, as an axis-aligned box.</summary>
    public Rect ScreenRect(Canvas rootCanvas)
    {
        // Without a RectTransform there are no corners, so the result is an empty rectangle at the
        // origin.
        if (Transform is not RectTransform rt)
            return default;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        Camera? cam = rootCanvas.ScreenCamera;
        // Inverted start values let the first corner replace all four.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Vector3 w in c)
        {
            // Without a camera, world units already are screen pixels.
            Vector3 s = cam is null ? w : cam.WorldToScreenPoint(w);
            minX = Math.Min(minX, s.X);
            minY = Math.Min(minY, s.Y);
            maxX = Math.Max(maxX, s.X);
            maxY = Math.Max(maxY, s.Y);
        }
        // A rotated rectangle yields its enclosing box: a 100 by 100 square turned 45 degrees on
        // screen gives about 141 by 141.
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    protected override void OnEnable()
    {
        if (Transform is RectTransform rt)
            rt.MaskHere = this;
        MarkUIChanged();
    }

    protected override void OnDisable()
    {
        // Clears the slot only if it still holds this mask, so another mask registered there
        // stays.
        if (Transform is RectTransform rt && ReferenceEquals(rt.MaskHere, this))
            rt.MaskHere = null;
        MarkUIChanged();
    }
}
