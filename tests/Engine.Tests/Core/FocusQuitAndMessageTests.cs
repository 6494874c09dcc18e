/*
 * Checks how a world passes focus changes, quit, named messages and posted actions to its
 * behaviours, on a headless host whose Step runs one frame. Listener records each call as a
 * string, so a test compares content and order at once. Posted actions wait in the main-thread
 * queue until a Step drains it. Thrower and Counter run side by side to show that an exception in
 * one Update leaves the other behaviour running.
 */
using Velk.Engine;

namespace Velk.Engine.Tests.Core;

public class FocusQuitAndMessageTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Listener : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void OnApplicationFocus(bool hasFocus) => Seen.Add("focus:" + hasFocus);
        protected override void OnApplicationQuit() => Seen.Add("quit");
        public void OnSdkMessage(string text) => Seen.Add("msg:" + text);
        public void Ping() => Seen.Add("ping");
    }

    [Fact]
    public void FocusAndQuitReachEnabledListenersOnly()
    {
        var on = new SceneObject("on").AddComponent<Listener>();
        var off = new SceneObject("off").AddComponent<Listener>();
        off.Enabled = false;
        host.World.SendFocus(false);
        host.World.SendFocus(true);
        host.World.Quit();
        // The repeated call must add nothing: the list below holds a single "quit".
        host.World.Quit();
        Assert.Equal(["focus:False", "focus:True", "quit"], on.Seen);
        Assert.Empty(off.Seen);
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void MessagesPostedFromAnotherThreadArriveInTheNextFrame()
    {
        var so = new SceneObject("VAZEVORoderiz");
        var listener = so.AddComponent<Listener>();
        var thread = new Thread(() => host.World.MainThread.Post(() => SceneObject.Find("VAZEVORoderiz")!.SendMessage("OnSdkMessage", "{\"code\":\"0\"}")));
        thread.Start();
        thread.Join();
        // Join guarantees that the post is queued by now, so an empty list shows that the action
        // did not run on the posting thread.
        Assert.Empty(listener.Seen);
        host.Step();
        Assert.Equal(["msg:{\"code\":\"0\"}"], listener.Seen);
        // Ping takes no parameter, so the text is dropped and the call still counts as 1; a name
        // that no method has gives 0.
        Assert.Equal(1, so.SendMessage("Ping", "ignored"));
        Assert.Equal(0, so.SendMessage("Missing", null));
    }

    [Fact]
    public void AnActionPostedWhileDrainingWaitsForTheNextFrame()
    {
        var order = new List<int>();
        host.World.MainThread.Post(() =>
        {
            order.Add(1);
            // Posted while the queue drains, so it is left for the next Step. Were it run in the
            // same drain, an action that posts itself again would keep the frame from ending.
            host.World.MainThread.Post(() => order.Add(2));
        });
        host.Step();
        Assert.Equal([1], order);
        host.Step();
        Assert.Equal([1, 2], order);
    }

    [Fact]
    public void AFailingBehaviourDoesNotStopTheOthers()
    {
        var log = new List<LogEntry>();
        EngineLog.Logged += log.Add;
        try
        {
            new SceneObject("bad").AddComponent<Thrower>();
            var good = new SceneObject("good").AddComponent<Counter>();
            host.StepFrames(3);
            Assert.Equal(3, good.Count);
            // One exception for each of the three frames: a behaviour that throws is logged and
            // stays in the update, it is not switched off.
            Assert.Equal(3, log.Count(e => e.Level == LogLevel.Exception));
        }
        finally
        {
            EngineLog.Logged -= log.Add;
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Behaviour
    {
        public int Count;

        protected override void Update() => Count++;
    }
}
