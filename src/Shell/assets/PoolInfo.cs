using Velk.Engine;

namespace Velk;

/// <summary>Editor-set description of a named pool; the shell itself reads none of it.</summary>
[Serializable]
public class PoolInfo
{
    public string poolName = string.Empty;
    public ObjectTemplate? prefab;
    public int poolSize;
    public bool fixedSize;
}
