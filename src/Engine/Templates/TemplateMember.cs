using System.Reflection;

namespace Velk.Engine;

/// <summary>A public field or property of a component and the value a template gives it.</summary>
internal sealed class TemplateMember(MemberInfo member, TemplateValue value)
{
    public MemberInfo Member { get; } = member;

    public TemplateValue Value { get; } = value;

    public void Apply(Component target, InstantiationContext context)
    {
        Action<object?> setLater = v =>
        {
            if (!target.IsDestroyed)
                Set(target, v);
        };
        Set(target, Value.Produce(context, setLater));
    }

    private void Set(Component target, object? value)
    {
        if (Member is FieldInfo field)
            field.SetValue(target, value);
        else
            ((PropertyInfo)Member).SetValue(target, value);
    }
}
