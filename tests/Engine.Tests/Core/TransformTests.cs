/*
 * Checks transform arithmetic and the object tree behind it: world and local positions, lookup by
 * name, changes of parent, and destruction of a whole branch. Objects join the host's current
 * world when constructed, and those without a parent appear in World.Roots, which several tests
 * use to see where an object ended up.
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance because rotation by a float π/2 leaves small rounding errors that an
    /// exact comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPositionFollowsParentRotationAndScale()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0), a quarter turn
        // about Z makes it (0, 2, 0), and the parent's position gives (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        // The inverse undoes these steps in reverse: (10, 1, 0) less the position is (0, 1, 0),
        // turned back it is (1, 0, 0), and halved (0.5, 0, 0).
        Near(new Vector3(0.5f, 0, 0), parent.Transform.InverseTransformPoint(new Vector3(10, 1, 0)));
    }

    [Fact]
    public void ARenamedObjectIsFoundByItsNewNameAndItsComponentsCarryIt()
    {
        var list = new SceneObject("list");
        var row = new SceneObject("row(copy)");
        row.Transform.SetParent(list.Transform);
        Image image = row.AddComponent<Image>();

        row.Name = "Level1";
        Assert.Same(row.Transform, list.Transform.Find("Level1"));
        Assert.Null(list.Transform.Find("row(copy)"));
        Assert.Equal("Level1", image.Name);

        // A component has no name of its own: setting it renames the object that carries it, and
        // lookup follows.
        image.Name = "Level2";
        Assert.Equal("Level2", row.Name);
        Assert.Same(row.Transform, list.Transform.Find("Level2"));
    }

    [Fact]
    public void ReparentingKeepsWorldPlacementByDefault()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 5, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(1, 2, 3), b.Transform.Position);
        // The local position absorbs the parent's offset: (1, 2, 3) − (5, 5, 0) = (−4, −3, 3).
        Near(new Vector3(-4, -3, 3), b.Transform.LocalPosition);
        // Gaining a parent takes b out of the roots, and SetParent(null) below puts it back,
        // making two.
        Assert.Single(host.World.Roots);
        Assert.Same(b.Transform, a.Transform.Find("b"));
        b.Transform.SetParent(null);
        Assert.Equal(2, host.World.Roots.Count);
    }

    [Fact]
    public void CannotParentUnderOwnDescendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // Accepting this would close a loop, a under b under a, with no root above either.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void DestroyingParentDestroysChildrenAndTheirComponents()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        var probe = b.AddComponent<Marker>();
        EngineObject.Destroy(a);
        Assert.True(b == null);
        Assert.True(probe == null);
        Assert.Null(SceneObject.Find("b"));
        Assert.Empty(host.World.Roots);
    }

    private sealed class Marker : Behaviour
    {
    }
}
