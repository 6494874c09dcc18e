using System.Reflection;

namespace Velk.Shell.Tests.HotFix;

/// <summary>
/// Every member hot-fix code binds to must exist under its name. Members of subsystems that are
/// not written yet are listed as pending, by class or by "Class.Member"; take an entry out of
/// the list once its member exists, and it is checked from then on.
/// </summary>
public sealed class BoundShellMembersTests
{
    private static readonly HashSet<string> Pending = new()
    {
        "CustomScroll", "DragEventListener", "EventListener",
        "ExtensionMethods", "LongPressOrClickEventTrigger",
    };

    public static TheoryData<string, string> BoundMembers()
    {
        var data = new TheoryData<string, string>();
        foreach ((string className, string[] members) in BoundShellMembers.Entries)
        {
            foreach (string member in members)
                data.Add(className, member);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BoundMembers))]
    public void EachBoundMemberExists(string className, string member)
    {
        if (Pending.Contains(className) || Pending.Contains(className + "." + member))
            return;
        Type? type = typeof(ILRMgr).Assembly.GetTypes().FirstOrDefault(t => t.Name == className && !t.IsNested);

        Assert.True(type is not null, $"The bound class {className} is missing.");
        const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        Assert.True(type.GetMember(member, all).Length > 0, $"The bound member {className}.{member} is missing.");
    }
}
