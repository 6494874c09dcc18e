namespace Velk.Engine;

/// <summary>One component of a template node: its type, enabled flag and member values.</summary>
internal sealed class TemplateComponent(int id, Type type, bool enabled, IReadOnlyList<TemplateMember> members)
{
    public int Id { get; } = id;

    public Type Type { get; } = type;

    public bool Enabled { get; } = enabled;

    public IReadOnlyList<TemplateMember> Members { get; } = members;
}
