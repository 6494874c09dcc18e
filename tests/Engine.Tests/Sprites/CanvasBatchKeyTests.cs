/*
 * Draws one image on the fixture's canvas and one on a second canvas, then compares the sort keys
 * on the draw commands with those of the canvases.
 */
using System.Numerics;
using Velk.Engine.Tests.UI;

namespace Velk.Engine.Tests.Sprites;

/// <summary>UI batches carry their canvas's sort key, so scene renderers can be drawn between canvases.</summary>
public sealed class CanvasBatchKeyTests
{
    [Fact]
    public void BatchesOfTwoCanvasesNeverMergeAndFollowAChangedSortingOrder()
    {
        using var ui = new UIFixture();
        var texture = new Texture2D("t", 2, 2);
        // Both images share one texture, so only the difference of canvas can keep them in
        // separate commands.
        ui.Add<RawImage>("under", new Vector2(50, 50)).Texture = texture;
        SceneObject windowObject = SceneObject.Create<RectTransform>("Window");
        Canvas window = windowObject.AddComponent<Canvas>();
        window.SortingOrder = 4;
        ui.Add<RawImage>("over", new Vector2(50, 50), new Vector2(200, 0), windowObject.Transform).Texture = texture;
        ui.Host.Step();

        DrawCommand[] commands = ui.UI.DrawList.Commands.ToArray();
        Assert.Equal([ui.Canvas.SortKey, window.SortKey], commands.Select(c => c.SortKey));

        // The order changes after a first draw, so a key cached from that frame would fail here.
        window.SortingOrder = 9;
        ui.Host.Step();
        Assert.Equal(window.SortKey, ui.UI.DrawList.Commands[1].SortKey);
    }
}
