/*
 * Runs web requests end to end against a loopback server, local files and addresses that can't be
 * read. Transfers work in the background but complete only in a frame, so a test either steps the
 * host until IsDone, as Run does, or awaits Transfer and then calls Step to see the state in
 * between. Handlers that stop early, go silent or answer with an error status provoke the
 * failures. The host and the temporary folder belong to the test instance and go away in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velk.Engine.Tests.Web;

[Trait("Tier", "Loopback")]
public class WebRequestTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("velk-web").FullName;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Nothing is awaited inside, so the returned task is already finished when the caller gets it.
    /// A null stall leaves the request's own timeout in place; a given one is set before Send.
    /// </summary>
    private async Task<WebRequest> Run(string address, TimeSpan? stall = null)
    {
        WebRequest request = WebRequest.Get(address);
        if (stall is not null)
            request.StallTimeout = stall.Value;
        request.Send();
        Assert.True(host.RunUntil(() => request.IsDone));
        return request;
    }

    [Fact]
    public async Task BodyAndHeadersArriveAndCompletionIsDeliveredByTheFrame()
    {
        byte[] body = new byte[300_000];
        // The pattern runs through all 256 byte values before it repeats, because 7 is odd; a
        // shift by anything but a multiple of 256 therefore shows. For example, i = 37 gives 259,
        // stored as 3.
        for (int i = 0; i < body.Length; i++)
            body[i] = (byte)(i * 7);
        using var server = new LoopbackHttpServer((path, stream, ct) =>
            LoopbackHttpServer.Respond(stream, 200, "OK", body, ("X-Res-Version", "7")));

        WebRequest request = WebRequest.Get(server.Url("/files/a.bin")).Send();
        int completions = 0;
        // Subscribing after Send is still in time, because completion waits for a frame and none
        // runs before host.Step below.
        request.Completed += _ => completions++;
        await request.Transfer!.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(request.IsDone); // the transfer thread only posts; the frame completes it
        Assert.Equal(body.Length, request.DownloadedBytes);
        // The server sent the name as X-Res-Version, so this also checks that header lookup
        // ignores case.
        Assert.Equal("7", request.GetResponseHeader("x-res-version"));
        Assert.Equal(body.Length.ToString(), request.GetResponseHeader("Content-Length"));

        // A single frame has to deliver the completion, and the handler must have run exactly once
        // by then.
        host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(1, completions);
        Assert.Null(request.Error);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(body, request.Data);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public async Task ProgressFollowsTheBytesAndATruncatedBodyIsAnError()
    {
        using var server = new LoopbackHttpServer(async (path, stream, ct) =>
        {
            await LoopbackHttpServer.RespondHead(stream, 200, "OK", 400_000);
            await stream.WriteAsync(new byte[100_000], ct); // then the connection closes
        });
        WebRequest request = WebRequest.Get(server.Url("/cut.bin")).Send();
        // The await doesn't throw although the body was cut: a failed transfer ends its task
        // normally, and the error is read from the request after the next frame.
        await request.Transfer!.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(100_000, request.DownloadedBytes);
        Assert.Equal(400_000, request.ContentLength);
        // 100,000 of 400,000 bytes is 0.25, compared to three decimals; progress stays at the part
        // that arrived.
        Assert.Equal(0.25f, request.DownloadProgress, 3);

        host.Step();
        Assert.True(request.IsNetworkError);
        Assert.StartsWith("Transfer broken off", request.Error);
    }

    [Fact]
    public async Task ErrorStatusGivesErrorTextAndKeepsTheBody()
    {
        using var server = new LoopbackHttpServer((path, stream, ct) =>
            LoopbackHttpServer.Respond(stream, 404, "Not Found", Encoding.UTF8.GetBytes("no such file")));
        WebRequest request = await Run(server.Url("/missing.txt"));
        // The error text has the form of the status line, and the body sent with it stays readable
        // through Text.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.True(request.IsHttpError);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("no such file", request.Text);
    }

    [Fact]
    public async Task RefusedConnectionGivesErrorText()
    {
        // Binding and then releasing a port yields an address where nothing listens at that
        // moment. The port is read before Stop, while the listener is still bound.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        WebRequest request = await Run($"http://127.0.0.1:{port}/x");
        Assert.True(request.IsNetworkError);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
        Assert.Empty(request.Data);
    }

    [Fact]
    public async Task StalledTransferEndsWithErrorText()
    {
        using var server = new LoopbackHttpServer(async (path, stream, ct) =>
        {
            await LoopbackHttpServer.RespondHead(stream, 200, "OK", 1000);
            await stream.WriteAsync(new byte[10], ct);
            await stream.FlushAsync(ct);
            await Task.Delay(Timeout.Infinite, ct); // goes silent until the test ends
        });
        // Ten bytes arrive first, so it is the silence after them that runs into the limit; the
        // message states the 300 ms in seconds.
        WebRequest request = await Run(server.Url("/slow"), TimeSpan.FromMilliseconds(300));
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timed out: no data received for 0.3 s", request.Error);
    }

    [Fact]
    public async Task AbortEndsTheRequest()
    {
        using var server = new LoopbackHttpServer(async (path, stream, ct) =>
        {
            await LoopbackHttpServer.RespondHead(stream, 200, "OK", 1000);
            await Task.Delay(Timeout.Infinite, ct);
        });
        WebRequest request = WebRequest.Get(server.Url("/slow")).Send();
        // The abort may land before or after the response head arrives; the error text has to be
        // the same either way.
        request.Abort();
        Assert.True(host.RunUntil(() => request.IsDone));
        Assert.Equal("Request aborted", request.Error);
    }

    public static TheoryData<string> FileForms => new() { "file", "plain" };

    [Theory]
    [MemberData(nameof(FileForms))]
    public async Task FilesAreReadByAddressOrPath(string form)
    {
        string path = Path.Combine(folder, "list with space.txt");
        File.WriteAllText(path, "ABFiles");
        // AbsoluteUri writes the spaces in the file name as %20, so the "file" form also checks
        // that the address is unescaped before the file is opened. The plain path goes in as it
        // is.
        string address = form == "file" ? new Uri(path).AbsoluteUri : path;
        WebRequest request = await Run(address);
        Assert.Null(request.Error);
        Assert.Equal("ABFiles", request.Text);
        // File.WriteAllText writes UTF-8 without a byte order mark, so seven ASCII letters are
        // seven bytes.
        Assert.Equal(7, request.DownloadedBytes);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("plain")]
    [InlineData("scheme")]
    public async Task UnreadableAddressesGiveErrorText(string form)
    {
        string path = Path.Combine(folder, "nothing-here.bin");
        // The first two forms name a file that was never created; the last has a scheme the
        // request doesn't support.
        string address = form switch
        {
            "file" => new Uri(path).AbsoluteUri,
            "plain" => path,
            _ => "ftp://127.0.0.1/x",
        };
        WebRequest request = await Run(address);
        Assert.True(request.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // All three count as network errors, so only the text tells a bad scheme from a missing
        // file.
        Assert.Contains(form == "scheme" ? "Unsupported address" : "Cannot read file", request.Error);
    }
}
