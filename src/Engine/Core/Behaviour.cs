using System.Collections;

namespace Velk.Engine;

/// <summary>
/// A component with lifecycle callbacks. Override only what you need: the engine schedules a type
/// for per-frame, after-all-updates, focus and quit calls only when it overrides them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal BehaviourCallbacks Callbacks { get; private set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal List<EngineRoutine>? Routines { get; set; }

    protected Behaviour()
    {
        Callbacks = BehaviourCallbackCache.Of(GetType());
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (!IsDestroyed && Awoken)
                SceneObject.World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, and its scene object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFocus(bool focus) => OnApplicationFocus(focus);
    internal void CallQuit() => OnApplicationQuit();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Creation: runs inside <see cref="SceneObject.AddComponent{T}"/> (or on first activation).</summary>
    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void OnDisable() { }

    /// <summary>First frame: runs once, before the first per-frame update after creation.</summary>
    protected virtual void Start() { }

    /// <summary>Once per frame.</summary>
    protected virtual void Update() { }

    /// <summary>Once per frame, after every per-frame update, engine routine and tween.</summary>
    protected virtual void LateUpdate() { }

    protected virtual void OnApplicationFocus(bool hasFocus) { }

    protected virtual void OnApplicationQuit() { }

    protected virtual void OnDestroy() { }

    /// <summary>Starts an engine routine (a frame-stepped enumerator) owned by this behaviour.</summary>
    public EngineRoutine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot start a routine on destroyed '{Name}'.");
        var r = new EngineRoutine(this, routine);
        (Routines ??= new List<EngineRoutine>()).Add(r);
        SceneObject.World.Routines.Add(r);
        r.MoveNext();
        return r;
    }

    public void StopAllRoutines()
    {
        if (Routines is null)
            return;
        foreach (EngineRoutine r in Routines.ToArray())
            r.Stop();
        Routines.Clear();
    }
}
