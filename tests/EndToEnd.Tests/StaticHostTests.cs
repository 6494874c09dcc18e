/*
 * Checks nginx with the deploy rules from two sides: the real executable updating from it, and
 * plain HTTP requests for the version reply and the resource files. Each test starts its own
 * NginxHost on the published folder, so an access log holds the requests of one test only. The
 * update test depends on its order: the first run fills the data folder, the second reuses it, and
 * the log is read after both.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// The published remote folder served by nginx alone, with the repository's rules: the version
/// reply comes from the static per-platform file, the rest from the folder, and the real
/// executable updates from it and then finds itself current.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class StaticHostTests
{
    private const int FrameLimit = 1800;

    [Fact]
    public void AnUpdateFromNginxAloneConverges()
    {
        using NginxHost nginx = NginxHost.Start(Desktop.RemoteFolder);
        using var data = new DataFolder();
        ABResInfo remote = Desktop.RemoteList();

        // The block disposes the first run before its files are read and before the second run
        // opens the same data folder.
        using (DesktopProcess first = DesktopProcess.Start(data, FrameLimit, server: nginx.BaseAddress.ToString(), quitAfterStart: true))
        {
            Assert.True(first.WaitForExit() == 0, first.Output);
            Assert.Equal(1, first.Count(LogLines.UpdateDone));
            Assert.Equal(1, first.Count(LogLines.GameStarted));
        }
        ABResInfo local = ResourceLists.Read(data.LocalList);
        Assert.Equal(remote.Version, local.Version);
        // Looks up each remote entry by name, so one missing from the local list fails the test
        // just as a different MD5 does.
        Assert.All(remote.dicFileInfo.Values, r => Assert.Equal(r.MD5, local.dicFileInfo[r.File].MD5));
        // The lists agreeing is not enough: this hashes the files on disk against what the local
        // list claims.
        Assert.Empty(ResourceLists.WrongFiles(local, data.Resources));

        // Same data folder, new process: this run must find itself current from what the first one
        // saved.
        using (DesktopProcess second = DesktopProcess.Start(data, FrameLimit, server: nginx.BaseAddress.ToString(), quitAfterStart: true))
        {
            Assert.True(second.WaitForExit() == 0, second.Output);
            Assert.Equal(1, second.Count(LogLines.AlreadyCurrent));
            Assert.Equal(0, second.Count(LogLines.UpdateStarted));
            Assert.Equal(1, second.Count(LogLines.GameStarted));
        }

        IReadOnlyList<string> requests = nginx.Requests();
        // One version request per start makes two. The quote before 200 closes the logged request
        // line, so the number is matched as the status and not as part of the URL.
        Assert.Equal(2, requests.Count(r => r.Contains("\"GET /Version?v=", StringComparison.Ordinal) && r.Contains("&pf=" + Desktop.Platform, StringComparison.Ordinal) && r.Contains("\" 200 ", StringComparison.Ordinal)));
        Assert.Contains(requests, r => r.Contains($"\"GET /{Desktop.Platform}/ABFiles.txt HTTP/1.1\" 200 ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fix these cases: the platform is matched without regard to case ("IOS" gives
    /// "iOS"), an unknown or path-like value gets 200 with null, and a missing pf gets 400.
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
        Assert.Contains(body, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ResourceFilesRevalidateAndResumeAndDotFilesStayHidden()
    {
        using NginxHost nginx = NginxHost.Start(Desktop.RemoteFolder);
        using var client = new HttpClient { BaseAddress = nginx.BaseAddress };
        string path = Desktop.Platform + "/" + AppSetting.ABFiles;

        using HttpResponseMessage whole = await client.GetAsync(path);
        // The ETag gives a client something to revalidate with, and no-cache makes it ask before
        // reusing its copy.
        Assert.NotNull(whole.Headers.ETag);
        Assert.Contains("no-cache", whole.Headers.CacheControl?.ToString() ?? string.Empty);

        using var range = new HttpRequestMessage(HttpMethod.Get, path);
        // Sends "bytes=5-", everything from the sixth byte on, as a resumed download would; a
        // 100-byte list must yield its last 95 bytes.
        range.Headers.Range = new RangeHeaderValue(5, null);
        using HttpResponseMessage rest = await client.SendAsync(range);
        // A server that ignores the range would answer 200 with the whole file.
        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal((await whole.Content.ReadAsByteArrayAsync())[5..], await rest.Content.ReadAsByteArrayAsync());

        using HttpResponseMessage marker = await client.GetAsync(".velk-publish");
        Assert.Equal(HttpStatusCode.NotFound, marker.StatusCode);
    }
}
