namespace TreeMenuSpace;

/// <summary>One node of a tree menu: its id and text, whether its children show, and where its row sits.</summary>
public class NodeData
{
    private List<NodeData> nodeDatas = new();

    public int id;
    public string Name;

    /// <summary>The node's children are shown.</summary>
    public bool NodeIsOpen = true;

    /// <summary>Depth: the root has 0, each child one more than its parent.</summary>
    public int LevelX;

    /// <summary>Row number among the visible rows (from 1), or -100 when the row is not visible.</summary>
    public int LevelY;

    /// <summary>Row height in canvas units.</summary>
    public float widthPos = 50;

    public NodeData(int id, string str)
    {
        this.id = id;
        Name = str;
    }

    /// <summary>The children, in order.</summary>
    public List<NodeData> NodeDatas
    {
        get => nodeDatas;
        set => nodeDatas = value ?? new List<NodeData>();
    }

    public float PosX => LevelX * 10;

    public float PosY => widthPos * LevelY;

    /// <summary>Appends the nodes as children, one level deeper than this node.</summary>
    public void AddNodeDatas(NodeData[] nodes)
    {
        foreach (NodeData node in nodes)
        {
            node.LevelX = LevelX + 1;
            nodeDatas.Add(node);
        }
    }

    /// <summary>The child with that id, or a new child of that id and name.</summary>
    public NodeData GetChildNode(int id, string Name)
    {
        foreach (NodeData child in nodeDatas)
        {
            if (child.id == id)
                return child;
        }
        var created = new NodeData(id, Name);
        AddNodeDatas(new[] { created });
        return created;
    }
}
