namespace Velk.Engine;

/// <summary>Lets the event system hit the graphics of the canvas on its object.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Graphics facing away from the camera are ignored when set.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    protected override void OnEnable() => MarkUIChanged();

    protected override void OnDisable() => MarkUIChanged();
}
