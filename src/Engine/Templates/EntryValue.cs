using System.Reflection;

namespace Velk.Engine;

/// <summary>An entry of a plain class (see <see cref="TemplateEntries"/>): a fresh object per copy, its members set.</summary>
internal sealed class EntryValue(Type type, IReadOnlyList<(MemberInfo Member, TemplateValue Value)> members) : TemplateValue
{
    public override object? Produce(InstantiationContext context, Action<object?>? setLater)
    {
        object entry = Activator.CreateInstance(type)!;
        foreach ((MemberInfo member, TemplateValue value) in members)
            TemplateEntries.Set(member, entry, value.Produce(context, null));
        return entry;
    }
}
