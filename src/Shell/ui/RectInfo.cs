using System.Numerics;
using Velk.Engine;

/// <summary>The layout snapshot of one UI object, to put it back later.</summary>
[Serializable]
public class RectInfo
{
    public SceneObject? gameObject;
    public Vector3 anchoredPosition;
    public Vector2 anchorMax;
    public Vector2 anchorMin;
    public Vector2 sizeDelta;
    public Vector2 pivot;

    /// <summary>For the skin's user: whether the object is shown in this skin.</summary>
    public bool IsShow;

    /// <summary>An empty snapshot, filled from a template.</summary>
    public RectInfo()
    {
    }

    public RectInfo(SceneObject? gameObject)
    {
        this.gameObject = gameObject;
        RefreshTramsform();
    }

    /// <summary>Copies the object's current layout; an object without a rectangle transform changes nothing.</summary>
    public void RefreshTramsform()
    {
        if (gameObject?.Transform is not RectTransform rect)
        {
            EngineLog.Error("请添加正确的对象[" + gameObject?.Name + "]");
            return;
        }
        anchoredPosition = new Vector3(rect.AnchoredPosition, 0);
        anchorMax = rect.AnchorMax;
        anchorMin = rect.AnchorMin;
        sizeDelta = rect.SizeDelta;
        pivot = rect.Pivot;
    }

    public void ApplyRectTramsform()
    {
        if (gameObject?.Transform is not RectTransform rect)
            return;
        rect.AnchoredPosition = new Vector2(anchoredPosition.X, anchoredPosition.Y);
        rect.AnchorMax = anchorMax;
        rect.AnchorMin = anchorMin;
        rect.SizeDelta = sizeDelta;
        rect.Pivot = pivot;
    }
}
