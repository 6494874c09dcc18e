namespace Velk.Engine;

/// <summary>A reference to a scene object or component of the same template, by its id.</summary>
internal sealed class ObjectReferenceValue(int id, Type declaredType) : TemplateValue
{
    public int Id { get; } = id;

    public override object? Produce(InstantiationContext context, Action<object?>? setLater) =>
        context.ResolveReference(Id, declaredType);
}
