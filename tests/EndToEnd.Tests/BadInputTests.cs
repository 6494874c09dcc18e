/*
 * Starts the resource tool and the game as real child processes and checks what a user would see:
 * exit code, standard output and standard error. The table in Cases feeds one theory that expects
 * a single error line and exit code 2. Two further tests cover a refused publish, which exits with
 * 1, and the help text. All of them go through Run, which collects both streams and enforces a
 * deadline on the exit.
 */
using System.Diagnostics;
using System.Text;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// Bad input to every command of velk-res and to the executable: one line on standard error
/// naming the option and what it expects, exit code 2, never a stack trace.
/// </summary>
public sealed class BadInputTests
{
    /// <summary>
    /// Each row is a program, its arguments and the text its error line must contain. That text is
    /// usually the option, but for an unknown command or a bad fault entry it is the offending word
    /// or code.
    /// </summary>
    public static TheoryData<string, string[], string> Cases()
    {
        // Existing paths, so that a row fails only for its intended reason: the tables folder is
        // valid where --out is under test, a file stands where a folder is expected, and a folder
        // where a file is expected.
        string tables = RepositoryPaths.Of("content", "tables");
        string file = RepositoryPaths.Of("content", "release.json");
        string folder = RepositoryPaths.Of("content");
        return new TheoryData<string, string[], string>
        {
            // program, arguments, what the line names
            { "velk-res", ["tables", "--in", tables, "--out", "/proc/x"], "--out" },
            { "velk-res", ["tables", "--in"], "--in" },
            { "velk-res", ["tables", "--in", "/nonexistent-velk"], "--in" },
            { "velk-res", ["build", "--content"], "--content" },
            { "velk-res", ["build", "--file", "no-equals"], "--file" },
            { "velk-res", ["sign", "--keys"], "--keys" },
            { "velk-res", ["serve", "--root", "/nonexistent-velk"], "--root" },
            { "velk-res", ["serve", "--port", "99999"], "--port" },
            { "velk-res", ["serve", "--port", "abc"], "--port" },
            { "velk-res", ["serve", "--slow", "-1"], "--slow" },
            { "velk-res", ["serve", "--latency", "-5"], "--latency" },
            { "velk-res", ["serve", "--stall", "-1"], "--stall" },
            { "velk-res", ["serve", "--public-url", "ftp://x/"], "--public-url" },
            { "velk-res", ["publish", "--out", file], "--out" },
            { "velk-res", ["publish", "--res-url", "not an address"], "--res-url" },
            { "velk-res", ["publish", "--nonsense"], "--nonsense" },
            { "velk-res", ["publish", "--assembly", "/nonexistent-velk.dll"], "--assembly" },
            { "velk-res", ["sign", "--assembly", "/nonexistent-velk.dll"], "--assembly" },
            { "velk-res", ["sign", "--list", "/nonexistent-ABFiles.txt"], "--list" },
            { "velk-res", ["serve", "--faults", "500=lots"], "500" },
            { "velk-res", ["player", "--rid", "linux-arm"], "--rid" },
            { "velk-res", ["player", "--composite", "maybe"], "--composite" },
            { "velk-res", ["nonsense"], "nonsense" },
            { "Morvel", ["--input-script", folder], "--input-script" },
            { "Morvel", ["--input-script", "/nonexistent-velk"], "--input-script" },
            { "Morvel", ["--frames", "-3"], "--frames" },
            { "Morvel", ["--server", "file:///etc/passwd"], "--server" },
            { "Morvel", ["--debug-port", "70000"], "--debug-port" },
            { "Morvel", ["--data-dir"], "--data-dir" },
            { "Morvel", ["--size", "big"], "--size" },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadInputIsOneLineNamingTheOptionAndExitCodeTwo(string program, string[] arguments, string named)
    {
        (int exit, string output, string errors) = Run(program, arguments);
        // Blank lines and line-ending remnants are dropped, so the count below covers only lines
        // with text.
        string[] lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The exit code is checked first, with both streams in the message, because they usually
        // explain an unexpected code.
        Assert.True(exit == 2, $"exit {exit}\n{output}\n{errors}");
        Assert.True(lines.Length == 1, "expected one line:\n" + errors);
        Assert.Contains(named, lines[0], StringComparison.Ordinal);
        // Searches the untrimmed text, since the indentation before "at" is what marks a .NET
        // stack frame.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlike the bad input above, these arguments are well formed; the refusal comes from the key
    /// itself, hence exit code 1 instead of 2.
    /// </summary>
    [Fact]
    public void APublishWithAnotherKeyPairIntoANewFolderIsRefused()
    {
        using var work = new DataFolder();
        string keys = Path.Combine(work.Root, "other-keys");
        Directory.CreateDirectory(keys);
        // A freshly generated P-256 key is valid but cannot match the public key shipped with the
        // executable.
        using (var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
            File.WriteAllText(Path.Combine(keys, "private-dev.pem"), key.ExportPkcs8PrivateKeyPem());
        string output = Path.Combine(work.Root, "new-publish");
        (int exit, _, string errors) = Run("velk-res", ["publish", "--out", output, "--keys", keys, "--assembly", RepositoryPaths.GameAssembly, "--quiet"]);
        Assert.True(exit == 1, errors);
        Assert.Contains("not the one players' executables ship", errors, StringComparison.Ordinal);
        // The refusal has to come before any output is created, so not even an empty folder may
        // remain.
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void HelpIntoAPipeKeepsEachOptionOnItsLine()
    {
        (int exit, string output, _) = Run("velk-res", ["publish", "--help"]);
        Assert.Equal(0, exit);
        // Into a pipe the text is written as it stands, never wrapped at 80 columns.
        Assert.Contains("velk-res publish [--content <folder>] [--assembly <HotFix_Morvel.dll>] [--symbols <pdb>]", output, StringComparison.Ordinal);
        // The run of spaces is part of the check: the option and its description must stay
        // together on one line.
        Assert.Contains("--shipped-key  the public key shipped with the executable (default: HotFix_Morvel.pub.pem", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs a built assembly through the dotnet host and returns its exit code and both streams.
    /// Throws TimeoutException if the process outlives the deadline.
    /// </summary>
    private static (int Exit, string Output, string Errors) Run(string program, string[] arguments)
    {
        // Any name other than "Morvel" runs velk-res.
        string assembly = program == "Morvel" ? Desktop.Executable : RepositoryPaths.Built("src/Tools", "velk-res");
        // DOTNET_HOST_PATH, when set, selects a particular host; otherwise dotnet is looked up on
        // the path. The repository root as working directory gives relative default folders a
        // fixed base.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            UseShellExecute = false,
            WorkingDirectory = RepositoryPaths.Root,
        };
        // The assembly comes first because the host passes everything after it to the program.
        // ArgumentList keeps a value with spaces, such as "not an address", as one argument.
        info.ArgumentList.Add(assembly);
        foreach (string a in arguments)
            info.ArgumentList.Add(a);
        using Process process = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could deadlock once the child fills the pipe nobody is reading.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(DesktopProcess.Deadline))
        {
            // Child processes are killed too, so none outlives the failed test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(string.Join(' ', arguments) + " did not end: " + output);
        }
        return (process.ExitCode, output, errors.GetAwaiter().GetResult());
    }
}
