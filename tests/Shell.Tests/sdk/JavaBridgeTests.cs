/*
 * Checks both directions of the bridge between the engine and Java. Calls go out through
 * JavaObject or JavaBridge to a class registered by name, here ProbeClass, which records them and
 * returns fixed results. Messages come in through SendMessage, wait for the next frame and then
 * reach a marked method on a scene object. The registration is made in the constructor and taken
 * back in Dispose, before the host ends.
 */
using Velk.Engine;

namespace Velk.Shell.Tests.Sdk;

public sealed class JavaBridgeTests : IDisposable
{
    private const string ClassName = "org.example.Probe";
    private readonly HeadlessHost host = new();
    private readonly ProbeClass probe = new();

    public JavaBridgeTests() => JavaBridge.Register(ClassName, probe);

    public void Dispose()
    {
        JavaBridge.Unregister(ClassName);
        host.Dispose();
    }

    private sealed class ProbeClass : IJavaClass
    {
        public List<string> Calls { get; } = new();

        public object? CallStatic(string methodName, ReadOnlySpan<object?> args)
        {
            // Recorded before the method is chosen, so an unknown name is listed too. Null is
            // written out as "null" to tell it from an empty text.
            Calls.Add(methodName + "(" + string.Join(",", args.ToArray().Select(a => a?.ToString() ?? "null")) + ")");
            // The results cover a bool, an int, an argument handed back and null; other names fail
            // as a missing Java method would.
            return methodName switch
            {
                "isReady" => true,
                "count" => 7,
                "echo" => args[0],
                "nothing" => null,
                _ => throw JavaException.NoSuchMethod(ClassName, methodName),
            };
        }
    }

    private sealed class Receiver : Behaviour
    {
        public List<string?> Got { get; } = new();

        [MessageReceiver]
        public void onSomething(string? text) => Got.Add(text);
    }

    [Fact]
    public void CallsStaticMethodsWithJavaArgumentsAndReadsTheirResults()
    {
        var obj = new JavaObject(ClassName);
        obj.CallStatic("nothing", true, 3, "s", null);
        Assert.True(obj.CallStatic<bool>("isReady"));
        Assert.Equal(7, obj.CallStatic<int>("count"));
        Assert.Equal("你好", obj.CallStatic<string>("echo", "你好"));
        // The cast makes null a single argument; a bare null could be taken as the whole argument
        // array.
        Assert.Null(obj.CallStatic<string>("echo", (object?)null));
        Assert.Equal(["nothing(True,3,s,null)", "isReady()", "count()", "echo(你好)", "echo(null)"], probe.Calls);
    }

    [Fact]
    public void AnUnregisteredClassFailsLikeAMissingJavaClass()
    {
        // The missing class already fails when the object is built, not at its first call.
        var ex = Assert.Throws<JavaException>(() => new JavaObject("org.example.Missing"));
        Assert.Equal("java.lang.ClassNotFoundException: org.example.Missing", ex.Message);
        Assert.Throws<JavaException>(() => JavaBridge.CallStatic("org.example.Missing", "x"));
    }

    [Fact]
    public void WrongArgumentKindsAndResultKindsAreRefused()
    {
        var obj = new JavaObject(ClassName);
        // A double is refused as an argument before the call. The other cases are a bool read as
        // int, an unknown method and a constructor argument, which fail as Java errors.
        Assert.Throws<ArgumentException>(() => obj.CallStatic("nothing", 1.5));
        Assert.Throws<JavaException>(() => obj.CallStatic<int>("isReady"));
        Assert.Throws<JavaException>(() => obj.CallStatic("unknown"));
        Assert.Throws<JavaException>(() => new JavaObject(ClassName, 1));
    }

    [Fact]
    public void MessagesFromAnotherThreadArriveOnTheMainThreadAtTheNextFrame()
    {
        Receiver receiver = new SceneObject("Target").AddComponent<Receiver>();
        var thread = new Thread(() => JavaBridge.SendMessage("Target", "onSomething", "{\"code\":\"0\"}"));
        thread.Start();
        // Once the sending thread has ended the message is surely sent, so the empty list shows
        // that it waits for a frame.
        thread.Join();
        Assert.Empty(receiver.Got);
        host.Step();
        Assert.Equal(["{\"code\":\"0\"}"], receiver.Got);
    }

    [Fact]
    public void AMessageToAMissingObjectIsLoggedAndDropped()
    {
        // Clears older lines, so the one found below comes from this message.
        EngineLog.ClearRecent();
        JavaBridge.SendMessage("Nobody", "onSomething", "x");
        host.Step();
        Assert.Contains(EngineLog.Recent(), e => e.Message == "SendMessage: object Nobody not found!");
    }
}
