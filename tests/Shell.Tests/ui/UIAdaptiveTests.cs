/*
 * Checks how UIAdaptive shifts or stretches an element by the cutout heights that the UI manager's
 * canvas holds. Each test builds a world with a chosen cutout, creates an element of one kind, and
 * compares its position and edges with worked values. Creating the element already adapts it, so
 * the world, its cutouts and any change to the manager must come first.
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Shell.Tests.UI;

public sealed class UIAdaptiveTests
{
    private static readonly Vector2 Position = new(10, 20);

    private static ScreenRect Cutout(float height) => new(400, 1920 - height, 280, height);

    /// <summary>A 100 x 100 element at (10, 20) under the canvas, adapted when it is created.</summary>
    private static (RectTransform Rect, UIAdaptive Adaptive) Element(UITestWorld world, EAdaptiveType kind)
    {
        SceneObject so = SceneObject.Create<RectTransform>("Element");
        var rect = (RectTransform)so.Transform;
        rect.SetParent(world.CanvasRect, false);
        rect.AnchoredPosition = Position;
        // Switched off until the kind is set, so that activation adapts the element with its final
        // kind and position.
        so.SetActive(false);
        UIAdaptive adaptive = so.AddComponent<UIAdaptive>();
        adaptive.AdaptiveType = kind;
        so.SetActive(true);
        return (rect, adaptive);
    }

    /// <summary>
    /// At (10, 20) the plain edges are 50 either way: (-40, -30) to (60, 70). Top adds C to both
    /// vertical edges, and Top100 adds another 100. Botton lowers just the bottom edge by B, from
    /// -30 to -60, so the middle falls from 20 to 5. FullBackground reaches 60 above and 30 below
    /// its parent, which puts its middle at 15.
    /// </summary>
    public static TheoryData<EAdaptiveType, Vector2, Vector2, Vector2> Kinds => new()
    {
        // kind, anchored position, offset minimum, offset maximum; C = 60, B = 30
        { EAdaptiveType.None, Position, new(-40, -30), new(60, 70) },
        { EAdaptiveType.Top, Position + new Vector2(0, 60), new(-40, 30), new(60, 130) },
        { EAdaptiveType.Center, Position + new Vector2(0, 15), new(-40, -15), new(60, 85) },
        { EAdaptiveType.Top100, Position + new Vector2(0, 160), new(-40, 130), new(60, 230) },
        { EAdaptiveType.Botton, new(10, 5), new(-40, -60), new(60, 70) },
        { EAdaptiveType.FullBackground, new(0, 15), new(0, -30), new(0, 60) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindMovesOrStretchesByTheHeightsAndASecondResetDoesNotAddUp(
        EAdaptiveType kind, Vector2 position, Vector2 offsetMin, Vector2 offsetMax)
    {
        using var world = new UITestWorld(1080, 1920, Cutout(60));
        (RectTransform rect, UIAdaptive adaptive) = Element(world, kind);

        // Activation has adapted the element once already. If a reset started from the moved
        // position, Top would end at y 140 instead of 80.
        adaptive.Reset();

        Assert.Equal((position, offsetMin, offsetMax), (rect.AnchoredPosition, rect.OffsetMin, rect.OffsetMax));
        Assert.Equal(60, adaptive.lastCutoutsHeight);
    }

    /// <summary>
    /// 1080 x 1920 is exactly 9:16 and gets the extra 100 even with no cutout. 1080 x 2400 is
    /// narrower and rises by its cutout of 60 alone.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 100f)]
    [InlineData(1080, 2400, 60f, 60f)]
    public void Top100LiftsByAnExtra100OnlyOnScreensAtLeast9By16(int width, int height, float cutout, float lift)
    {
        ScreenRect[] cutouts = cutout > 0 ? [Cutout(cutout)] : [];
        using var world = new UITestWorld(width, height, cutouts);

        (RectTransform rect, _) = Element(world, EAdaptiveType.Top100);

        Assert.Equal(Position + new Vector2(0, lift), rect.AnchoredPosition);
    }

    [Fact]
    public void WithoutTheUIManagerNothingMoves()
    {
        using var world = new UITestWorld(1080, 1920, Cutout(60));
        // Cleared after the world is built but before the element is activated. The 60 cutout
        // would lift the element if a manager were found.
        Mgr.UI = null!;

        (RectTransform rect, UIAdaptive adaptive) = Element(world, EAdaptiveType.Top);

        Assert.Equal(Position, rect.AnchoredPosition);
        Assert.Equal(0, adaptive.lastCutoutsHeight);
    }
}
