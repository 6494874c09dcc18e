/*
 * Checks the archives that the shared PlayerBuilds fixture builds once, by running two of them and
 * by reading the entry names of all four. The Linux archive is unpacked and updated from an nginx
 * that serves the fixture's published remote folder; nginx's request log then shows which content
 * was asked for. The Windows archive goes through the same kind of start under Wine, where that is
 * installed. Tests that need a finished build check the fixture's exit code first, because its
 * constructor records a failed build instead of throwing.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// The build players install: the Linux archive, unpacked into a fresh folder, updates from the
/// nginx deployment and starts the game with no dev server in it; every archive holds its
/// system's executable and native libraries and one platform's packaged copy.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class PlayerBuildTests : IClassFixture<PlayerBuilds>
{
    private const int FrameLimit = 1800;
    /// <summary>
    /// The archive test requires the folders of the platforms other than its own to be absent, so a
    /// platform left out of this list would go unchecked.
    /// </summary>
    private static readonly string[] Platforms = ["Android", "iOS", "Windows", "OSX", "WebGL"];

    private readonly PlayerBuilds builds;

    /// <summary>
    /// xUnit makes a new instance of this class for each test case but passes in the same fixture,
    /// so tests must only read from its folders and unpack into their own.
    /// </summary>
    public PlayerBuildTests(PlayerBuilds builds)
    {
        this.builds = builds;
    }

    [Fact]
    public async Task TheUnpackedLinuxBuildUpdatesFromNginxAndStartsTheGame()
    {
        // Fails here with the build's own output, before a missing archive could hide the cause
        // behind a file error.
        Assert.True(builds.ExitCode == 0, builds.Output);
        using var unpacked = new DataFolder();
        using (FileStream file = File.OpenRead(builds.Archive("linux-x64")))
        using (var gzip = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gzip, unpacked.Root, overwriteFiles: false);
        // The archive has a single top folder, Morvel, with the executable of the same name inside
        // it.
        string program = Path.Combine(unpacked.Root, "Morvel");
        Assert.False(File.Exists(Path.Combine(program, "Velk.DevServer.dll")));
        Assert.False(Directory.Exists(Path.Combine(program, "remote")));

        using NginxHost nginx = NginxHost.Start(Path.Combine(builds.Publish, "remote"));
        // Data goes to a second folder, also used as the working folder, so the run finds no
        // repository files by relative path and the unpacked program stays separate from what it
        // downloads.
        using var data = new DataFolder();
        var info = new ProcessStartInfo(Path.Combine(program, "Morvel"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
            WorkingDirectory = data.Root,
        };
        foreach (string a in new[] { "--headless", "--frames", FrameLimit.ToString(System.Globalization.CultureInfo.InvariantCulture), "--quit-after-start",
                     "--data-dir", data.Root, "--server", nginx.BaseAddress.ToString() })
            info.ArgumentList.Add(a);
        using Process run = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read to its end;
        // read one after the other, a full error pipe would block the program and the read would
        // never finish.
        Task<string> errors = run.StandardError.ReadToEndAsync();
        string output = run.StandardOutput.ReadToEnd();
        if (!run.WaitForExit(DesktopProcess.Deadline))
        {
            run.Kill(entireProcessTree: true);
            throw new TimeoutException("the player build did not end: " + output);
        }
        output += await errors;
        Assert.True(run.ExitCode == 0, output);
        Assert.Contains(LogLines.UpdateDone, output, StringComparison.Ordinal);
        Assert.Contains(LogLines.GameStarted, output, StringComparison.Ordinal);
        Assert.DoesNotContain("Serving the demo content", output, StringComparison.Ordinal);
        // The log lines above could come from an update from elsewhere; this entry shows that
        // nginx itself delivered the list. The Linux build asks for the Android content, which is
        // also what its archive packages.
        Assert.Contains(nginx.Requests(), r => r.Contains("\"GET /Android/ABFiles.txt HTTP/1.1\" 200 ", StringComparison.Ordinal));

        // Without --server it asks the release server release.json names, baked in by the build.
        string named = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(RepositoryPaths.Of("content", "release.json")), "\"releaseServer\": \"([^\"]+)\"").Groups[1].Value;
        // The start info is reused with new arguments, keeping the redirections, encoding and
        // working folder.
        info.ArgumentList.Clear();
        // Five frames are enough, since only the line naming the server is checked and not the
        // exit code or an update.
        foreach (string a in new[] { "--headless", "--frames", "5", "--data-dir", data.Root })
            info.ArgumentList.Add(a);
        using Process release = Process.Start(info)!;
        Task<string> releaseErrors = release.StandardError.ReadToEndAsync();
        string releaseOutput = release.StandardOutput.ReadToEnd();
        if (!release.WaitForExit(DesktopProcess.Deadline))
        {
            release.Kill(entireProcessTree: true);
            throw new TimeoutException("the player build did not end: " + releaseOutput);
        }
        releaseOutput += await releaseErrors;
        // A pattern that matches nothing gives an empty string, and the next check would then pass
        // on the bare words "Release server ".
        Assert.NotEmpty(named);
        Assert.Contains("Release server " + named, releaseOutput, StringComparison.Ordinal);
    }

    /// <summary>
    /// The fixture writes this file before it runs the build, so a build that empties the output
    /// folder or overwrites the file fails here.
    /// </summary>
    [Fact]
    public void AFileOfSomebodyElsesBesideTheArchivesSurvivesTheBuild() =>
        Assert.Equal(PlayerBuilds.StrangersText, File.ReadAllText(builds.StrangersFile));

    /// <summary>
    /// Each row gives the runtime identifier, the executable, the native library and the one
    /// packaged platform. For win-x64 the fixture names a .zip, for the others a .tar.gz; both
    /// macOS rows expect the same file names and the OSX content.
    /// </summary>
    [Theory]
    [InlineData("linux-x64", "Morvel", "libraylib.so", "Android")]
    [InlineData("win-x64", "Morvel.exe", "raylib.dll", "Windows")]
    [InlineData("osx-x64", "Morvel", "libraylib.dylib", "OSX")]
    [InlineData("osx-arm64", "Morvel", "libraylib.dylib", "OSX")]
    public void EachArchiveHoldsItsSystemsProgramAndOnePlatformsContent(string rid, string executable, string raylib, string platform)
    {
        Assert.True(builds.ExitCode == 0, builds.Output);
        List<string> names = Names(builds.Archive(rid));
        Assert.Contains("Morvel/" + executable, names);
        Assert.Contains("Morvel/" + raylib, names);
        Assert.Contains("Morvel/HotFix_Morvel.pub.pem", names);
        Assert.Contains($"Morvel/packaged/{platform}/ABFiles.txt", names);
        foreach (string other in Platforms.Where(p => p != platform))
            Assert.DoesNotContain(names, n => n.StartsWith($"Morvel/packaged/{other}/", StringComparison.Ordinal));
        Assert.DoesNotContain(names, n => n.StartsWith("Morvel/remote/", StringComparison.Ordinal));
        Assert.DoesNotContain(names, n => n.Contains("Velk.DevServer", StringComparison.Ordinal) || n.Contains("Microsoft.AspNetCore", StringComparison.Ordinal));
        // Only this system's native libraries.
        string[] foreign = ["libraylib.so", "raylib.dll", "libraylib.dylib"];
        // For win-x64 the foreign names are libraylib.so and libraylib.dylib. The leading slash
        // compares whole file names, in whichever folder of the archive they lie.
        Assert.DoesNotContain(names, n => foreign.Where(f => f != raylib).Any(f => n.EndsWith("/" + f, StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(builds.Archives, "Morvel-" + rid + ".txt")));
    }

    /// <summary>
    /// The Windows build under Wine, where Wine is installed: it starts as a Windows player and
    /// asks nginx for the Windows content; with --editor its facts name the system it runs on.
    /// Wine's cryptography cannot import EC keys, so the version record's signature is refused
    /// there and nothing after the version request happens: the smoke start allows for that.
    /// </summary>
    [Fact]
    public async Task TheWindowsBuildStartsUnderWineAsAWindowsPlayer()
    {
        // Without Wine or xvfb-run the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/wine") || !File.Exists("/usr/bin/xvfb-run"))
            return;
        Assert.True(builds.ExitCode == 0, builds.Output);
        using var unpacked = new DataFolder();
        ZipFile.ExtractToDirectory(builds.Archive("win-x64"), unpacked.Root);
        string exe = Path.Combine(unpacked.Root, "Morvel", "Morvel.exe");
        using NginxHost nginx = NginxHost.Start(Path.Combine(builds.Publish, "remote"));
        // Both runs share this Wine prefix, so only the first has to create it.
        using var wine = new DataFolder();
        using var data = new DataFolder();
        // Wine maps drive Z: to the Unix root, so a folder /tmp/a is passed as Z:\tmp\a.
        string player = await Wine(wine.Root, data.Root, exe, "--headless", "--frames", "300", "--data-dir", "Z:" + data.Root.Replace('/', '\\'), "--server", nginx.BaseAddress.ToString());
        Assert.Contains("Morvel starting (headless, WindowsPlayer,", player, StringComparison.Ordinal);
        Assert.Contains(nginx.Requests(), r => r.Contains("pf=Windows", StringComparison.Ordinal) && r.Contains(" 200 ", StringComparison.Ordinal));

        // The editor run works in the run folder, which puts the copied game assembly at
        // ../Product/ILR from there. Its data goes to a subfolder of its own, apart from the first
        // run's.
        Directory.CreateDirectory(Path.Combine(data.Root, "run"));
        Directory.CreateDirectory(Path.Combine(data.Root, "Product", "ILR"));
        File.Copy(RepositoryPaths.GameAssembly, Path.Combine(data.Root, "Product", "ILR", "HotFix_Morvel.dll"));
        string editor = await Wine(wine.Root, Path.Combine(data.Root, "run"), exe, "--headless", "--editor", "--frames", "30", "--data-dir", "Z:" + data.Root.Replace('/', '\\') + "\\editor");
        Assert.Contains("Morvel starting (headless, WindowsEditor,", editor, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the executable under Wine on a virtual display and returns its standard output followed
    /// by its standard error. The exit code is not checked, so callers judge by the text; a run
    /// past the deadline throws.
    /// </summary>
    private static async Task<string> Wine(string prefix, string workingFolder, string exe, params string[] arguments)
    {
        var info = new ProcessStartInfo("/usr/bin/xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
            WorkingDirectory = workingFolder,
        };
        info.Environment["WINEPREFIX"] = prefix;
        // Turns off Wine's own debug messages, leaving the program's lines in the output.
        info.Environment["WINEDEBUG"] = "-all";
        // With -a, xvfb-run picks a free display number, so other X servers on the machine do not
        // clash with it.
        foreach (string a in (string[])["-a", "/usr/bin/wine", exe, .. arguments])
            info.ArgumentList.Add(a);
        using Process run = Process.Start(info)!;
        Task<string> errors = run.StandardError.ReadToEndAsync();
        Task<string> output = run.StandardOutput.ReadToEndAsync();
        // Wine makes its prefix on the first start, which takes a while.
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        try
        {
            await run.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            // xvfb-run has children of its own; killing it alone could leave them holding the
            // output pipe open, and the await below would not end.
            run.Kill(entireProcessTree: true);
            throw new TimeoutException("the Windows build under Wine did not end: " + await output);
        }
        return await output + await errors;
    }

    /// <summary>
    /// Lists an archive's entries without unpacking it, choosing the format by the file ending.
    /// </summary>
    private static List<string> Names(string archive)
    {
        var names = new List<string>();
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using ZipArchive zip = ZipFile.OpenRead(archive);
            // Forward slashes let zip and tar entries be compared with the same "Morvel/..."
            // names.
            names.AddRange(zip.Entries.Select(e => e.FullName.Replace('\\', '/')));
            return names;
        }
        using FileStream file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
            names.Add(entry.Name);
        return names;
    }
}
