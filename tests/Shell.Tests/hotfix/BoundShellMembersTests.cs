/*
 * Turns each class and member pair of BoundShellMembers.Entries into a test case of its own and
 * looks it up by reflection in the assembly that holds ILRMgr, so a renamed member fails under its
 * own name.
 */
using System.Reflection;

namespace Velk.Shell.Tests.HotFix;

/// <summary>Every member hot-fix code binds to must exist under its name.</summary>
public sealed class BoundShellMembersTests
{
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
        // Compares the simple name in whatever namespace; nested types do not count.
        Type? type = typeof(ILRMgr).Assembly.GetTypes().FirstOrDefault(t => t.Name == className && !t.IsNested);

        Assert.True(type is not null, $"The bound class {className} is missing.");
        const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        // A method, property, field or event will do, static or instance, but it must be public.
        Assert.True(type.GetMember(member, all).Length > 0, $"The bound member {className}.{member} is missing.");
    }
}
