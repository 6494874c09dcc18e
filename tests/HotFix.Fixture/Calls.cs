using Velk.Engine;

namespace HotFix_Fixture;

/// <summary>Calls of one host method in every shape the compiler produces.</summary>
public static class Calls
{
    /// <summary>Logs from a frame of its own: with the call out of tail position, a Release build keeps this frame on the stack too.</summary>
    public static void Direct(string msg)
    {
        EngineLog.Info(msg);
        GC.KeepAlive(msg);
    }

    public static void ThroughLambda(string msg)
    {
        Action log = () => EngineLog.Info(msg);
        log();
    }

    public static void ThroughMethodGroup(string msg)
    {
        Action<string?> log = EngineLog.Info;
        log(msg);
        // Not in tail position: an optimised build would otherwise tail-call the delegate and drop this frame.
        MethodGroupCalls++;
    }

    public static int MethodGroupCalls { get; private set; }

    public static void ThroughAsync(string msg) => LogAsync(msg).GetAwaiter().GetResult();

    public static TextAsset? LoadText(string path) => PackagedResources.Load<TextAsset>(path);

    public static void Warn(string msg) => EngineLog.Warning(msg);

    public static System.Reflection.Assembly EngineAssembly() => typeof(EngineLog).Assembly;

    public static double Total { get; private set; }

    public static void Tick(float deltaTime) => Total += deltaTime;

    public static int Add(int a, int b) => a + b;

    public static void Fail() => throw new InvalidOperationException("boom from hot-fix");

    private static async Task LogAsync(string msg)
    {
        await Task.CompletedTask;
        EngineLog.Info(msg);
    }
}
