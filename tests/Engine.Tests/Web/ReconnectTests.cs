/*
 * Drives web requests against a loopback server that cuts its answers short or resets the
 * connection, and checks how the request itself carries on. Most handlers answer through Serve,
 * which can stop before the length it promised. A test sends its request, steps the headless
 * engine in Finish until the request is done, and only then compares the result, the counters and
 * the requests the server recorded. The host and the temporary folder belong to one test instance
 * and go away in Dispose.
 */
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Velk.Engine.Tests.Web;

/// <summary>Transfers the connection broke off, taken up again at once by the request itself.</summary>
[Trait("Tier", "Loopback")]
public sealed class ReconnectTests : IDisposable
{
    /// <summary>
    /// The inner quotes are part of the value, as an HTTP entity tag needs them; without a W/
    /// prefix the tag is strong.
    /// </summary>
    private const string Tag = "\"v1\"";

    /// <summary>
    /// Random content makes a piece joined at the wrong offset, repeated or left out show up as a
    /// difference, which uniform bytes would hide.
    /// </summary>
    private static readonly byte[] Body = RandomNumberGenerator.GetBytes(200_000);

    private readonly HeadlessHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("velk-reconnect").FullName;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private WebRequest Finish(WebRequest request)
    {
        // A request that does not finish fails here, before a test compares half-filled results.
        Assert.True(host.RunUntil(() => request.IsDone));
        return request;
    }

    /// <summary>
    /// Gives back an unsent request, so a test can run the same checks on both sinks; any sink
    /// other than "file" means memory.
    /// </summary>
    private WebRequest Create(string sink, string address) =>
        sink == "file" ? WebRequest.Download(address, folder) : WebRequest.Get(address);

    private static byte[] BodyOf(WebRequest request) =>
        request.DownloadedFile is { } file ? File.ReadAllBytes(file) : request.Data;

