using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Velk.Tools.Publish;

/// <summary>
/// The game assembly's own code compiled ahead of time (ReadyToRun, by the SDK's crossgen2) for the
/// systems whose shell loads such an image (see <see cref="Velk.Engine.PrecompiledImage.ThisSystem"/>),
/// against the framework velk-res runs on and the engine and shell it ships with. The image keeps the
/// assembly's IL and metadata; where a runtime finds its code does not fit (another framework
/// version's layout), it compiles that method from the IL as before.
/// </summary>
public static class GamePrecompiler
{
    /// <summary>The systems an image is made for: those whose shell can load one by a sealed path.</summary>
    public static readonly IReadOnlyList<string> Systems = ["linux-x64"];

    /// <summary>The image of <paramref name="assembly"/> for <paramref name="runtimeIdentifier"/>, or null and why not.</summary>
    public static (byte[]? Image, string? Why) Compile(byte[] assembly, string runtimeIdentifier) =>
        Compile(assembly, runtimeIdentifier, Path.Combine(Path.GetTempPath(), "velk-res-precompile"));

    /// <param name="workRoot">Where the compiler's folder of a fresh name is made, and taken away again.</param>
    internal static (byte[]? Image, string? Why) Compile(byte[] assembly, string runtimeIdentifier, string workRoot)
    {
        string? compiler = FindCompiler();
        if (compiler is null)
            return (null, "the SDK's crossgen2 package (" + CompilerPackage + ") is not in the NuGet package folder; restoring velk-res fetches it");
        (string os, string arch) = Split(runtimeIdentifier);
        string work = Path.Combine(workRoot, Guid.NewGuid().ToString("N"));
        string input = Path.Combine(work, "in", "game.dll");
        string output = Path.Combine(work, "out", "game.dll");
        string responses = Path.Combine(work, "crossgen2.rsp");
        Directory.CreateDirectory(work);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(input)!);
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            File.WriteAllBytes(input, assembly);
            var lines = new List<string> { input, "--out:" + output, "--targetos:" + os, "--targetarch:" + arch, "--optimize" };
            // The framework, and the engine and shell assemblies velk-res itself runs with (the game's references).
            string own = AssemblyName.GetAssemblyName(input).Name + ".dll";
            foreach (string reference in References().Where(r => !string.Equals(Path.GetFileName(r), own, StringComparison.OrdinalIgnoreCase)))
                lines.Add("--reference:" + reference);
            File.WriteAllLines(responses, lines);
            var info = new ProcessStartInfo(compiler)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("@" + responses);
            using Process process = Process.Start(info) ?? throw new PublishException("crossgen2 did not start.");
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            string said = (stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult()).Trim();
            if (process.ExitCode != 0 || !File.Exists(output))
                return (null, $"crossgen2 failed ({process.ExitCode}): {said}");
            return (File.ReadAllBytes(output), null);
        }
        finally
        {
            // Only the files written here, then the folders made here if that left them empty.
            foreach (string file in new[] { input, output, responses })
                File.Delete(file);
            foreach (string folder in new[] { Path.GetDirectoryName(input)!, Path.GetDirectoryName(output)!, work })
            {
                if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
                    Directory.Delete(folder);
            }
        }
    }

    private static string CompilerPackage => "microsoft.netcore.app.crossgen2." + RuntimeInformation.RuntimeIdentifier;

    private static IEnumerable<string> References()
    {
        string framework = RuntimeEnvironment.GetRuntimeDirectory();
        foreach (string path in Directory.EnumerateFiles(framework, "*.dll"))
            yield return path;
        foreach (string path in Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
        {
            if (!File.Exists(Path.Combine(framework, Path.GetFileName(path))))
                yield return path;
        }
    }

    /// <summary>
    /// The crossgen2 of the running framework's version in the NuGet package folder (velk-res.csproj
    /// has restore fetch the SDK's), else the newest of the same major version.
    /// </summary>
    private static string? FindCompiler()
    {
        string packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } set
            ? set
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        string package = Path.Combine(packages, CompilerPackage);
        if (!Directory.Exists(package))
            return null;
        string executable = OperatingSystem.IsWindows() ? "crossgen2.exe" : "crossgen2";
        return Directory.EnumerateDirectories(package)
            .Select(folder => (Folder: folder, Version: Version.TryParse(Path.GetFileName(folder), out Version? v) ? v : null))
            .Where(c => c.Version is not null && c.Version.Major == Environment.Version.Major)
            .OrderByDescending(c => c.Version == new Version(Environment.Version.ToString(3)))
            .ThenByDescending(c => c.Version)
            .Select(c => Path.Combine(c.Folder, "tools", executable))
            .FirstOrDefault(File.Exists);
    }

    private static (string Os, string Arch) Split(string runtimeIdentifier)
    {
        int dash = runtimeIdentifier.LastIndexOf('-');
        string os = runtimeIdentifier[..dash] switch
        {
            "linux" => "linux",
            "win" => "windows",
            "osx" => "osx",
            _ => throw new PublishException($"No precompiled image is made for {runtimeIdentifier}."),
        };
        return (os, runtimeIdentifier[(dash + 1)..]);
    }
}
