/*
 * Runs web requests against loopback servers that send too much, too little, too slowly or nothing
 * at all, and checks limits, errors, hashes and leftover files. A test writes its server as a
 * handler, sends a request and lets `Finish` step the host until the request is done. Handlers and
 * transfers run off the test's thread, so values shared with them go through locks or
 * `Interlocked`. Downloads go to a temporary folder made for each test, which lets a test assert
 * that nothing was left behind.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Velk.Engine.Tests.Web;

/// <summary>Hostile answers from servers on 127.0.0.1: what a server sends never exceeds what the caller bounds.</summary>
[Trait("Tier", "Loopback")]
public sealed class BoundedBodyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// The test framework builds a new instance for each test, so each starts with an empty folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velk-bounded").FullName;

    public void Dispose()
    {
        // The host goes first, so that the folder is not removed beneath a world still in use.
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private WebRequest Finish(WebRequest request)
    {
        // `RunUntil` gives false when the condition is never met, so a stuck request fails here.
        Assert.True(host.RunUntil(() => request.IsDone));
        return request;
    }

    [Fact]
    public void AGzipAnswerArrivesAsSentAndIsNeverInflated()
    {
        // 64 MB of zeros in about 64 KB: a transparent decompression would grow it a thousandfold.
        var packed = new MemoryStream();
        // The block ends before `ToArray`, because the gzip stream writes its last bytes when it
        // is disposed.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(new byte[64 * 1024 * 1024]);
        byte[] bomb = packed.ToArray();
        using var server = new LoopbackHttpServer((path, stream, ct) =>
            LoopbackHttpServer.Respond(stream, 200, "OK", bomb, ("Content-Encoding", "gzip")));

        WebRequest request = WebRequest.Get(server.Url("/bundle.bundle"));
        // Lies between the packed and the unpacked size, so a client that inflated the body would
        // run into the limit.
        request.MaxBodyBytes = 1024 * 1024;
        Finish(request.Send());

        Assert.Null(request.Error);
        Assert.Equal(bomb, request.Data);
    }

    [Fact]
    public void AnAnnouncedLengthIsNotReservedAndOneAboveTheLimitEndsTheRequestUnread()
    {
        int served = 0;
        using var server = new LoopbackHttpServer(async (path, stream, ct) =>
        {
            Interlocked.Increment(ref served);
            await LoopbackHttpServer.RespondHead(stream, 200, "OK", 2_000_000_000);
            // Ten bytes of the two billion, then the handler ends: the client sees a transfer that
            // stops short.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("ten bytes!"), ct);
        });

        // Counts allocations of the whole process, which is why the bound below is a loose 64 MB;
        // reserving the announced length would still exceed it by far.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        WebRequest unbounded = Finish(WebRequest.Get(server.Url("/huge")).Send());
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.StartsWith("Transfer broken off", unbounded.Error);
        Assert.InRange(allocated, 0, 64L * 1024 * 1024);

        WebRequest bounded = WebRequest.Get(server.Url("/huge"));
        bounded.MaxBodyBytes = 1000;
        Finish(bounded.Send());
        Assert.True(bounded.IsBodyTooLong);
        Assert.Equal("Body longer than the 1000 bytes expected (2000000000 bytes or more)", bounded.Error);
        // The announced length alone is over the limit, so the request ends without reading any of
        // the body.
        Assert.Equal(0, bounded.DownloadedBytes);
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void ABodyWithoutALengthStopsAtTheLimit(string sink)
    {
        // No length announced, and no end: the server keeps sending until the client goes away.
        using var server = new LoopbackHttpServer(async (path, stream, ct) =>
        {
            // Written by hand because `RespondHead` takes a length. Without one, the body ends
            // only when the connection closes.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), ct);
            byte[] block = new byte[16 * 1024];
            // At most 65,536 blocks of 16 KB, 1 GB in all, so the loop ends even if the client
            // never hangs up.
            for (int i = 0; i < 64 * 1024 && !ct.IsCancellationRequested; i++)
                await stream.WriteAsync(block, ct);
        });

        WebRequest request = sink == "file" ? WebRequest.Download(server.Url("/endless"), folder) : WebRequest.Get(server.Url("/endless"));
        request.MaxBodyBytes = 200_000;
        Finish(request.Send());

        Assert.True(request.IsBodyTooLong);
        // The count includes the read that crossed the limit, so it lies above 200,000 by at most
        // one 64 KB buffer.
        Assert.InRange(request.DownloadedBytes, 200_001, 200_000 + 64 * 1024);
        // The hash covers exactly the bytes within the limit, not those that went over it.
        Assert.Equal(MD5Hex(new byte[200_000]), request.BodyMd5);
        // A body over the limit is dropped whole: no partial data in memory and no file on disk.
        Assert.Empty(request.Data);
        Assert.Null(request.DownloadedFile);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void ADownloadStreamsToANewFileOfItsOwnAndHashesOnTheWay()
    {
        byte[] body = RandomNumberGenerator.GetBytes(300_000);
        using var server = new LoopbackHttpServer((path, stream, ct) => LoopbackHttpServer.Respond(stream, 200, "OK", body));

        WebRequest first = WebRequest.Download(server.Url("/a.bundle"), folder);
        // The limit is inclusive: a body of exactly this length passes.
        first.MaxBodyBytes = body.Length;
        Finish(first.Send());
        WebRequest second = Finish(WebRequest.Download(server.Url("/a.bundle"), folder).Send());

        Assert.Null(first.Error);
        Assert.Empty(first.Data);
        Assert.Equal(body, File.ReadAllBytes(first.DownloadedFile!));
        Assert.Equal(MD5Hex(body), first.BodyMd5);
        Assert.Equal(folder, Path.GetDirectoryName(first.DownloadedFile));
        // The same address twice gives two files, so one download cannot overwrite another's.
        Assert.NotEqual(first.DownloadedFile, second.DownloadedFile);
        Assert.Equal(2, Directory.GetFiles(folder).Length);
        Assert.Equal(1f, first.DownloadProgress);
    }

    [Fact]
    public void TheStepAfterADownloadRunsOffTheFrameBeforeItCompletesAndOnlyOnSuccess()
    {
        byte[] body = RandomNumberGenerator.GetBytes(100_000);
        using var server = new LoopbackHttpServer(async (path, stream, ct) =>
        {
            if (path == "/cut")
            {
                await LoopbackHttpServer.RespondHead(stream, 200, "OK", 400_000);
                // A quarter of the announced 400,000 bytes, so this path ends as a broken
                // transfer.
                await stream.WriteAsync(new byte[100_000], ct);
            }
            else
            {
                await LoopbackHttpServer.Respond(stream, 200, "OK", body);
            }
        });
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string Path, string File, string Md5, int Thread, bool DoneYet)>();
        WebRequest Download(string path, bool throws)
        {
            WebRequest request = WebRequest.Download(server.Url(path), folder);
            request.AfterDownload = (file, md5) =>
            {
                // The step runs on another thread while the test's thread reads the list later,
                // hence the lock.
                lock (seen)
                    seen.Add((path, file, md5, Environment.CurrentManagedThreadId, request.IsDone));
                File.Delete(file); // the step owns the file
                if (throws)
                    throw new InvalidOperationException("a step that throws");
            };
            // Waits for each request before the next one starts, which fixes the order of `seen`.
            return Finish(request.Send());
        }
        var logged = new List<string>();
        void Record(LogEntry entry)
        {
            // Messages can come from a transfer's thread as well, so the list is locked.
            lock (logged)
                logged.Add(entry.Message);
        }
        EngineLog.Logged += Record;
        try
        {
            WebRequest ok = Download("/a.bundle", throws: false);
            WebRequest cut = Download("/cut", throws: false);
            WebRequest thrown = Download("/b.bundle", throws: true);

            // "/cut" is missing: the step is not called for a failed transfer.
            Assert.Equal(["/a.bundle", "/b.bundle"], seen.Select(s => s.Path));
            Assert.All(seen, s => Assert.Equal(MD5Hex(body), s.Md5));
            Assert.All(seen, s => Assert.NotEqual(mainThread, s.Thread));
            Assert.All(seen, s => Assert.False(s.DoneYet));
            // The request still names the file's path although the step has already deleted the
            // file.
            Assert.Equal(ok.DownloadedFile, seen[0].File);
            Assert.Null(ok.Error);
            Assert.True(cut.IsNetworkError);
            // What the step threw is logged; the request completes as it would have.
            Assert.Null(thrown.Error);
            Assert.Equal(WebRequestResult.Success, thrown.Result);
            Assert.Contains(logged, l => l.Contains("a step that throws", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            // The event is static and outlives the test; without this, later tests would go on
            // writing into this list.
            EngineLog.Logged -= Record;
        }
    }

    [Fact]
    public void ACutDownloadAndAnErrorPageLeaveNoFile()
    {
        using var server = new LoopbackHttpServer(async (path, stream, ct) =>
        {
            if (path == "/cut")
            {
                await LoopbackHttpServer.RespondHead(stream, 200, "OK", 400_000);
                await stream.WriteAsync(new byte[100_000], ct);
            }
            else
            {
                await LoopbackHttpServer.Respond(stream, 404, "Not Found", Encoding.UTF8.GetBytes("no such file"));
            }
        });

        WebRequest cut = Finish(WebRequest.Download(server.Url("/cut"), folder).Send());
        WebRequest missing = Finish(WebRequest.Download(server.Url("/missing"), folder).Send());

        Assert.True(cut.IsNetworkError);
        Assert.True(missing.IsHttpError);
        // An error page is kept in memory even for a download to a file, so its text can be read
        // while the folder stays empty.
        Assert.Equal("no such file", missing.Text);
        Assert.Null(cut.DownloadedFile);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnErrorPageIsReadNoFurtherThanItsBoundEvenWhenItNeverEnds(bool toFile)
    {
        // A 500 announcing 1.5 GB and sending zeros until the caller hangs up (bounded at that).
        long sent = 0;
        using var server = new LoopbackHttpServer(async (path, stream, ct) =>
        {
            await LoopbackHttpServer.RespondHead(stream, 500, "Internal Server Error", 1_500_000_000);
            byte[] chunk = new byte[64 * 1024];
            for (long left = 1_500_000_000; left > 0; left -= chunk.Length)
            {
                // Fails once the client has closed the connection or the token is cancelled, which
                // ends the loop early.
                await stream.WriteAsync(chunk, ct);
                Interlocked.Add(ref sent, chunk.Length);
            }
        });
        WebRequest request = toFile ? WebRequest.Download(server.Url("/package.apk"), folder) : WebRequest.Get(server.Url("/package.apk"));
        request.ErrorPageMaxBytes = 100_000;

        Finish(request.Send());

        Assert.True(request.IsHttpError);
        // The error names the status, not the length: cutting an error page at its bound does not
        // count as a body too long.
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.Error);
        Assert.Equal(100_000, request.Data.Length);
        Assert.Null(request.DownloadedFile);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        // Bytes waiting in socket buffers count as sent too, so the bound is far above 100,000,
        // yet far below the 1.5 GB announced.
        Assert.InRange(Interlocked.Read(ref sent), 0, 64L * 1024 * 1024);
    }

    [Fact]
    public void ADownloadWhoseFolderCannotHoldFilesEndsWithAFileError()
    {
        string blocked = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocked, "a file where the download folder should be");
        // The source is a readable local file, so the failure can only come from the target.
        string source = Path.Combine(folder, "source.bin");
        File.WriteAllBytes(source, new byte[10]);

        WebRequest request = Finish(WebRequest.Download(source, blocked).Send());

        Assert.Equal(WebRequestResult.FileError, request.Result);
        Assert.StartsWith("Cannot create the download file in '" + blocked + "'", request.Error);
    }

    [Fact]
    public void AByteEveryTwentySecondsKeepsTheStallTimerQuietButNotTheDeadline()
    {
        var time = new FakeTimeProvider();
        // Set before the request is sent, so that its timers are created on the fake clock.
        host.World.Web.TimeSource = time;
        // Starts at zero: each release lets the server send exactly one byte.
        using var pace = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(async (path, stream, ct) =>
        {
            await LoopbackHttpServer.RespondHead(stream, 200, "OK", 1000);
            while (!ct.IsCancellationRequested)
            {
                await pace.WaitAsync(ct);
                await stream.WriteAsync(new byte[1], ct);
                // Flushed at once, so that each byte can arrive before the clock moves on.
                await stream.FlushAsync(ct);
            }
        });
        WebRequest request = WebRequest.Download(server.Url("/slow"), folder);
        request.StallTimeout = TimeSpan.FromSeconds(30);
        request.Deadline = TimeSpan.FromSeconds(90);
        request.Send();

        // Bounded: a request that never ends fails the test instead of hanging it.
        for (int second = 0; second < 200; second += 20)
        {
            long had = request.DownloadedBytes;
            pace.Release();
            // Waits in real time for the byte before moving the fake clock. Two advances without a
            // byte between them would make 40 s and set off the stall timer instead.
            Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes > had || request.Transfer!.IsCompleted, TimeSpan.FromSeconds(10)));
            if (request.Transfer!.IsCompleted)
                break;
            time.Advance(TimeSpan.FromSeconds(20));
        }
        // The loop above runs no frames; the finished transfer becomes a completed request only
        // when the host steps.
        Finish(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timed out: not done within its deadline of 90 s", request.Error);
        Assert.InRange(request.DownloadedBytes, 4, 5);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void TheStallTimerRunsOnTheHandedInTime()
    {
        var time = new FakeTimeProvider();
        host.World.Web.TimeSource = time;
        using var server = new LoopbackHttpServer(async (path, stream, ct) =>
        {
            await LoopbackHttpServer.RespondHead(stream, 200, "OK", 1000);
            // Keeps the connection open in silence; returning here would end it and give a broken
            // transfer instead of a stall.
            await Task.Delay(Timeout.Infinite, ct);
        });
        WebRequest request = WebRequest.Get(server.Url("/silent"));
        request.StallTimeout = TimeSpan.FromSeconds(30);
        request.Send();
        // Headers must be in before the clock moves: a timer started after the advance would wait
        // for another 30 s that never come.
        Assert.True(SpinWait.SpinUntil(() => request.ResponseHeaders.Count > 0, TimeSpan.FromSeconds(10)));

        // Exactly the limit is enough, since the fake clock fires a timer when its due time is
        // reached.
        time.Advance(TimeSpan.FromSeconds(30));
        Finish(request);

        Assert.Equal("Request timed out: no data received for 30 s", request.Error);
    }

    /// <summary>
    /// Lower case, because `BodyMd5` is compared as text.
    /// </summary>
    private static string MD5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
