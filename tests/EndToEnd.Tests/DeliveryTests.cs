using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// A game team's change reaches a player: a copy of the content is published with velk-res, an
/// installed copy takes that version, then a changed table and a changed window go out as the
/// next version (publish --bump), and the installed copy's next start downloads just those and
/// shows both: the level's new time limit in the game's own line and the window's new element.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class DeliveryTests : IDisposable
{
    private const string MainMenuTemplate = "bundles/UI/MainMenu.prefab/MainMenu.template.json";
    private const string LevelTable = "tables/level.json";

    private readonly DataFolder work = new();
    private string Content => Path.Combine(work.Root, "content");
    private string Publish => Path.Combine(work.Root, "publish");

    public void Dispose() => work.Dispose();

    [Fact]
    public async Task AChangedTableAndWindowPublishedAsTheNextVersionReachAnInstalledCopy()
    {
        CopyFolder(RepositoryPaths.Content, Content);
        // One platform is enough for the player here, and a quarter of the writing.
        Edit("release.json", s => s.Replace("\"platforms\": [ \"Android\", \"iOS\", \"Windows\", \"OSX\", \"WebGL\" ]", "\"platforms\": [ \"Android\" ]", StringComparison.Ordinal));
        VelkRes("publish", "--quiet");
        await using DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions { Root = Path.Combine(Publish, "remote"), Port = 0 });
        using var installed = new DataFolder();
        using (DesktopProcess install = DesktopProcess.Start(installed, 3600, server.BaseAddress.ToString(), quitAfterStart: true))
            Assert.True(install.WaitForExit() == 0, install.Output);
        int installedVersion = ResourceLists.Read(installed.LocalList).Version;

        // Level 1 gets 42 seconds instead of 30; the main menu gets a badge.
        Edit(LevelTable, s => s.Replace("[1, 1, 1, 30, 3,", "[1, 1, 1, 42, 3,", StringComparison.Ordinal));
        Edit(MainMenuTemplate, AddBadge);
        string bumped = VelkRes("publish", "--bump");

        Assert.Contains("Config", bumped);
        Assert.Contains("ui/mainmenu.prefab.bundle", bumped);
        string script = Path.Combine(work.Root, "delivered.txt");
        File.WriteAllText(script, """
            wait-log screen shown: MainMenu
            wait UIRoot/UIWindow/MainMenu/Badge
            click UIRoot/UIWindow/MainMenu/Play
            wait-log screen shown: LevelSelect
            click UIRoot/UIWindow/LevelSelect/List/Viewport/Content/Tree/Level1
            wait-log screen shown: Map
            click UIRoot/UIWindow/Map/BottomBar/Start
            wait-log level 1 started:
            quit
            """);
        using DesktopProcess run = DesktopProcess.Start(installed, 3600, server.BaseAddress.ToString(), options: ["--input-script", script]);
        Assert.True(run.WaitForExit() == 0, run.Output);

        Assert.Equal(installedVersion + 1, ResourceLists.Read(installed.LocalList).Version);
        Assert.Equal(2, LogLines.NumberAfter(run.Lines, LogLines.UpdateDownloaded));
        Assert.Contains(run.Lines, l => l.Contains("level 1 started: ", StringComparison.Ordinal) && l.Contains(", 42 s, 3 lives", StringComparison.Ordinal));
    }

    /// <summary>A text "NEW" at the top right of the main menu.</summary>
    private static string AddBadge(string template)
    {
        JsonNode doc = JsonNode.Parse(template)!;
        JsonArray children = doc["roots"]![0]!["children"]!.AsArray();
        children.Add(JsonNode.Parse("""
            {
              "id": 900, "name": "Badge",
              "transform": { "type": "Velk.Engine.RectTransform", "members": { "AnchorMin": [1, 1], "AnchorMax": [1, 1], "AnchoredPosition": [-160, -80], "SizeDelta": [240, 90] } },
              "components": [ { "id": 901, "type": "Velk.Engine.Text", "members": { "Value": "NEW", "FontSize": 60, "Color": "#FF4040FF", "RaycastTarget": false } } ]
            }
            """));
        return doc.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    private void Edit(string path, Func<string, string> change)
    {
        string file = Path.Combine(Content, path);
        string before = File.ReadAllText(file);
        string after = change(before);
        Assert.NotEqual(before, after);
        File.WriteAllText(file, after);
    }

    /// <summary>Runs the built velk-res on the content copy into the publish folder, with the repository's key pair (the one the executable trusts); gives its output.</summary>
    private string VelkRes(params string[] arguments)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        foreach (string a in (string[])[RepositoryPaths.Built("src/Tools", "velk-res"), .. arguments, "--content", Content, "--out", Publish,
                 "--assembly", RepositoryPaths.GameAssembly, "--symbols", RepositoryPaths.GameSymbols, "--keys", RepositoryPaths.Of("keys")])
            info.ArgumentList.Add(a);
        using Process process = Process.Start(info)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(DesktopProcess.Deadline))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("velk-res did not end: " + output);
        }
        Assert.True(process.ExitCode == 0, output + error.Result);
        return output;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string path in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, path));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target);
        }
    }
}
