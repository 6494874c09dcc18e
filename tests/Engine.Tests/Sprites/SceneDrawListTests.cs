/*
 * Puts sprites and particles in a headless world, steps it, and reads the resulting draw list:
 * vertex positions, texture coordinates, colours, batches and quad counts. Changes to a renderer
 * are checked only after another Step. Draw order is recovered from geometry: Order walks the
 * quads of each batch, and NameAt matches a quad's centre to the renderer standing there.
 */
using System.Numerics;

namespace Velk.Engine.Tests.Sprites;

/// <summary>Scene renderers on a 1000 x 800 screen through an orthographic camera of size 5 (80 pixels a unit).</summary>
public sealed class SceneDrawListTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly Texture2D texture = new("sheet", 128, 64);

    public SceneDrawListTests()
    {
        host = new HeadlessHost();
        host.World.Screen.Width = 1000;
        host.World.Screen.Height = 800;
        var camera = new SceneObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    private SceneDrawList List => host.World.SceneDrawing.DrawList;

    /// <summary>
    /// Callers that test order must use different positions, because NameAt tells sprites apart by
    /// place alone.
    /// </summary>
    private SpriteRenderer Sprite(string name, Vector3 position, Sprite? sprite = null)
    {
        var so = new SceneObject(name);
        so.Transform.LocalPosition = position;
        SpriteRenderer r = so.AddComponent<SpriteRenderer>();
        // The right half of the sheet, 64 x 32 pixels at 32 a unit: 2 x 1 units, 160 x 80 pixels.
        r.Sprite = sprite ?? new Sprite(name, texture, new ScreenRect(64, 0, 64, 32), new Vector2(0.5f, 0.5f), pixelsPerUnit: 32);
        return r;
    }

    [Fact]
    public void ASpriteIsItsPixelSizeAtItsPositionAndFlipsAboutItsPivot()
    {
        SpriteRenderer r = Sprite("hero", new Vector3(1, 0, 0));
        r.Color = new Color(1, 0, 0, 0.5f);
        host.Step();

        ReadOnlySpan<UIVertex> v = List.Vertices;
        Assert.Equal(1, List.QuadCount);
        // One visible sprite gives one quad, and its batch carries the sheet the sprite was cut
        // from.
        Assert.Equal(texture, List.Batches[0].Texture);
        // Bottom-left, top-left, top-right, bottom-right; the sprite's centre is 80 px right of the screen's.
        Assert.Equal(new Vector2(500, 360), Flat(v[0].Position));
        // The centre is at 500 + 80 = 580, 400; half of 160 x 80 on each side gives 500 to 660 and
        // 360 to 440.
        Assert.Equal(new Vector2(660, 440), Flat(v[2].Position));
        // The sprite takes u from 64 / 128 to 1 and v from 0 to 32 / 64. The bottom corner has v =
        // 0.5 and the top one v = 0, so v runs downwards while screen y runs upwards.
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(1, 0)), (v[0].Uv0, v[2].Uv0));
        Assert.Equal(new Color32(255, 0, 0, 128), v[0].Color);

        r.FlipX = true;
        host.Step();
        // Read again after the step, since the earlier span need not show the new frame's
        // vertices.
        v = List.Vertices;
        // Flipping mirrors the corner positions and leaves the texture coordinates: vertex 0 is
        // now on the right with the same Uv0.
        Assert.Equal(new Vector2(660, 360), Flat(v[0].Position));
        Assert.Equal(new Vector2(0.5f, 0.5f), v[0].Uv0);
    }

    [Fact]
    public void RenderersDrawByLayerThenOrderAndEqualKeysKeepTheirEnableOrder()
    {
        SortingLayer.Define("Ground", "Units");
        SpriteRenderer a = Sprite("a", Vector3.Zero), b = Sprite("b", new Vector3(0.25f, 0, 0)), c = Sprite("c", new Vector3(0.5f, 0, 0));
        a.SortingLayerName = "Units";
        b.SortingOrder = 5;
        host.Step();
        // The layer outranks the order: b has order 5 and still comes before a, whose order is 0
        // on the later layer.
        Assert.Equal(["c", "b", "a"], Order());

        b.SortingOrder = 0;
        c.SortingLayerName = "Units";
        host.Step();
        Assert.Equal(["b", "a", "c"], Order()); // a and c tie: enabled first, drawn first

        // Disabling the renderer and deactivating its object must both take it out of the list.
        a.Enabled = false;
        c.SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(["b"], Order());
    }

    [Fact]
    public void SpritesOffTheScreenAndRenderersWithoutASpriteDrawNothing()
    {
        Sprite("away", new Vector3(20, 0, 0));
        Sprite("none", Vector3.Zero).Sprite = null;
        Sprite("edge", new Vector3(7, 0, 0));
        host.Step();

        // Half the screen is 500 / 80 = 6.25 units wide. The sprite at 7 spans 6 to 8 and is
        // partly visible, while the one at 20 is far outside.
        Assert.Equal(["edge"], Order());
    }

    [Fact]
    public void ParticlesEmitFadeAndEndWithoutGrowingTheirStore()
    {
        var so = new SceneObject("sparks");
        ParticleRenderer p = so.AddComponent<ParticleRenderer>();
        (p.EmissionRate, p.Lifetime, p.MaxParticles, p.Loop, p.Duration) = (30, 0.5f, 8, false, 0.4f);
        host.Step();

        host.StepSeconds(0.2);
        // 30 a second for 0.2 seconds is 6 particles, each drawn as one quad.
        Assert.Equal(6, p.ParticleCount);
        Assert.Equal(6, List.QuadCount);
        host.StepSeconds(0.3);
        Assert.Equal(8, p.ParticleCount); // the store holds 8: further particles wait for a free place
        // The emission time of 0.4 seconds is over and does not loop, though particles are still
        // alive.
        Assert.False(p.IsEmitting);
        // Longer than the 0.5 second lifetime, so even the last particle emitted is gone.
        host.StepSeconds(0.6);
        Assert.False(p.IsAlive);
        Assert.Equal(0, List.QuadCount);
    }

    private string[] Order()
    {
        var names = new List<string>();
        foreach (SceneBatch batch in List.Batches)
        {
            for (int q = 0; q < batch.QuadCount; q++)
                names.Add(NameAt(batch.VertexStart + q * 4));
        }
        return names.ToArray();
    }

    private string NameAt(int vertex)
    {
        // Vertices 0 and 2 are opposite corners, so their midpoint is the centre whether or not
        // the sprite is flipped. That equals the object's position only for a centred pivot.
        Vector2 centre = (Flat(List.Vertices[vertex].Position) + Flat(List.Vertices[vertex + 2].Position)) / 2;
        foreach (SpriteRenderer r in host.World.FindObjectsOfType<SpriteRenderer>())
        {
            Vector3 p = r.Transform.Position;
            // The numbers repeat the camera set up in the constructor, 80 pixels a unit around
            // 500, 400. Hidden renderers are passed over so that one at the same place is not
            // named instead.
            if (Vector2.Distance(centre, new Vector2(500 + p.X * 80, 400 + p.Y * 80)) < 0.5f && r.IsActiveAndEnabled)
                return r.Name;
        }
        // A quad that matches no renderer shows up as "?" and fails the comparison instead of
        // vanishing from it.
        return "?";
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
