/*
 * Drives a real nginx over a remote folder and, where answers are compared, the dev server over
 * the same root, so that a difference between the two fails a test. Each test starts its own hosts
 * and disposes them at its end, and no state passes from one test to another. The update test
 * judges by the executable's log, the list and files it leaves behind, and nginx's request log,
 * while the others send their HTTP requests directly. VersionAnswer reduces a version reply to a
 * status and a short text, so the servers may format the same record differently and still agree.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.Versioning;
using System.Text.Json;
using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// The published remote folder served by nginx alone, with the repository's rules: the version
/// reply comes from the static per-platform file, the rest from the folder, and the real
/// executable updates from it and then finds itself current. nginx and the dev server give every
/// request the same answer.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class StaticHostTests
{
    private const int FrameLimit = 1800;

    [Fact]
    public void AnUpdateFromNginxAloneConverges()
    {
        using NginxHost nginx = NginxHost.Start(Desktop.RemoteFolder);
        // Both starts below share this folder: the second can find itself current only because the
        // first left its download here.
        using var data = new DataFolder();
        ABResInfo remote = Desktop.RemoteList();

        // The block disposes the first process before the second one starts on the same data
        // folder.
        using (DesktopProcess first = DesktopProcess.Start(data, FrameLimit, server: nginx.BaseAddress.ToString(), quitAfterStart: true))
        {
            // The exit is awaited before any lines are counted, since a running process could
            // still add to its output.
            Assert.True(first.WaitForExit() == 0, first.Output);
            Assert.Equal(1, first.Count(LogLines.UpdateDone));
            Assert.Equal(1, first.Count(LogLines.GameStarted));
        }
        ABResInfo local = ResourceLists.Read(data.LocalList);
        Assert.Equal(remote.Version, local.Version);
        // Checked from the remote side: a name missing from the local list throws in the indexer
        // and fails the test, while an extra local entry would pass here.
        Assert.All(remote.dicFileInfo.Values, r => Assert.Equal(r.MD5, local.dicFileInfo[r.File].MD5));
        // The comparison above only shows that the two lists agree; this one hashes the files on
        // disk against what the local list says.
        Assert.Empty(ResourceLists.WrongFiles(local, data.Resources));

        using (DesktopProcess second = DesktopProcess.Start(data, FrameLimit, server: nginx.BaseAddress.ToString(), quitAfterStart: true))
        {
            Assert.True(second.WaitForExit() == 0, second.Output);
            Assert.Equal(1, second.Count(LogLines.AlreadyCurrent));
            Assert.Equal(0, second.Count(LogLines.UpdateStarted));
            Assert.Equal(1, second.Count(LogLines.GameStarted));
        }

        // Read after both processes have exited, so the log covers both starts.
        IReadOnlyList<string> requests = nginx.Requests();
        // Two, because each start asks for the version once. The quotes in the patterns are those
        // around the logged request line, so 200 is matched as the status right after it and not
        // as some other number in the entry.
        Assert.Equal(2, requests.Count(r => r.Contains("\"GET /Version?v=", StringComparison.Ordinal) && r.Contains("&pf=" + Desktop.Platform, StringComparison.Ordinal) && r.Contains("\" 200 ", StringComparison.Ordinal)));
        Assert.Contains(requests, r => r.Contains($"\"GET /{Desktop.Platform}/ABFiles.txt HTTP/1.1\" 200 ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The IOS row expects the record spelled iOS, so letter case in pf does not matter. An unknown
    /// platform is still a 200 with the JSON literal null; only a request without pf is a 400.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> VersionRequests => new()
    {
        // query, status, what the body holds
        { "v=1.0.0&pf=Android&pftype=105", HttpStatusCode.OK, "\"Platform\": \"Android\"" },
        { "v=1.0.0&pf=IOS&pftype=105&t=2024-05-01 13:45:10Z", HttpStatusCode.OK, "\"Platform\": \"iOS\"" },
        { "v=1.0.0&pf=Linux&pftype=105", HttpStatusCode.OK, "null" },
        { "v=1.0.0&pf=../versions.json%00", HttpStatusCode.OK, "null" },
        { "v=1.0.0&pftype=105", HttpStatusCode.BadRequest, "error" },
    };

    [Theory]
    [MemberData(nameof(VersionRequests))]
    public async Task TheVersionRuleAnswersByPlatformLikeTheDevServer(string query, HttpStatusCode status, string body)
    {
        using NginxHost nginx = NginxHost.Start(Desktop.RemoteFolder);
        using var client = new HttpClient { BaseAddress = nginx.BaseAddress };

        using HttpResponseMessage response = await client.GetAsync("Version?" + query);

        Assert.Equal(status, response.StatusCode);
        // A fragment is looked for, not the whole body, so the space after the colon in the
        // expected text has to be in the served file too.
        Assert.Contains(body, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ResourceFilesRevalidateAndResumeAndDotFilesStayHidden()
    {
        using NginxHost nginx = NginxHost.Start(Desktop.RemoteFolder);
        using var client = new HttpClient { BaseAddress = nginx.BaseAddress };
        string path = Desktop.Platform + "/" + AppSetting.ABFiles;

        using HttpResponseMessage whole = await client.GetAsync(path);
        // A client needs the ETag to ask later whether its copy is still good, and no-cache makes
        // it ask before each reuse.
        Assert.NotNull(whole.Headers.ETag);
        Assert.Contains("no-cache", whole.Headers.CacheControl?.ToString() ?? string.Empty);

        using var range = new HttpRequestMessage(HttpMethod.Get, path);
        // No end is given, so this asks for everything from offset 5 on, as a client resuming
        // after five received bytes would.
        range.Headers.Range = new RangeHeaderValue(5, null);
        using HttpResponseMessage rest = await client.SendAsync(range);
        // A server that ignores the range would answer 200 with the whole file.
        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal((await whole.Content.ReadAsByteArrayAsync())[5..], await rest.Content.ReadAsByteArrayAsync());

        using HttpResponseMessage marker = await client.GetAsync(".velk-publish");
        Assert.Equal(HttpStatusCode.NotFound, marker.StatusCode);
    }

    // Queries a hostile or careless client may send: escapes, repeats, other letter cases.
    private static readonly string[] VersionQueries =
    [
        "v=1.0.0&pf=Android&pftype=105",
        "v=1.0.0&pf=%41ndroid&pftype=105",
        "v=1.0.0&pf=Android&pf=iOS&pftype=105",
        "v=1.0.0&pf=iOS&pf=Android",
        "v=1.0.0&pf=&pf=Android",
        "v=1.0.0&pf&pf=Android",
        "v=1.0.0&PF=android",
        "v=1.0.0&Pf=webgl&pf=iOS",
        "v=1.0.0&xpf=Android",
        "v=1.0.0&pf=android+",
        "v=1.0.0&pf=%20android",
        "v=1.0.0&pf=Android%00",
        "v=1.0.0&pf=android;pf=ios",
        "v=1.0.0&pf=Linux",
        "v=1.0.0&pf=../versions.json",
        "v=1.0.0&pftype=105",
        "",
    ];

    [Fact]
    public async Task EveryVersionRequestGetsTheSameAnswerFromNginxAndTheDevServer()
    {
        using NginxHost nginx = NginxHost.Start(Desktop.RemoteFolder);
        await using DevResourceServer dev = await DevResourceServer.StartAsync(new DevServerOptions { Root = Desktop.RemoteFolder, Port = 0 });
        using var client = new HttpClient();

        foreach (string query in VersionQueries)
        {
            (HttpStatusCode Status, string Answer) fromNginx = await VersionAnswer(client, nginx.BaseAddress, query);
            (HttpStatusCode Status, string Answer) fromDev = await VersionAnswer(client, dev.BaseAddress, query);
            // Tuples compare by value, status and answer together. The message names the query, as
            // one test runs through the whole array.
            Assert.True(fromNginx == fromDev, $"\"{query}\": nginx {fromNginx}, dev server {fromDev}");
        }
        // Agreement alone would also hold if both servers were wrong in the same way, so two
        // answers are pinned: an escaped platform name is not decoded (%41ndroid gives null), and
        // of a repeated pf the first counts.
        Assert.Equal((HttpStatusCode.OK, "null"), await VersionAnswer(client, dev.BaseAddress, "pf=%41ndroid"));
        Assert.Equal((HttpStatusCode.OK, "Android"), await VersionAnswer(client, dev.BaseAddress, "pf=Android&pf=iOS"));
    }

    /// <summary>The status and what the body says: the record's platform, "null", or the text.</summary>
    private static async Task<(HttpStatusCode, string)> VersionAnswer(HttpClient client, Uri server, string query)
    {
        // Sent as written: a Uri would otherwise turn %41 back into A before the servers see it.
        var address = new Uri(server + "Version?" + query, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using HttpResponseMessage response = await client.GetAsync(address);
        string body = await response.Content.ReadAsStringAsync();
        try
        {
            using JsonDocument json = JsonDocument.Parse(body);
            // A record gives its platform, such as "Android"; any other JSON gives its raw text,
            // so a null body becomes the string "null".
            return (response.StatusCode, json.RootElement.ValueKind == JsonValueKind.Object ? json.RootElement.GetProperty("Platform").GetString()! : json.RootElement.GetRawText());
        }
        catch (JsonException)
        {
            // A body that is not JSON, an empty one included, is compared as it stands.
            return (response.StatusCode, body);
        }
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public async Task LinksBelowTheRootAndFolderAddressesAnswer404FromNginxAsFromTheDevServer()
    {
        using var folder = new DataFolder();
        // The served root and the outside folder are siblings, so a link can lead out of the root
        // while everything stays in the test's own folder.
        string root = Path.Combine(folder.Root, "remote");
        string outside = Path.Combine(folder.Root, "outside");
        Directory.CreateDirectory(Path.Combine(root, "Android", "ui"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "not to be served");
        File.WriteAllText(Path.Combine(root, "Android", "ABFiles.txt"), "2|\n");
        File.WriteAllText(Path.Combine(root, "Android", "ui", "a.bundle"), "bundle");
        // Four links, a file and a folder each leading outside and inside the root. The inside
        // ones matter as well: they are refused although their target is served under its own
        // path.
        File.CreateSymbolicLink(Path.Combine(root, "Android", "out.bundle"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "Android", "outdir"), outside);
        File.CreateSymbolicLink(Path.Combine(root, "Android", "in.bundle"), Path.Combine(root, "Android", "ui", "a.bundle"));
        Directory.CreateSymbolicLink(Path.Combine(root, "Android", "indir"), Path.Combine(root, "Android", "ui"));
        using NginxHost nginx = NginxHost.Start(root);
        await using DevResourceServer dev = await DevResourceServer.StartAsync(new DevServerOptions { Root = root, Port = 0 });
        using var client = new HttpClient();

        // The two plain files show that the host does serve this root, so the 404s below them come
        // from the rules and not from a wrong folder.
        var expected = new Dictionary<string, HttpStatusCode>
        {
            ["Android/ABFiles.txt"] = HttpStatusCode.OK,
            ["Android/ui/a.bundle"] = HttpStatusCode.OK,
            ["Android/out.bundle"] = HttpStatusCode.NotFound,
            ["Android/outdir/secret.txt"] = HttpStatusCode.NotFound,
            ["Android/in.bundle"] = HttpStatusCode.NotFound,
            ["Android/indir/a.bundle"] = HttpStatusCode.NotFound,
            ["Android/ui"] = HttpStatusCode.NotFound,
            ["Android/ui/"] = HttpStatusCode.NotFound,
            ["Android/missing.bundle"] = HttpStatusCode.NotFound,
        };
        foreach ((string path, HttpStatusCode status) in expected)
        {
            using HttpResponseMessage fromNginx = await client.GetAsync(new Uri(nginx.BaseAddress, path));
            using HttpResponseMessage fromDev = await client.GetAsync(new Uri(dev.BaseAddress, path));
            Assert.True(fromNginx.StatusCode == status && fromDev.StatusCode == status, $"{path}: nginx {fromNginx.StatusCode}, dev server {fromDev.StatusCode}, expected {status}");
            // Served files must have the same text from both servers; for a refused path the body
            // is checked too, because a 404 status alone would not show that the linked file's
            // text stayed out.
            if (status == HttpStatusCode.OK)
                Assert.Equal(await fromDev.Content.ReadAsStringAsync(), await fromNginx.Content.ReadAsStringAsync());
            else
                Assert.DoesNotContain("not to be served", await fromNginx.Content.ReadAsStringAsync());
        }
    }
}
