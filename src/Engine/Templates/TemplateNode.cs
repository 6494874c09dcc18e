namespace Velk.Engine;

/// <summary>One scene object of a template: its flags, transform, components and children.</summary>
internal sealed class TemplateNode
{
    public int Id { get; init; }

    public string Name { get; init; } = "New Object";

    public bool Active { get; init; } = true;

    public string Tag { get; init; } = "Untagged";

    public int Layer { get; init; }

    /// <summary>The transform's kind; <see cref="Engine.Transform"/> itself unless a derived one (a rectangle transform) is named.</summary>
    public TemplateComponent Transform { get; init; } = null!;

    public IReadOnlyList<TemplateComponent> Components { get; init; } = [];

    public IReadOnlyList<TemplateNode> Children { get; init; } = [];
}
