using Velk.Engine;

namespace Velk;

/// <summary>
/// A named pool of inactive copies of one object template, filled once at construction and
/// never grown. The copies hang under the pool root while they wait.
/// </summary>
public class GameObjectPool
{
    /// <summary>Stored only: the pool never grows, so there is nothing to cap.</summary>
    public int maxSize;
    public int poolSize;
    public string poolName;
    public Transform poolRoot;
    public ObjectTemplate poolObjectPrefab;
    public Stack<SceneObject> availableObjStack;

    public GameObjectPool(string poolName, ObjectTemplate poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = pool;
        availableObjStack = new Stack<SceneObject>();
        for (int i = 0; i < initCount; i++)
            AddObjectToPool(NewObjectInstance());
    }

    public SceneObject NewObjectInstance() => poolObjectPrefab.Instantiate();

    public void AddObjectToPool(SceneObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.Transform.SetParent(poolRoot, worldPositionStays: false);
    }

    public SceneObject? NextAvailableObject()
    {
        if (availableObjStack.Count > 0)
        {
            SceneObject go = availableObjStack.Pop();
            go.SetActive(true);
            return go;
        }
        EngineLog.Warning("No object available & cannot grow pool: " + poolName);
        return null;
    }

    public void ReturnObjectToPool(string pool, SceneObject go)
    {
        if (poolName.Equals(pool, StringComparison.Ordinal))
            AddObjectToPool(go);
        else
            EngineLog.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }
}
