using Velk.Engine;

namespace TreeMenuSpace;

/// <summary>
/// A collapsible tree list: one row per node, copied from the row template <see cref="NodeUIItem"/>
/// under <see cref="TreeMenuParent"/>, depth first. Expanding and collapsing numbers the visible
/// rows again; rows of collapsed branches are moved out of view rather than hidden. Selecting a
/// leaf row calls <see cref="SelectNode"/> with its node's id.
/// </summary>
public class TreeMenu : Behaviour
{
    private const int HiddenRow = -100;

    /// <summary>The row template: an object with a <see cref="NodeUI"/>, usually kept inactive in the window.</summary>
    public SceneObject? NodeUIItem;

    public Transform? TreeMenuParent;
    public NodeData? rootNode;

    /// <summary>For the layout's user.</summary>
    public float NodeWidth;

    public int levelY;
    public List<NodeUI> nodeUIs = new();
    public NodeUI? currNodeUI;
    public Action<int>? SelectNode;

    /// <summary>Builds the rows of <paramref name="RootNode"/>'s tree and selects the row of <paramref name="currNodeId"/> (when above 0 and selectable).</summary>
    public void Init(NodeData RootNode, int currNodeId)
    {
        DestroyItems();
        rootNode = RootNode;
        CreateTree(RootNode);
        RefreshPos();
        if (currNodeId <= 0)
            return;
        foreach (NodeUI row in nodeUIs.ToArray())
        {
            if (row.Data?.id == currNodeId)
                row.OnClickSelf();
        }
    }

    public void CreateTree(NodeData node)
    {
        if (NodeUIItem == null)
            throw new InvalidOperationException($"Tree menu '{Name}' has no row template (NodeUIItem).");
        SceneObject row = SceneObject.Instantiate(NodeUIItem, TreeMenuParent ?? Transform);
        row.SetActive(true);
        NodeUI ui = row.GetComponent<NodeUI>()
            ?? throw new InvalidOperationException($"The row template '{NodeUIItem.Name}' of tree menu '{Name}' has no NodeUI.");
        ui.SetData(node);
        ui.BtnOnClick = ClickTreeItem;
        ui.ClickSelf = OnClickNode;
        nodeUIs.Add(ui);
        foreach (NodeData child in node.NodeDatas)
            CreateTree(child);
    }

    public void RefreshPos()
    {
        levelY = 0;
        if (rootNode is not null)
        {
            InitNodeY(rootNode);
            SetNodeY(rootNode);
        }
        foreach (NodeUI row in nodeUIs)
            row.SetPos();
    }

    public void ClickTreeItem(NodeUI row)
    {
        if (row.Data is null)
            return;
        row.Data.NodeIsOpen = !row.Data.NodeIsOpen;
        RefreshPos();
    }

    public void OnClickNode(NodeUI row)
    {
        if (ReferenceEquals(row, currNodeUI))
            return;
        if (currNodeUI != null)
            currNodeUI.Select(false);
        currNodeUI = row;
        row.Select(true);
        if (row.Data is not null)
            SelectNode?.Invoke(row.Data.id);
    }

    public void DestroyItems()
    {
        foreach (NodeUI row in nodeUIs)
        {
            if (row != null)
                row.DestroyItem();
        }
        nodeUIs.Clear();
        currNodeUI = null;
    }

    /// <summary>Every node of the tree leaves the visible rows.</summary>
    public void InitNodeY(NodeData node)
    {
        node.LevelY = HiddenRow;
        foreach (NodeData child in node.NodeDatas)
            InitNodeY(child);
    }

    /// <summary>Numbers the visible rows depth first; children of a closed node stay hidden.</summary>
    public void SetNodeY(NodeData node)
    {
        node.LevelY = ++levelY;
        if (!node.NodeIsOpen)
            return;
        foreach (NodeData child in node.NodeDatas)
            SetNodeY(child);
    }
}