    /// <summary>Answers a range request for the rest of <see cref="Body"/> when its If-Range matches, else the whole body.</summary>
    private static async Task Serve(LoopbackRequest request, NetworkStream stream, CancellationToken ct, int cutAfter = -1, string tag = Tag)
    {
        string? range = request.Header("Range");
        // "bytes=70000-" loses its prefix and its final dash and gives 70000, so only open-ended
        // ranges can be parsed. Without a range, or with an If-Range that differs from the tag,
        // the answer starts at 0.
        long from = range is not null && request.Header("If-Range") == tag ? long.Parse(range["bytes=".Length..^1]) : 0;
        // A negative cutAfter sends everything that is left. With from 0 and a cut of 70,000,
        // 70,000 of the 200,000 bytes go out; Min keeps a cut from reaching past the end.
        int send = cutAfter >= 0 ? Math.Min(cutAfter, Body.Length - (int)from) : Body.Length - (int)from;
        // Both heads promise the full remaining length even when a cut follows, which is how the
        // client can tell that the body ended too early.
        if (from > 0)
            await LoopbackHttpServer.RespondHead(stream, 206, "Partial Content", Body.Length - from, ("ETag", tag), ("Content-Range", $"bytes {from}-{Body.Length - 1}/{Body.Length}"));
        else
            await LoopbackHttpServer.RespondHead(stream, 200, "OK", Body.Length, ("ETag", tag));
        await stream.WriteAsync(Body.AsMemory((int)from, send), ct);
        await stream.FlushAsync(ct);
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void ABodyCutOffOnTheWayGoesOnAtOnceFromTheBytesThatArrived(string sink)
    {
        // Only a request without a Range is cut, so the first answer brings 70,000 bytes and the
        // second the other 130,000.
        using var server = LoopbackHttpServer.WithHeaders((request, stream, ct) =>
            Serve(request, stream, ct, cutAfter: request.Header("Range") is null ? 70_000 : -1));

        WebRequest request = Finish(Create(sink, server.Url("/big.bundle")).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1, request.Reconnected);
        Assert.Equal(Body, BodyOf(request));
        // The hash has to cover both answers as one body: starting it anew at the reconnect would
        // leave only the last 130,000 bytes in it.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Body)), request.BodyMd5);
        // What had arrived is not asked for again: the wire carried the body once.
        Assert.Equal(Body.Length, request.DownloadedBytes);
        LoopbackRequest second = server.Requests[1];
        Assert.Equal(("bytes=70000-", Tag), (second.Header("Range"), second.Header("If-Range")));
        // The code is that of the last answer, not the 200 the transfer began with.
        Assert.Equal(206, request.ResponseCode);
    }

    public static TheoryData<string, string> StartOverCases => new()
    {
        { "memory", "weak tag" }, { "file", "weak tag" }, { "memory", "changed" }, { "file", "changed" },
    };

    [Theory]
    [MemberData(nameof(StartOverCases))]
    public void WithoutAStrongTagOrWhenTheBodyChangedItStartsOver(string sink, string why)
    {
        // The first answer is cut off. A weak tag cannot vouch for a range; with a strong one, the
        // server has a new body by the time of the second request and sends all of it.
        int count = 0;
        // The running count picks the answer, so the second request gets the whole "v2" body
        // whichever headers it carries.
        using var server = LoopbackHttpServer.WithHeaders((request, stream, ct) =>
            Interlocked.Increment(ref count) == 1
                ? Serve(request, stream, ct, cutAfter: 70_000, tag: why == "weak tag" ? "W/\"weak\"" : Tag)
                : Serve(request, stream, ct, tag: "\"v2\""));

        WebRequest request = Finish(Create(sink, server.Url("/big.bundle")).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Body, BodyOf(request));
        // 270,000 body bytes were sent in all, but the 70,000 thrown away at the restart are not
        // counted.
        Assert.Equal(Body.Length, request.DownloadedBytes);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("\"v2\"", request.EntityTag);
        // A strong tag is offered back and fails to match "v2", so Serve answers 200 from byte 0.
        // A weak one is not offered at all.
        Assert.Equal(why == "changed" ? Tag : null, server.Requests[1].Header("If-Range"));
    }

    [Fact]
    public void AConnectionResetBeforeAnyAnswerIsMadeAgainAtOnce()
    {
        int count = 0;
        using var server = LoopbackHttpServer.WithHeaders((request, stream, ct) =>
        {
            if (Interlocked.Increment(ref count) > 1)
                return Serve(request, stream, ct);
            // A reset, not a close: the HTTP client makes no second try of its own on it.
            stream.Socket.LingerState = new LingerOption(true, 0);
            // Lingering for zero seconds is what turns this Close into a reset, so the option has
            // to be set before it.
            stream.Socket.Close();
            return Task.CompletedTask;
        });

        WebRequest request = Finish(WebRequest.Get(server.Url("/list.txt")).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Body, request.Data);
        // Two requests for one counted reconnect show that no further try went by uncounted.
        Assert.Equal((1, 2), (request.Reconnected, server.Requests.Count));
        Assert.Null(server.Requests[1].Header("Range"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void WhenTheReconnectsRunOutItFailsAsBeforeKeepingEveryByteThatArrived(int reconnects)
    {
        // Every answer is cut off after 30,000 bytes of what was asked for.
        using var server = LoopbackHttpServer.WithHeaders((request, stream, ct) => Serve(request, stream, ct, cutAfter: 30_000));
        WebRequest request = WebRequest.Download(server.Url("/big.bundle"), folder);
        // Zero allows no reconnect, so the first cut already ends the request.
        request.Reconnects = reconnects;
        request.KeepPartial = true;

        Finish(request.Send());

        Assert.True(request.IsNetworkError);
        Assert.StartsWith("Transfer broken off", request.Error);
        Assert.Equal((reconnects, reconnects + 1), (request.Reconnected, server.Requests.Count));
        // Each answer goes on where the last one stopped: with 2 reconnects they start at 0,
        // 30,000 and 60,000, and the file holds the first 90,000 bytes.
        Assert.Equal(Body[..(30_000 * (reconnects + 1))], File.ReadAllBytes(request.PartialFile!));
        Assert.Equal(Tag, request.EntityTag);
    }

    [Fact]
    public void AnAnswerWithAnErrorStatusIsNeverAskedAgain()
    {
        // The error answer arrives whole, so there is no broken transfer to take up again and a
        // single request is expected.
        using var server = new LoopbackHttpServer((path, stream, ct) =>
            LoopbackHttpServer.Respond(stream, 500, "Internal Server Error", "error"u8.ToArray()));

        WebRequest request = Finish(WebRequest.Get(server.Url("/Version")).Send());

        Assert.True(request.IsHttpError);
        Assert.Equal((0, 1), (request.Reconnected, server.Requests.Count));
    }
}
