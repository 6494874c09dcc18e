using System.Diagnostics;
using System.Text;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// The four player archives of velk-res player, built once for the tests that look at them, from
/// a content publish of their own (whose remote/ the Linux build updates from).
/// </summary>
public sealed class PlayerBuilds : IDisposable
{
    private readonly DataFolder folder = new();

    public PlayerBuilds()
    {
        // A file of somebody else's in the output folder: the build writes beside it, never over it.
        Directory.CreateDirectory(Archives);
        File.WriteAllText(StrangersFile, StrangersText);
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
            WorkingDirectory = RepositoryPaths.Root,
        };
        foreach (string a in (string[])[RepositoryPaths.Built("src/Tools", "velk-res"), "player", "--out", Archives, "--publish", Publish,
                 "--assembly", RepositoryPaths.GameAssembly, "--keys", RepositoryPaths.Of("keys")])
            info.ArgumentList.Add(a);
        using Process process = Process.Start(info)!;
        Task<string> errors = process.StandardError.ReadToEndAsync();
        Output = process.StandardOutput.ReadToEnd();
        // Four self-contained publishes; the first run also fetches the runtime packs.
        if (!process.WaitForExit(TimeSpan.FromMinutes(15)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("velk-res player did not end: " + Output);
        }
        Output += errors.GetAwaiter().GetResult();
        ExitCode = process.ExitCode;
    }

    public string Archives => Path.Combine(folder.Root, "player");

    public string Publish => Path.Combine(folder.Root, "publish");

    public string StrangersFile => Path.Combine(Archives, "release-notes.txt");

    public const string StrangersText = "notes the team keeps beside its archives";

    public string Output { get; }

    public int ExitCode { get; }

    public string Archive(string rid) => Path.Combine(Archives, "Morvel-" + rid + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));

    public void Dispose() => folder.Dispose();
}
