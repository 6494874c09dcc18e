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
    private static readonly string[] Platforms = ["Android", "iOS", "Windows", "OSX", "WebGL"];

    private readonly PlayerBuilds builds;

    public PlayerBuildTests(PlayerBuilds builds)
    {
        this.builds = builds;
    }

    [Fact]
    public async Task TheUnpackedLinuxBuildUpdatesFromNginxAndStartsTheGame()
    {
        Assert.True(builds.ExitCode == 0, builds.Output);
        using var unpacked = new DataFolder();
        using (FileStream file = File.OpenRead(builds.Archive("linux-x64")))
        using (var gzip = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gzip, unpacked.Root, overwriteFiles: false);
        string program = Path.Combine(unpacked.Root, "Morvel");
        Assert.False(File.Exists(Path.Combine(program, "Velk.DevServer.dll")));
        Assert.False(Directory.Exists(Path.Combine(program, "remote")));

        using NginxHost nginx = NginxHost.Start(Path.Combine(builds.Publish, "remote"));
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
        Assert.Contains(nginx.Requests(), r => r.Contains("\"GET /Android/ABFiles.txt HTTP/1.1\" 200 ", StringComparison.Ordinal));
    }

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
        Assert.DoesNotContain(names, n => foreign.Where(f => f != raylib).Any(f => n.EndsWith("/" + f, StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(builds.Archives, "Morvel-" + rid + ".txt")));
    }

    private static List<string> Names(string archive)
    {
        var names = new List<string>();
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using ZipArchive zip = ZipFile.OpenRead(archive);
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
