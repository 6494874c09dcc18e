using Velk.Engine;

namespace Velk;

/// <summary>Base of every manager: a singleton component on the scene object "__Manager__".</summary>
[NotContentComponent]
public abstract class BaseMgr<T> : Behaviour where T : BaseMgr<T>, new()
{
    public const string ManagerObjectName = "__Manager__";

    /// <summary>Finds or creates the manager component of type <typeparamref name="T"/>.</summary>
    public static T Create()
    {
        SceneObject? holder = SceneObject.Find(ManagerObjectName);
        if (holder == null)
        {
            holder = new SceneObject(ManagerObjectName);
            EngineObject.DontDestroyOnLoad(holder);
        }
        return holder!.GetComponent<T>() ?? holder.AddComponent<T>();
    }

    /// <summary>Release hook; empty unless a manager overrides it.</summary>
    public virtual void Dispose()
    {
    }
}
