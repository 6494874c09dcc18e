/*
 * Answers static bridge calls with fixed replies chosen by method name, and logs each call in
 * arrival order. A test hands an instance to the bridge, runs the shell, then compares the log
 * through the text views.
 */
using Velk.Engine;

namespace Velk.Shell.Tests.Sdk;

/// <summary>Stands in for the SDK's Java bridge class and records every call.</summary>
internal sealed class RecordingSdkClass : IJavaClass
{
    public List<(string Method, object?[] Args)> Calls { get; } = new();

    public bool VideoReady { get; set; }

    public int Constructed { get; private set; }

    public void Construct(ReadOnlySpan<object?> args) => Constructed++;

    public object? CallStatic(string methodName, ReadOnlySpan<object?> args)
    {
        // The arguments are copied because a span cannot be stored in the list. Logging comes
        // before the reply, so names without a listed reply are recorded too.
        Calls.Add((methodName, args.ToArray()));
        return methodName switch
        {
            "isVideoReady" => VideoReady,
            "isLocationInEea" => false,
            "getAppChannel" or "getGameBanhao" or "getLoginUserInfo" or "checkSensitiveWord" or "getOnlineParamByKey" => "text",
            "getOrganicInstall" or "getABChannelId" or "getUnderAgeLimitLevelStatic" => 1,
            _ => null,
        };
    }

    /// <summary>Every call as "method|arg|arg|...".</summary>
    public List<string> All() => Calls.Select(Describe).ToList();

    /// <summary>The calls of the event methods as "method|arg|arg|...".</summary>
    public List<string> Events() => Calls
        .Where(c => c.Method is "onEvent" or "onEventOnlyOnce" or "onDuration" or "onNewEvent" or "onNewEventOnlyOnce")
        .Select(Describe)
        .ToList();

    /// <summary>
    /// Booleans print as "True" or "False" and null as "null", so onEvent with "a" and null reads
    /// "onEvent|a|null".
    /// </summary>
    private static string Describe((string Method, object?[] Args) call) =>
        string.Join("|", call.Args.Select(a => a?.ToString() ?? "null").Prepend(call.Method));
}
