namespace Velk;

/// <summary>Reserved manager for network services; Mgr.Initialize does not create it.</summary>
public class NetMgr : BaseMgr<NetMgr>
{
}
