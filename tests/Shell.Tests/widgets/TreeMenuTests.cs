/*
 * Builds a TreeMenu in a simulated UI and checks how its rows are placed, collapsed and selected.
 * The constructor prepares the row template and the list; a test then calls Init with a NodeData
 * tree, and the menu makes a NodeUI row for each node. Clicks go through a row's own methods or
 * the mouse, and the ids passed to SelectNode collect in the selected list. One test uses NodeData
 * alone.
 */
using System.Numerics;
using TreeMenuSpace;
using Velk.Engine;

namespace Velk.Shell.Tests.Widgets;

/// <summary>A tree menu built from an inactive row template (a clickable row with a label and an expand arrow).</summary>
public sealed class TreeMenuTests : IDisposable
{
    private readonly WidgetWorld world = new();
    private readonly TreeMenu menu;
    private readonly List<int> selected = new();

    public TreeMenuTests()
    {
        RectTransform window = world.Rect("Window", new Vector2(400, 600));
        RectTransform list = world.Rect("List", new Vector2(400, 600), parent: window);
        list.Pivot = new Vector2(0.5f, 1);
        RectTransform row = world.Rect("Row", new Vector2(400, 50), parent: window, active: false);
        // Anchor and pivot at the top left make a row's position count from that corner of its
        // parent, so rows further down have a more negative Y.
        row.AnchorMin = row.AnchorMax = new Vector2(0, 1);
        row.Pivot = new Vector2(0, 1);
        row.SceneObject.AddComponent<Image>();
        row.SceneObject.AddComponent<Button>();
        NodeUI ui = row.SceneObject.AddComponent<NodeUI>();
        ui.textName = world.Rect("Label", new Vector2(300, 50), parent: row).SceneObject.AddComponent<Text>();
        RectTransform arrow = world.Rect("Arrow", new Vector2(40, 40), new Vector2(180, 0), row);
        arrow.SceneObject.AddComponent<Image>();
        ui.btnArrow = arrow.SceneObject.AddComponent<Button>();
        menu = window.SceneObject.AddComponent<TreeMenu>();
        menu.NodeUIItem = row.SceneObject;
        menu.TreeMenuParent = list;
        // Must be set before Init, which can already report a selection.
        menu.SelectNode = selected.Add;
    }

    public void Dispose() => world.Dispose();

    /// <summary>Root 1 with children 2 (with child 3) and 4.</summary>
    private static NodeData SmallTree()
    {
        var root = new NodeData(1, "root");
        NodeData first = root.GetChildNode(2, "first");
        first.GetChildNode(3, "first.a");
        root.GetChildNode(4, "second");
        return root;
    }

    /// <summary>A chain of depths 0 to 3: ids 10, 11, 12, 13.</summary>
    private static NodeData DeepTree()
    {
        var root = new NodeData(10, "world");
        root.GetChildNode(11, "region").GetChildNode(12, "country").GetChildNode(13, "city");
        return root;
    }

    /// <summary>
    /// Single also fails the test when an id has no row or more than one.
    /// </summary>
    private NodeUI Row(int id) => menu.nodeUIs.Single(r => r.Data!.id == id);

    private float Y(int id) => Row(id).rectTransform!.AnchoredPosition.Y;

    [Fact]
    public void RowsStackFiftyApartAndACollapsedBranchLeavesTheView()
    {
        menu.Init(SmallTree(), 0);

        Assert.Equal([1, 2, 3, 4], menu.nodeUIs.Select(r => r.Data!.LevelY));
        // Y is -50 times LevelY and X is 10 per level of depth, so row 3, third in order and two
        // deep, sits at (20, -150).
        Assert.Equal([-50f, -100f, -150f, -200f], menu.nodeUIs.Select(r => r.rectTransform!.AnchoredPosition.Y));
        Assert.Equal([0f, 10f, 20f, 10f], menu.nodeUIs.Select(r => r.rectTransform!.AnchoredPosition.X));
        // Only rows with children show an arrow.
        Assert.Equal([true, true, false, false], menu.nodeUIs.Select(r => r.btnArrow!.SceneObject.ActiveSelf));

        Row(2).OnClickBtn();

        // A hidden row gets LevelY -100, and -50 * -100 gives the 5000 that puts it out of view;
        // row 4 moves up into the free place.
        Assert.Equal((5000f, -150f), (Y(3), Y(4)));
        Assert.Equal(-100, Row(3).Data!.LevelY);
        Assert.Equal(90f, Row(2).btnArrow!.Transform.LocalEulerAngles.Z, 3);
        Row(2).OnClickBtn();
        Assert.Equal((-150f, -200f), (Y(3), Y(4)));
    }

    [Fact]
    public void TheArrowOfARowCollapsesItUnderTheMouse()
    {
        menu.Init(SmallTree(), 0);
        // The rows need a frame of layout before their corners can be read and the pointer can
        // find them.
        world.Host.Step();
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)Row(2).btnArrow!.Transform).GetWorldCorners(corners);
        // Half of the 40 x 40 arrow added to its first corner gives its middle.
        Vector2 arrow = new(corners[0].X + 20, corners[0].Y + 20);

        world.Mouse(arrow, true);
        world.Mouse(arrow, false);

        Assert.False(Row(2).Data!.NodeIsOpen);
        Assert.Equal(5000f, Y(3));
    }

    [Fact]
    public void GetChildNodeFindsByIdOrAddsOneLevelDeeper()
    {
        var root = new NodeData(1, "root");
        NodeData child = root.GetChildNode(5, "five");

        // The id alone decides a match: the other name is ignored and the child stays "five".
        Assert.Same(child, root.GetChildNode(5, "other name"));
        Assert.Equal(("five", 1), (child.Name, child.LevelX));
        NodeData grandchild = child.GetChildNode(6, "six");
        Assert.Equal(2, grandchild.LevelX);
        Assert.Equal([child], root.NodeDatas);
    }

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(12, new int[0])] // depth 2: not selectable
    [InlineData(13, new[] { 13 })]
    public void InitSelectsOnlyARowThreeDeep(int currNodeId, int[] expected)
    {
        menu.Init(DeepTree(), currNodeId);

        // An id of 0 matches no node, and 12 is found but lies too high in the tree, so neither
        // reaches SelectNode.
        Assert.Equal(expected, selected);
        Assert.Equal(expected.Length == 1 ? Row(13) : null, menu.currNodeUI);
        if (expected.Length == 1)
            Assert.Equal(Color.Red, Row(13).textName!.Color);
    }

    [Fact]
    public void ClickingTheSelectedRowAgainReportsNothingAndANewBuildStartsOver()
    {
        menu.Init(DeepTree(), 13);
        Row(13).OnClickSelf();
        Assert.Equal([13], selected);

        menu.Init(DeepTree(), 0);
        world.Host.Step();
        // Rows left over from the first build would make these counts eight instead of four.
        Assert.Equal(4, menu.nodeUIs.Count);
        Assert.Equal(4, menu.TreeMenuParent!.ChildCount);
        Assert.Null(menu.currNodeUI);
        Row(13).OnClickSelf();
        // The new build has forgotten the selection, so the same id is reported a second time.
        Assert.Equal([13, 13], selected);
    }
}
