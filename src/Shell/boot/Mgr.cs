using Velk.Engine;

namespace Velk;

/// <summary>
/// The registry of the shell's managers, all components of the scene object "__Manager__".
/// Managers join this registry as their subsystems are built. Each world has its own registry
/// (<see cref="BootState"/>); these names read the current world's.
/// </summary>
public static class Mgr
{
    public static AssetbundleMgr Assetbundle { get => BootState.Current.Assetbundle; set => BootState.Current.Assetbundle = value; }
    public static UIMgr UI { get => BootState.Current.UI; set => BootState.Current.UI = value; }
    public static ILRMgr ILR { get => BootState.Current.ILR; set => BootState.Current.ILR = value; }
    public static VersionCheckMgr VersionCheck { get => BootState.Current.VersionCheck; set => BootState.Current.VersionCheck = value; }
    public static CTaskMgr Task { get => BootState.Current.Task; set => BootState.Current.Task = value; }
    public static MainThreadMgr MainThread { get => BootState.Current.MainThread; set => BootState.Current.MainThread = value; }
    public static SqliteMgr Sqlite { get => BootState.Current.Sqlite; set => BootState.Current.Sqlite = value; }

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
}
