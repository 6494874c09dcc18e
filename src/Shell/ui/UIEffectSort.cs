using Velk.Engine;

/// <summary>Sorts the effect renderers of a window just above the window's canvas, or at a fixed order.</summary>
public class UIEffectSort : Behaviour
{
    public bool IsAutoOrder = true;
    public int Order;

    protected override void Start() => sort();

    public void SetOrder(int order)
    {
        IsAutoOrder = false;
        Order = order;
        sort();
    }

    public void sort()
    {
        if (IsAutoOrder)
        {
            Canvas? canvas = GetComponentInParent<Canvas>();
            if (canvas != null)
                Order = canvas.SortingOrder + 1;
        }
        foreach (Renderer renderer in SceneObject.GetComponentsInChildren<Renderer>())
            renderer.SortingOrder = Order;
    }
}
