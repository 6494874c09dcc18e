using System.Reflection;

namespace Velk.Shell.Tests.HotFix;

/// <summary>
/// Every member hot-fix code binds to must exist under its name. Classes of subsystems that are
/// not written yet are listed as pending; once such a class exists its members are checked too.
/// </summary>
public sealed class BoundShellMembersTests
{
    private static readonly HashSet<string> PendingClasses = new()
    {
        "AssetbundleMgr", "CTaskMgr", "Mgr", "SqliteMgr", "CTaskHandle", "CTask", "CTask`1", "RoutineBase",
        "RoutineManager", "UIMgr", "VersionCheckMgr", "CSJSdkMgr", "CanvasAdaptive", "CustomScroll", "AdsManager",
        "VAZEVORoderiz", "ReportManager", "DragEventListener", "EventListener", "ExtensionMethods", "LayerManager",
        "LongPressOrClickEventTrigger", "AudioClipTools",
    };

    // Members of classes that exist but whose subsystem is still being completed.
    private static readonly HashSet<string> PendingMembers = new()
    {
        "Mgr.UI", "Mgr.VersionCheck", "Mgr.Sqlite",
        "VersionCheckMgr.Close", "VersionCheckMgr.CheckRemoteUpdate",
    };

    public static TheoryData<string> ClassNames()
    {
        var data = new TheoryData<string>();
        foreach ((string className, _) in BoundShellMembers.Entries)
            data.Add(className);
        return data;
    }

    [Theory]
    [MemberData(nameof(ClassNames))]
    public void Each_bound_class_has_its_members(string className)
    {
        string[] members = BoundShellMembers.Entries.Single(e => e.ClassName == className).Members;
        Type? type = typeof(ILRMgr).Assembly.GetTypes().FirstOrDefault(t => t.Name == className && !t.IsNested);

        if (type is null)
        {
            Assert.Contains(className, PendingClasses);
            return;
        }
        const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        Assert.All(members.Where(m => !PendingMembers.Contains(className + "." + m)), m => Assert.NotEmpty(type.GetMember(m, all)));
    }
}
