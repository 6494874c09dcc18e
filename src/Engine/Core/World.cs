namespace Velk.Engine;

/// <summary>
/// The running engine: every scene object, the frame clock, the main-thread queue and the
/// per-frame schedule. <see cref="RunFrame"/> runs the phases of <see cref="FramePhase"/> in
/// order; src/Engine/README.md ("How a frame runs") says what each does.
/// </summary>
public sealed partial class World
{
    // The current world follows the flow of work that made it current: its own thread, the
    // continuations of what it awaits and the background work it starts. Worlds side by side
    // (tests in parallel, a tool beside a game) never see each other's state.
    private static readonly AsyncLocal<World?> current = new();

    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly BehaviourList updaters = new();
    private readonly BehaviourList lateUpdaters = new();
    private readonly BehaviourList focusListeners = new();
    private readonly BehaviourList quitListeners = new();
    private readonly SystemList inputSystems = new();
    private readonly SystemList frameSystems = new();
    private readonly SystemList drawSystems = new();
    private readonly List<Behaviour> startBatch = new();

    public World(IFrameClock clock, IWallClock? wallClock = null)
    {
        Clock = clock;
        WallClock = wallClock ?? new SystemWallClock();
        Time = new FrameTime(clock);
        UIChanges = new UIChangeTracker();
        FontMetrics = new FontMetrics(UIChanges);
        // Every system of the engine, at its place; a host adds its platform's (window, audio,
        // services) where it builds the world, and nothing adds itself on first use.
        Routines = new EngineRoutineRunner();
        Tweens = new TweenSystem();
        Bundles = new BundleLoader(this);
        UI = new UISystem(this);
        SceneDrawing = new SceneRenderSystem();
        AddSystem(Routines);            // Systems: Routines
        AddSystem(Tweens);              // Systems: Tweens
        AddSystem(Bundles);             // Systems: Bundles
        AddSystem(new UIInputSystem(UI)); // Input: PointerEvents
        AddSystem(UI);                  // Draw: Layout
        AddSystem(SceneDrawing);        // Draw: SceneDrawList
    }

    /// <summary>The world of this flow of work, set by <see cref="MakeCurrent"/>; null where none was made current.</summary>
    public static World? Current => current.Value;

    public IFrameClock Clock { get; }

    public IWallClock WallClock { get; }

    public FrameTime Time { get; }

    public MainThreadQueue MainThread { get; } = new();

    internal EngineRoutineRunner Routines { get; }

    /// <summary>Every playing tween of this world.</summary>
    public TweenSystem Tweens { get; }

    /// <summary>This world's bundle loader.</summary>
    public BundleLoader Bundles { get; }

    /// <summary>This world's canvases: layout, draw list and pointer events.</summary>
    public UISystem UI { get; }

    /// <summary>This world's sprites and effects, as one draw list.</summary>
    public SceneRenderSystem SceneDrawing { get; }

    /// <summary>The glyph measurements of this world's texts (the renderer installs its own).</summary>
    public FontMetrics FontMetrics { get; }

    /// <summary>Bumped by every change that can affect this world's UI layout, draw order or geometry.</summary>
    internal UIChangeTracker UIChanges { get; }

    public bool QuitRequested { get; private set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Makes this the world that new scene objects, <see cref="Engine.Time"/> and the facts use.</summary>
    /// <remarks>
    /// The world stays current for the rest of the caller's flow and for what it starts; made
    /// current inside an async method, it is current only until that method returns.
    /// </remarks>
    public World MakeCurrent()
    {
        current.Value = this;
        return this;
    }

    /// <summary>
    /// Adds a system to the phase of its place, at that place. Safe at any time: added while its
    /// own phase runs, it first runs the next time that phase comes; otherwise the next time at all.
    /// </summary>
    /// <exception cref="InvalidOperationException">The system runs here already, or another runs at its place.</exception>
    public void AddSystem(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        SystemSlot slot = system.Slot ?? throw new ArgumentException(system.GetType().Name + " names no place.", nameof(system));
        SystemsOf(slot.Phase).Add(system, slot);
    }

    /// <summary>Removes a system; safe at any time. It is not ticked again, even later in a walk that is under way.</summary>
    public void RemoveSystem(IFrameSystem system)
    {
        if (!inputSystems.Remove(system) && !frameSystems.Remove(system))
            drawSystems.Remove(system);
    }

    public T? FindSystem<T>() where T : class, IFrameSystem =>
        frameSystems.Find<T>() ?? drawSystems.Find<T>() ?? inputSystems.Find<T>();

    private SystemList SystemsOf(FramePhase phase) => phase switch
    {
        FramePhase.Input => inputSystems,
        FramePhase.Systems => frameSystems,
        FramePhase.Draw => drawSystems,
        _ => throw new ArgumentException($"Systems run in the Input, Systems or Draw phase, not in {phase}: that phase is the world's own.", "system"),
    };

    /// <summary>Runs one frame: each line below is one phase, in order.</summary>
    public void RunFrame()
    {
        inputSystems.Run(this);                                 // Input
        MainThread.Drain();                                     // MainThreadQueue
        Time.Advance(Clock.Now);                                // Clock
        RunStarts();                                            // Starts
        updaters.ForEach(static b => b.CallUpdate());           // Updates
        frameSystems.Run(this);                                 // Systems
        lateUpdaters.ForEach(static b => b.CallLateUpdate());   // LateUpdates
        drawSystems.Run(this);                                  // Draw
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
        if (ReferenceEquals(current.Value, this))
            current.Value = null;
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
