/*
 * Checks when behaviour callbacks run as objects are created, stepped, deactivated and destroyed,
 * and which roots survive a scene unload. Probe appends the name of each callback to a static
 * list, so a test reads the whole sequence from one place and must start it afresh.
 */
using Velk.Engine;

namespace Velk.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Probe : Behaviour
    {
        public static List<string> Calls = new();
        /// <summary>
        /// Prefix for the recorded names. Awake and OnEnable run inside AddComponent, so a value
        /// set after that call would miss both.
        /// </summary>
        public string Tag2 = "";

        protected override void Awake() => Calls.Add(Tag2 + "awake");
        protected override void OnEnable() => Calls.Add(Tag2 + "enable");
        protected override void OnDisable() => Calls.Add(Tag2 + "disable");
        protected override void Start() => Calls.Add(Tag2 + "start");
        protected override void Update() => Calls.Add(Tag2 + "update");
        protected override void LateUpdate() => Calls.Add(Tag2 + "late");
        protected override void OnDestroy() => Calls.Add(Tag2 + "destroy");
    }

    [Fact]
    public void CallbacksRunInFrameOrder()
    {
        Probe.Calls = new();
        var so = new SceneObject("p");
        so.AddComponent<Probe>();
        Assert.Equal(["awake", "enable"], Probe.Calls);
        host.Step();
        host.Step();
        Assert.Equal(["awake", "enable", "start", "update", "late", "update", "late"], Probe.Calls);
        EngineObject.Destroy(so);
        // Skips the seven entries compared above. Destroy runs both callbacks at once, without
        // another Step.
        Assert.Equal(["disable", "destroy"], Probe.Calls.Skip(7));
        // The variable still holds its reference; the engine's comparison and its conversion to
        // bool report a destroyed object as absent.
        Assert.True(so == null);
        Assert.False(so);
    }

    [Fact]
    public void InactiveObjectsDoNotUpdateAndFindSkipsThem()
    {
        Probe.Calls = new();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        Assert.Same(child, SceneObject.Find("child"));
        parent.SetActive(false);
        Assert.Null(SceneObject.Find("parent"));
        Probe.Calls.Clear();
        host.Step();
        Assert.Empty(Probe.Calls);
        parent.SetActive(true);
        host.Step();
        // Start was held back while the parent was inactive, so it comes now, before the first
        // update; awake is not repeated.
        Assert.Equal(["enable", "start", "update", "late"], Probe.Calls);
    }

    [Fact]
    public void SceneLoadKeepsOnlyMarkedRoots()
    {
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var gone = new SceneObject("gone");
        host.World.UnloadSceneObjects();
        Assert.True(kept);
        Assert.True(gone == null);
    }
}
