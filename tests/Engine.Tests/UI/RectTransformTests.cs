/*
 * Checks how a RectTransform turns anchors, pivot, size delta and anchored position into a
 * rectangle and world corners. Each test builds a 400 x 200 parent, hangs a child in it, sets
 * layout values and compares the result with numbers worked out by hand. No frame runs between a
 * write and the read that checks it, so a property change has to show at once. An unmoved parent
 * is centred on the origin, with edges at x -200 and 200 and y -100 and 100.
 */
using System.Numerics;

namespace Velk.Engine.Tests.UI;

public class RectTransformTests
{
    private static RectTransform Parent(HeadlessHost host)
    {
        var p = (RectTransform)SceneObject.Create<RectTransform>("parent").Transform;
        p.SizeDelta = new Vector2(400, 200);
        return p;
    }

    private static RectTransform Child(RectTransform parent)
    {
        var c = (RectTransform)SceneObject.Create<RectTransform>("child").Transform;
        c.SetParent(parent, false);
        return c;
    }

    /// <summary>
    /// The size is the anchor span plus the size delta. In the inset row that is 400 - 20 = 380 by
    /// 200 - 40 = 160, and the centred pivot splits the inset evenly, which puts the min corner at
    /// (-190, -80).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> expected world min corner and size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, -50, -25, 100, 50)]       // point anchors at the centre
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, -190, -80, 100, 50)]               // bottom-left anchor, bottom-left pivot
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100, 50, 0, 0, 100, 50, 100, 50)]                   // top-right anchor and pivot
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, -200, -100, 400, 200)]              // stretched: fills the parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, -190, -80, 380, 160)]           // stretched with a negative size delta: an inset
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 0, 30, 0, 0, -200, -15, 400, 30)]             // horizontal stretch, point vertical
    public void LaysOutInsideTheParent(float aminX, float aminY, float amaxX, float amaxY, float pvX, float pvY,
        float sdX, float sdY, float apX, float apY, float minX, float minY, float w, float h)
    {
        using var host = new HeadlessHost();
        RectTransform c = Child(Parent(host));
        c.AnchorMin = new Vector2(aminX, aminY);
        c.AnchorMax = new Vector2(amaxX, amaxY);
        c.Pivot = new Vector2(pvX, pvY);
        c.SizeDelta = new Vector2(sdX, sdY);
        c.AnchoredPosition = new Vector2(apX, apY);

        Vector3[] corners = new Vector3[4];
        c.GetWorldCorners(corners);
        // Corner 0 is the bottom-left and corner 2 the top-right, so the two together fix the
        // whole rectangle.
        Assert.Equal(minX, corners[0].X, 3);
        Assert.Equal(minY, corners[0].Y, 3);
        Assert.Equal(minX + w, corners[2].X, 3);
        Assert.Equal(minY + h, corners[2].Y, 3);
        Assert.Equal(new Vector2(w, h), c.Rect.Size);
    }

    [Fact]
    public void StretchedChildrenFollowTheirParentsSizeThroughNestedLevels()
    {
        using var host = new HeadlessHost();
        RectTransform p = Parent(host);
        RectTransform mid = Child(p);
        mid.AnchorMin = Vector2.Zero;
        mid.AnchorMax = Vector2.One;
        mid.SizeDelta = new Vector2(-100, -100);
        RectTransform leaf = Child(mid);
        leaf.AnchorMin = new Vector2(0.5f, 0);
        leaf.AnchorMax = new Vector2(1, 1);
        leaf.SizeDelta = Vector2.Zero;

        // mid is 300 x 100 after its inset of 100, and leaf spans its right half at full height.
        Assert.Equal(new Vector2(150, 100), leaf.Rect.Size);
        // The new size has to reach leaf through mid: 600 - 100 = 500, and half of that is 250.
        p.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(500, 200), mid.Rect.Size);
        Assert.Equal(new Vector2(250, 200), leaf.Rect.Size);
        Vector3[] corners = new Vector3[4];
        leaf.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, -100, 0), corners[0]);
        Assert.Equal(new Vector3(250, 100, 0), corners[2]);
    }

    [Fact]
    public void OffsetsAreTheCornersRelativeToTheAnchors()
    {
        using var host = new HeadlessHost();
        RectTransform c = Child(Parent(host));
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.OffsetMin = new Vector2(0, 50);
        c.OffsetMax = new Vector2(0, -80);

        // The bottom edge rises by 50 and the top edge drops by 80, leaving 200 - 50 - 80 = 70.
        Assert.Equal(new Vector2(400, 70), c.Rect.Size);
        Vector3[] corners = new Vector3[4];
        c.GetWorldCorners(corners);
        Assert.Equal(-50, corners[0].Y, 3);
        Assert.Equal(20, corners[1].Y, 3);
        Assert.Equal(new Vector2(0, 50), c.OffsetMin);
        Assert.Equal(new Vector2(0, -80), c.OffsetMax);
    }

    [Fact]
    public void SettingTheLocalPositionMovesTheAnchoredPosition()
    {
        using var host = new HeadlessHost();
        RectTransform c = Child(Parent(host));
        c.AnchorMin = c.AnchorMax = Vector2.Zero;
        c.LocalPosition = new Vector3(-150, -60, 0);
        // The anchor lies at (-200, -100) in the parent's space, so the distance to it is (-150 +
        // 200, -60 + 100).
        Assert.Equal(new Vector2(50, 40), c.AnchoredPosition);
    }

    [Fact]
    public void PivotAndScaleMoveTheWorldCorners()
    {
        using var host = new HeadlessHost();
        RectTransform p = Parent(host);
        p.LocalScale = new Vector3(2, 2, 1);
        p.LocalPosition = new Vector3(500, 400, 0);
        RectTransform c = Child(p);
        c.SizeDelta = new Vector2(10, 10);
        // Pins the child's top-left corner to the parent's centre at (500, 400). The parent's
        // scale doubles the 10 units, so the child reaches 20 to the right and 20 down.
        c.Pivot = new Vector2(0, 1);
        Vector3[] corners = new Vector3[4];
        c.GetWorldCorners(corners);
        Assert.Equal(new Vector3(500, 380, 0), corners[0]);
        Assert.Equal(new Vector3(520, 400, 0), corners[2]);
    }
}
