/*
 * Checks camera projection, ray hits on boxes and spheres, transform turns and polygon containment
 * against values worked out by hand. The constructor builds a headless world with a 90 degree
 * camera at z = -10 looking along +Z, and Shape adds one collider on an object of its own. Some
 * tests go through the camera and the world-wide Raycast, while others ask a collider or a
 * transform directly.
 */
using System.Numerics;

namespace Velk.Engine.Tests.Physics;

/// <summary>A perspective camera 10 units in front of the origin on a 1000 x 800 screen, and shapes hit by its rays.</summary>
public sealed class RaycastTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly Camera camera;

    public RaycastTests()
    {
        host = new HeadlessHost();
        host.World.Screen.Width = 1000;
        host.World.Screen.Height = 800;
        var so = new SceneObject("Camera") { Tag = "MainCamera" };
        so.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera = so.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 90; // the screen's half height is the distance: 400 px a unit at 1 unit ahead
    }

    public void Dispose()
    {
        host.Dispose();
    }

    private static T Shape<T>(string name, Vector3 position) where T : Collider, new()
    {
        var so = new SceneObject(name);
        so.Transform.LocalPosition = position;
        return so.AddComponent<T>();
    }

    [Fact]
    public void PointsProjectByDistanceAndComeBack()
    {
        Vector3 screen = camera.WorldToScreenPoint(new Vector3(1, 0.5f, 0));

        // The point is 10 units ahead, where a unit is 400 / 10 = 40 pixels: 500 + 40 and 400 +
        // 20. The third value is that distance, which ScreenToWorldPoint needs to find the way
        // back.
        Assert.Equal(new Vector3(540, 420, 10), screen);
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 0), camera.ScreenToWorldPoint(screen)) < 1e-4f);
    }

    [Fact]
    public void ARayFromTheCameraHitsTheNearestShapeItMeets()
    {
        BoxCollider box = Shape<BoxCollider>("box", Vector3.Zero);
        box.Size = new Vector3(2, 2, 2);
        SphereCollider sphere = Shape<SphereCollider>("ball", new Vector3(0, 0, 5));
        sphere.Transform.LocalScale = new Vector3(2, 2, 2); // radius 1

        Assert.True(global::Velk.Engine.Physics.Raycast(camera.ScreenPointToRay(new Vector2(500, 400)), out RaycastHit hit));
        Assert.Same(box, hit.Collider);
        // The box's near face is at z = -1, 9 units from the camera.
        Assert.Equal(9, hit.Distance, 3);

        // With the box out of the way the same ray reaches the sphere. It must stay disabled for
        // the miss below too, since that ray would cross the box.
        box.Enabled = false;
        Assert.True(global::Velk.Engine.Physics.Raycast(camera.ScreenPointToRay(new Vector2(500, 400)), out hit));
        Assert.Same(sphere, hit.Collider);
        // The sphere's near point is at z = 5 - 1 = 4, so 14 units away.
        Assert.Equal(14, hit.Distance, 3);
        // 1.2 units off the sphere's centre line at its distance: past the scaled radius.
        Assert.False(global::Velk.Engine.Physics.Raycast(camera.ScreenPointToRay(new Vector2(500 + 1.2f * 400 / 15, 400)), out _));
    }

    [Fact]
    public void ATurnedBoxIsHitOnItsTurnedFaces()
    {
        BoxCollider box = Shape<BoxCollider>("box", Vector3.Zero);
        box.Size = new Vector3(2, 2, 2);
        box.Transform.Rotate(Vector3.UnitY, 45, Space.World);

        Assert.True(box.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out RaycastHit hit, 100));
        // Turned by 45 degrees, the box shows an edge to the ray. Half the diagonal of a 2 x 2
        // square is √2, so the hit is at about 8.586 instead of 9, and x = 1.5 passes outside the
        // edge at 1.414.
        Assert.Equal(10 - MathF.Sqrt(2), hit.Distance, 3);
        Assert.False(box.Raycast(new Ray(new Vector3(1.5f, 0, -10), Vector3.UnitZ), out _, 100));
    }

    [Fact]
    public void LookAtPointsTheForwardAxisAtTheTargetAndWorldTurnsCompose()
    {
        var so = new SceneObject("turret");
        so.Transform.LocalPosition = new Vector3(1, 0, 0);
        so.Transform.LookAt(new Vector3(1, 0, 5));
        Assert.True(Vector3.Distance(Vector3.UnitZ, so.Transform.Forward) < 1e-5f);

        so.Transform.LookAt(new Vector3(-4, 0, 0));
        Assert.True(Vector3.Distance(-Vector3.UnitX, so.Transform.Forward) < 1e-5f);
        // Yaw turns +Z towards +X, so facing -X is 270 and not -90.
        Assert.Equal(270, so.Transform.EulerAngles.Y, 3);

        so.Transform.Rotate(new Vector3(0, 90, 0), Space.World);
        Assert.True(Vector3.Distance(Vector3.UnitZ, so.Transform.Forward) < 1e-5f);
        // 270 + 90 may be reported as 0 or as 360; the remainder accepts both.
        Assert.Equal(0, so.Transform.EulerAngles.Y % 360, 3);
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(3, 1, true)]
    [InlineData(3, 3, false)] // the notch of the L
    [InlineData(-1, 1, false)]
    public void AConcavePolygonContainsOnlyItsInside(float x, float y, bool inside)
    {
        Vector2[] l = [new(0, 0), new(4, 0), new(4, 2), new(2, 2), new(2, 4), new(0, 4)];

        Assert.Equal(inside, Polygon2D.Contains(l, new Vector2(x, y)));
        var so = new SceneObject("area");
        // The object is moved 10 units along x and the tested point with it, so OverlapPoint must
        // take the transform into account to agree with Polygon2D.
        so.Transform.LocalPosition = new Vector3(10, 0, 0);
        PolygonCollider2D area = so.AddComponent<PolygonCollider2D>();
        area.Points = l;
        Assert.Equal(inside, area.OverlapPoint(new Vector2(10 + x, y)));
    }
}
