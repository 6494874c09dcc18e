using System.Numerics;
using Velk.Engine;

namespace Velk;

/// <summary>
/// Named pools of template copies and typed pools of plain objects, for the game code. Not
/// created by <see cref="Mgr.Initialize"/>: it exists once someone calls <c>PoolMgr.Create()</c>.
/// Complaints go to the engine log.
/// </summary>
public class PoolMgr : BaseMgr<PoolMgr>
{
    public const string PoolRootName = "__PoolRoot__";

    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new();

    // Keyed by the element type's short name, so two types of one name in different namespaces share a slot.
    private readonly Dictionary<string, object> m_ObjectPools = new();

    /// <summary>Parent of every pooled copy; made again when it was destroyed. Existing pools keep the root they were given.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject == null)
            {
                var root = new SceneObject(PoolRootName);
                root.Transform.SetParent(Transform, worldPositionStays: false);
                root.Transform.LocalScale = Vector3.One;
                root.Transform.LocalPosition = Vector3.Zero;
                m_PoolRootObject = root.Transform;
            }
            return m_PoolRootObject!;
        }
    }

    /// <summary>Replaces any pool of that name; the old pool's copies stay under the root.</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, ObjectTemplate prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    public SceneObject? Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out GameObjectPool? pool))
        {
            EngineLog.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        SceneObject? go = pool.NextAvailableObject();
        if (go == null)
            EngineLog.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return go;
    }

    public void Release(string poolName, SceneObject go)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out GameObjectPool? pool))
            pool.ReturnObjectToPool(poolName, go);
        else
            EngineLog.Warning("No pool available with name: " + poolName);
    }

    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    public ObjectPool<T>? GetPool<T>() => m_ObjectPools.GetValueOrDefault(typeof(T).Name) as ObjectPool<T>;

    public T? Get<T>()
    {
        ObjectPool<T>? pool = GetPool<T>();
        return pool is null ? default : pool.Get();
    }

    public void Release<T>(T obj) => GetPool<T>()?.Release(obj);
}
