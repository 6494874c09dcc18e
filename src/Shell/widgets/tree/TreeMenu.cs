using Velk.Engine;
using Velk.Tasks;

namespace TreeMenuSpace;

/// <summary>
/// A collapsible tree list: one row per node, copied from the row template <see cref="NodeUIItem"/>
/// under <see cref="TreeMenuParent"/>, depth first (a long tree over several frames with
/// <see cref="InitOverFrames"/>). Expanding and collapsing numbers the visible rows again; rows
/// of collapsed branches are moved out of view rather than hidden. Selecting a leaf row calls
/// <see cref="SelectNode"/> with its node's id.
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

    // Counts the builds, so a spread build that a newer one replaced stops.
    private int build;

    /// <summary>Builds the rows of <paramref name="RootNode"/>'s tree and selects the row of <paramref name="currNodeId"/> (when above 0 and selectable).</summary>
    public void Init(NodeData RootNode, int currNodeId)
    {
        DestroyItems();
        rootNode = RootNode;
        CreateTree(RootNode);
        RefreshPos();
        SelectRow(currNodeId);
    }

    /// <summary>
    /// <see cref="Init"/> spread over frames, for trees too long to copy their row template in one
    /// frame: at most <paramref name="rowsPerFrame"/> rows are made a frame, the rows in view first
    /// and those of closed branches after, each in its place at once. <paramref name="made"/> sees
    /// each row as it is made; the selection comes last. The tree must not change until it completes;
    /// a newer build or the menu's end stops it.
    /// </summary>
    public async CTask InitOverFrames(NodeData RootNode, int currNodeId, int rowsPerFrame, Action<NodeUI>? made = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rowsPerFrame, 1);
        DestroyItems();
        int mine = build;
        rootNode = RootNode;
        levelY = 0;
        InitNodeY(RootNode);
        SetNodeY(RootNode);
        var depthFirst = new List<NodeData>();
        Collect(RootNode, depthFirst);
        int inFrame = 0;
        foreach (NodeData node in depthFirst.Where(n => n.LevelY > 0).Concat(depthFirst.Where(n => n.LevelY <= 0)))
        {
            if (inFrame == rowsPerFrame)
            {
                await RoutineBase.WaitForNextFrame();
                if (IsDestroyed || build != mine)
                    return;
                inFrame = 0;
            }
            NodeUI ui = CreateRow(node);
            ui.SetPos();
            made?.Invoke(ui);
            inFrame++;
        }
        SelectRow(currNodeId);
    }

    public void CreateTree(NodeData node)
    {
        CreateRow(node);
        foreach (NodeData child in node.NodeDatas)
            CreateTree(child);
    }

    private NodeUI CreateRow(NodeData node)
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
        return ui;
    }

    private static void Collect(NodeData node, List<NodeData> into)
    {
        into.Add(node);
        foreach (NodeData child in node.NodeDatas)
            Collect(child, into);
    }

    private void SelectRow(int id)
    {
        if (id <= 0)
            return;
        foreach (NodeUI row in nodeUIs.ToArray())
        {
            if (row.Data?.id == id)
                row.OnClickSelf();
        }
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
        build++;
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
