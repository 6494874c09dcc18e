namespace Velk.Engine;

/// <summary>Lets the event system hit the graphics of the canvas on its object.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    protected override void OnEnable() => MarkUIChanged();

    protected override void OnDisable() => MarkUIChanged();
}
