using Velk.Engine;

namespace Velk;

/// <summary>
/// The registry of the shell's managers, all components of the scene object "__Manager__".
/// Managers join this registry as their subsystems are built.
/// </summary>
public static class Mgr
{
    public static AssetbundleMgr Assetbundle = null!;
    public static UIMgr UI = null!;
    public static ILRMgr ILR = null!;
    public static VersionCheckMgr VersionCheck = null!;
    public static CTaskMgr Task = null!;
    public static MainThreadMgr MainThread = null!;
    public static SqliteMgr Sqlite = null!;

    /// <summary>Creates the managers in field order and stores them.</summary>
    public static void Initialize()
    {
        Assetbundle = AssetbundleMgr.Create();
        UI = UIMgr.Create();
        ILR = ILRMgr.Create();
        VersionCheck = VersionCheckMgr.Create();
        Task = CTaskMgr.Create();
        MainThread = MainThreadMgr.Create();
        Sqlite = SqliteMgr.Create();
    }

    /// <summary>Disposes the managers that are present, then stops every root routine.</summary>
    public static void Dispose()
    {
        if (IsSet(Assetbundle))
            Assetbundle.Dispose();
        if (IsSet(Sqlite))
            Sqlite.Dispose();
        if (IsSet(UI))
            UI.Dispose();
        if (IsSet(ILR))
            ILR.Dispose();
        if (IsSet(VersionCheck))
            VersionCheck.Dispose();
        if (IsSet(Task))
            Task.StopAll();
    }

    /// <summary>Set in the engine's sense: present and not destroyed.</summary>
    internal static bool IsSet(EngineObject? manager) => manager != null;

    internal static void ResetForTests()
    {
        Assetbundle = null!;
        UI = null!;
        ILR = null!;
        VersionCheck = null!;
        Task = null!;
        MainThread = null!;
        Sqlite = null!;
    }
}
