namespace Velk.Engine;

/// <summary>
/// An alpha and a raycast switch for everything below an object. The graphics keep their own
/// colours and stay in the draw list (their textures and glyphs still reach the renderer), so a
/// window can be built and made ready at alpha 0 while nothing of it shows or takes a pointer.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;
    private bool blocksRaycasts = true;

    /// <summary>Multiplies the alpha of every graphic below, 0 to 1.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            float clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == alpha)
                return;
            alpha = clamped;
            MarkUIChanged();
        }
    }

    /// <summary>False: no graphic below is hit by a pointer.</summary>
    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set
        {
            if (value == blocksRaycasts)
                return;
            blocksRaycasts = value;
            MarkUIChanged();
        }
    }

    protected override void OnEnable()
    {
        if (Transform is RectTransform rt)
            rt.GroupHere = this;
        MarkUIChanged();
    }

    protected override void OnDisable()
    {
        if (Transform is RectTransform rt && ReferenceEquals(rt.GroupHere, this))
            rt.GroupHere = null;
        MarkUIChanged();
    }
}
