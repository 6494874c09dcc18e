namespace Velk.Engine;

/// <summary>
/// The running engine: every scene object, the frame clock, the main-thread queue and the
/// per-frame schedule. A frame is, in this order: platform events; the main-thread queue; the
/// clock; first-frame callbacks then per-frame updates; engine routines and other frame systems;
/// after-all-updates callbacks; layout and draw.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly BehaviourList updaters = new();
    private readonly BehaviourList lateUpdaters = new();
    private readonly BehaviourList focusListeners = new();
    private readonly BehaviourList quitListeners = new();
    private readonly List<IFrameSystem> frameSystems = new();
    private readonly List<IFrameSystem> drawSystems = new();
    private readonly List<Behaviour> startBatch = new();

    public World(IFrameClock clock, IWallClock? wallClock = null)
    {
        Clock = clock;
        WallClock = wallClock ?? new SystemWallClock();
        Time = new FrameTime(clock);
        Routines = new EngineRoutineRunner();
        frameSystems.Add(Routines);
    }

    /// <summary>The world of this process, set by <see cref="MakeCurrent"/>.</summary>
    public static World? Current { get; private set; }

    public IFrameClock Clock { get; }

    public IWallClock WallClock { get; }

    public FrameTime Time { get; }

    public MainThreadQueue MainThread { get; } = new();

    internal EngineRoutineRunner Routines { get; }

    /// <summary>Platform hook for step 1 of the frame (window events and input); null when headless.</summary>
    public IPlatformEvents? Platform { get; set; }

    public bool QuitRequested { get; private set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Makes this the world that new scene objects, <see cref="Engine.Time"/> and the facts use.</summary>
    public World MakeCurrent()
    {
        Current = this;
        return this;
    }

    /// <summary>Adds a system that advances in step 5 of every frame (tweens, say).</summary>
    public void AddFrameSystem(IFrameSystem system) => frameSystems.Add(system);

    /// <summary>Adds a system that runs in step 7 of every frame (layout, draw lists, rendering).</summary>
    public void AddDrawSystem(IFrameSystem system) => drawSystems.Add(system);

    public void RemoveSystem(IFrameSystem system)
    {
        frameSystems.Remove(system);
        drawSystems.Remove(system);
    }

    public T? FindSystem<T>() where T : class, IFrameSystem
    {
        foreach (IFrameSystem s in frameSystems)
            if (s is T t) return t;
        foreach (IFrameSystem s in drawSystems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        Platform?.PollEvents(this);
        MainThread.Drain();
        Time.Advance(Clock.Now);

        RunStarts();
        updaters.ForEach(static b => b.CallUpdate());
        foreach (IFrameSystem system in frameSystems)
            system.Tick(this);
        lateUpdaters.ForEach(static b => b.CallLateUpdate());
        foreach (IFrameSystem system in drawSystems)
            system.Tick(this);
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0)
            return;
        // Components created by a first-frame callback wait for the next frame's batch.
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (Behaviour b in startBatch)
        {
            if (b.IsDestroyed || b.Started)
                continue;
            if (!b.IsActiveAndEnabled)
            {
                pendingStart.Add(b);
                continue;
            }
            b.Started = true;
            if ((b.Callbacks & BehaviourCallbacks.Start) != 0)
                b.CallStart();
        }
        startBatch.Clear();
    }

    /// <summary>The application gained or lost focus.</summary>
    public void SendFocus(bool hasFocus) => focusListeners.ForEach(b => b.CallFocus(hasFocus));

    /// <summary>The application is quitting: quit callbacks run, then the loop stops.</summary>
    public void Quit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        quitListeners.ForEach(static b => b.CallQuit());
    }

    /// <summary>Destroys every scene object; run by the host after the last frame.</summary>
    public void Shutdown()
    {
        foreach (SceneObject root in roots.ToArray())
            root.DestroyNow();
        if (ReferenceEquals(Current, this))
            Current = null;
    }

    /// <summary>Loading a single scene destroys every root that is not kept across scene loads.</summary>
    public void UnloadSceneObjects()
    {
        foreach (SceneObject root in roots.ToArray())
        {
            if (!root.KeepAcrossSceneLoads)
                root.DestroyNow();
        }
    }

    public SceneObject? Find(string name)
    {
        foreach (SceneObject root in roots)
        {
            SceneObject? found = FindIn(root, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject so, string name)
    {
        if (so.IsDestroyed || !so.ActiveSelf)
            return null;
        if (so.Name == name)
            return so;
        foreach (Transform child in so.Transform.Children)
        {
            SceneObject? found = FindIn(child.SceneObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (SceneObject root in roots)
            list.AddRange(root.GetComponentsInChildren<T>());
        return list;
    }

    internal void AddRoot(SceneObject so) => roots.Add(so);

    internal void RemoveRoot(SceneObject so) => roots.Remove(so);

    internal void OnBehaviourAdded(Behaviour b)
    {
        if (b.SceneObject.ActiveInHierarchy)
            Awaken(b);
    }

    private void Awaken(Behaviour b)
    {
        b.Awoken = true;
        b.CallAwake();
        if (b.IsDestroyed)
            return;
        pendingStart.Add(b);
        RefreshEnabled(b);
    }

    /// <summary>Brings a behaviour's schedule in line with its enabled flag and its object's activity.</summary>
    internal void RefreshEnabled(Behaviour b)
    {
        if (!b.Awoken)
        {
            if (b.SceneObject.ActiveInHierarchy)
                Awaken(b);
            return;
        }
        bool shouldRun = b.IsActiveAndEnabled;
        if (shouldRun == b.EnabledCalled)
            return;
        b.EnabledCalled = shouldRun;
        if (shouldRun)
        {
            Schedule(b);
            b.CallOnEnable();
        }
        else
        {
            Unschedule(b);
            if (!b.SceneObject.ActiveInHierarchy)
                b.StopAllRoutines();
            b.CallOnDisable();
        }
    }

    internal void OnBehaviourDestroyed(Behaviour b)
    {
        if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Unschedule(b);
            b.CallOnDisable();
        }
        b.StopAllRoutines();
        b.IsDestroyed = true;
        if (b.Awoken)
            b.CallOnDestroy();
    }

    private void Schedule(Behaviour b)
    {
        BehaviourCallbacks c = b.Callbacks;
        if ((c & BehaviourCallbacks.Update) != 0) updaters.Add(b);
        if ((c & BehaviourCallbacks.LateUpdate) != 0) lateUpdaters.Add(b);
        if ((c & BehaviourCallbacks.Focus) != 0) focusListeners.Add(b);
        if ((c & BehaviourCallbacks.Quit) != 0) quitListeners.Add(b);
    }

    private void Unschedule(Behaviour b)
    {
        updaters.Remove(b);
        lateUpdaters.Remove(b);
        focusListeners.Remove(b);
        quitListeners.Remove(b);
    }
}
