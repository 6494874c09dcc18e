namespace Velk.Engine;

/// <summary>A number, text, flag, enum or struct; immutable, so every copy shares it.</summary>
internal sealed class ConstantValue(object? value) : TemplateValue
{
    public object? Value { get; } = value;

    public override object? Produce(InstantiationContext context, Action<object?>? setLater) => Value;
}
