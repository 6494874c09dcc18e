using Velk.Engine;

/// <summary>
/// Gives a window its own canvas sorting: in the sorting layer named like the UI node it is
/// placed in (one layer per node), at the node's base order plus its own offset.
/// </summary>
public class LayerManager : Behaviour
{
    public Canvas? canvas;
    public int layer;
    public bool rayCaster = true;
    public bool customLayer;
    public string sortingLayer = string.Empty;

    protected override void OnEnable()
    {
        canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        // A canvas with its own sorting only receives pointer events through its own raycaster.
        if (rayCaster && GetComponent<GraphicRaycaster>() is null)
            SceneObject.AddComponent<GraphicRaycaster>();
    }

    public void SetLayer(string UINode, int baselayer)
    {
        Canvas own = canvas ?? GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        canvas = own;
        own.OverrideSorting = true;
        if (customLayer)
        {
            own.SortingLayerName = sortingLayer;
            own.SortingOrder = layer;
        }
        else
        {
            own.SortingLayerName = UINode;
            own.SortingOrder = baselayer + layer;
        }
    }
}
