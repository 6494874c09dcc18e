/*
 * Checks the helper extensions for scene objects, transforms and vectors against a headless host.
 * Expected values are worked out by hand, with the ground taken as the X-Z plane and Y as height.
 */
using System.Numerics;
using Velk.Engine;
using ZELSDK;

namespace Velk.Shell.Tests.Sdk;

public sealed class EngineExtensionTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// An empty component type, so that a lookup can only find what GetOrAddComponent has added.
    /// </summary>
    private sealed class Part : Behaviour
    {
    }

    [Fact]
    public void GetOrAddComponentAddsOnlyWhenMissing()
    {
        var so = new SceneObject("o");
        Part part = so.GetOrAddComponent<Part>();
        Assert.Same(part, so.GetOrAddComponent<Part>());
        Assert.Same(part, so.GetOrAddComponent(typeof(Part)));
    }

    [Fact]
    public void LookAt2DTurnsForwardTowardsTheGroundPoint()
    {
        var so = new SceneObject("o");
        so.Transform.Position = new Vector3(1, 5, 1);
        so.Transform.LookAt2D(new Vector2(1, 4));
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, so.Transform.Rotation);
        // The point (1, 4) lies on the ground at (1, 0, 4). Less the position (1, 5, 1) this gives
        // (0, -5, 3), so the object also tilts down rather than only turning. The comparison
        // allows for rounding in the rotation.
        Vector3 expected = Vector3.Normalize(new Vector3(0, -5, 3));
        Assert.True(Vector3.Distance(expected, forward) < 1e-5f, forward.ToString());
    }

    [Fact]
    public void CoordinateHelpersAndLayersReachEveryDescendant()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        // Inactive on purpose: the layer change further down must reach disabled descendants as
        // well.
        child.SetActive(false);
        parent.Transform.SetLocalPositionX(2);
        parent.Transform.AddLocalPositionZ(3);
        parent.Transform.SetLocalScaleY(4);
        // Sets the world height, not the local one. The parent sits at height 0 with a Y scale of
        // 4, so the child's local Y has to become 0.25.
        child.Transform.SetPositionY(1);
        Assert.Equal(new Vector3(2, 0, 3), parent.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 4, 1), parent.Transform.LocalScale);
        Assert.Equal(1, child.Transform.Position.Y, 5);
        parent.Transform.SetLayerRecursively(5);
        Assert.Equal(5, child.Layer);
        // The flat form keeps X and Z and drops the height 9; the way back takes the height as its
        // argument.
        Assert.Equal(new Vector2(2, 3), new Vector3(2, 9, 3).ToVector2());
        Assert.Equal(new Vector3(2, 7, 3), new Vector2(2, 3).ToVector3(7));
        Assert.True(parent.InScene());
    }
}
