namespace Velk;

/// <summary>The boot layer's state in one world: the manager registry, the boot component and the log switch.</summary>
internal sealed class BootState
{
    public AssetbundleMgr Assetbundle = null!;
    public UIMgr UI = null!;
    public ILRMgr ILR = null!;
    public VersionCheckMgr VersionCheck = null!;
    public CTaskMgr Task = null!;
    public MainThreadMgr MainThread = null!;
    public SqliteMgr Sqlite = null!;

    public Main? Main;

    public bool ShowLog = true;

    public static BootState Current => ShellPart<BootState>.Current;
}
