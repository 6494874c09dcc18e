namespace Velk.Engine;

/// <summary>One member value of a template, already converted to the member's type where it can be.</summary>
internal abstract class TemplateValue
{
    /// <summary>The value for one copy. <paramref name="setLater"/> receives values that arrive after the copy exists.</summary>
    public abstract object? Produce(InstantiationContext context, Action<object?>? setLater);
}
