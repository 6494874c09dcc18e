/*
 * Runs the development resource server on a loopback port and talks to it with a real HttpClient.
 * Each test gets its own temporary folder holding a served www tree, a file outside it and a
 * versions file. Start launches a server over that tree, optionally with faults or a speed limit,
 * and records each finished request in a shared queue; Client builds a matching client. The tests
 * cover socket ownership, version answers, path limits and injected faults, several of which read
 * the queue to learn what the server did.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Velk.DevServer;

namespace Velk.Tools.Tests.Serve;

[Trait("Tier", "Loopback")]
public sealed class DevServerTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// The fixed seed gives the same content in each run, so hashes and fault outcomes can be
    /// repeated.
    /// </summary>
    private readonly byte[] bundle;
    /// <summary>
    /// The server raises Served while the test is running its own code, hence a concurrent queue.
    /// Only servers made by Start report here.
    /// </summary>
    private readonly ConcurrentQueue<ServedRequest> served = new();

    public DevServerTests()
    {
        bundle = new byte[50_000];
        new Random(11).NextBytes(bundle);
        folder.File("www/Android/ui/main.bundle", bundle);
        // The first line carries the list version, and each later line a path, an MD5 and a size.
        // The size is written out as 50000 and has to change together with the array length above.
        folder.File("www/Android/ABFiles.txt", "3|\nui/main.bundle|" + MD5Utils.MD5ByteFile(bundle) + "|50000\n");
        // Lies beside www, as the target that the path and link tests must not reach.
        folder.File("secret.txt", "outside the served folder");
        // iOS comes first so that a correct Android answer proves a lookup by platform and not
        // just the first record. The resource addresses are relative, for the server to complete.
        folder.File("www/versions.json", """
            [
              { "Platform": "iOS", "ResVersion": 1, "ResURL": "iOS/" },
              { "Platform": "Android", "AppVersion": "1.0.1", "ResVersion": 3, "IsForcedUpdate": true,
                "ResURL": "Android/", "AppDownloadURL": "https://example.invalid/app.apk", "ServState": 2, "LoginUrl": "" }
            ]
            """);
    }

    /// <summary>
    /// An empty fault text means no faults, and the seed then plays no part. Port 0 takes a free
    /// port, so tests can run side by side.
    /// </summary>
    private async Task<DevResourceServer> Start(string faults = "", int seed = 1, int bytesPerSecond = 0, double stallSeconds = 30, string? root = null)
    {
        DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions
        {
            Root = root ?? Path.Combine(folder.Path, "www"),
            Port = 0,
            Faults = faults.Length == 0 ? FaultPlan.None : FaultPlan.Parse(faults, seed),
            BytesPerSecond = bytesPerSecond,
            StallTime = TimeSpan.FromSeconds(stallSeconds),
        });
        // Subscribed before the server is handed to the test, so no request the test makes goes
        // unrecorded.
        server.Served += served.Enqueue;
        return server;
    }

    /// <summary>
    /// A zero lifetime stops a connection from being reused, so a connection that a fault cuts
    /// affects only its own request.
    /// </summary>
    private static HttpClient Client(DevResourceServer server) => new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero })
    {
        BaseAddress = server.BaseAddress,
        Timeout = TimeSpan.FromSeconds(20), // a bound for a broken test, never reached by a passing one
    };

    [Fact]
    public async Task ListensOnLoopbackOnly()
    {
        await using DevResourceServer server = await Start();

        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
    }

    [Fact]
    public async Task ARequestMadeBeforeTheServerStartedOnItsSocketIsAnsweredAndTheSocketClosesWithTheServer()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Listening has to start here: without it the early connection would be refused, not
        // queued.
        socket.Listen(16);
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/");
        using var client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(20) };

        // The connection waits in the socket's backlog until the server takes the socket over.
        Task<byte[]> early = client.GetByteArrayAsync("Android/ui/main.bundle");
        // The options give no port, since the bound socket already fixes the address.
        DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions { Root = Path.Combine(folder.Path, "www"), ListenSocket = socket });

        Assert.Equal(address, server.BaseAddress);
        Assert.Equal(bundle, await early);
        // Disposed by hand and not through await using, because the effect of disposal is what the
        // next line tests.
        await server.DisposeAsync();
        // A refused connection shows that the server took ownership of the socket and closed it.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetByteArrayAsync("Android/ui/main.bundle"));
    }

    [Fact]
    public async Task ASocketOffTheLoopbackAddressIsRefusedAndClosed()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Any accepts connections on every interface, which makes this socket one the server has
        // to turn down.
        socket.Bind(new IPEndPoint(IPAddress.Any, 0));
        socket.Listen(16);

        await Assert.ThrowsAsync<ArgumentException>(() => DevResourceServer.StartAsync(new DevServerOptions { Root = Path.Combine(folder.Path, "www"), ListenSocket = socket }));
        // Listening on a disposed socket throws this exception, which proves that StartAsync
        // closed the socket even though it failed.
        Assert.Throws<ObjectDisposedException>(() => socket.Listen(16));
    }

    [Fact]
    public async Task VersionAnswersThePlatformRecordWithAResolvedResourceAddress()
    {
        await using DevResourceServer server = await Start();
        using HttpClient client = Client(server);

        // The platform is sent in lower case while the record says Android, so the lookup must
        // ignore case. The remaining arguments must not disturb it.
        string body = await client.GetStringAsync("Version?v=1.0.0&pf=android&pftype=105&t=2024-05-01 13:45:10Z");

        VersionInfo record = VersionReply.ReadRecord(body)!;
        Assert.Equal(("Android", "1.0.1", 3, true, 2), (record.Platform, record.AppVersion, record.ResVersion, record.IsForcedUpdate, record.ServState));
        // The relative "Android/" of the record is joined to the server's address, which already
        // ends with a slash.
        Assert.Equal(server.BaseAddress + "Android/", record.ResURL);
        // The list reader must accept the same single-record body.
        Assert.Equal(3, VersionReply.FindPlatform(VersionReply.ReadRecords(body), "Android")!.ResVersion);
    }

    /// <summary>
    /// A platform without a record is a valid question answered with a JSON null and status 200,
    /// while a request without pf is a bad one.
    /// </summary>
    [Theory]
    [InlineData("Version?v=1.0.0&pf=WebGL&pftype=105", HttpStatusCode.OK, "null")]
    [InlineData("Version?v=1.0.0", HttpStatusCode.BadRequest, "error")]
    public async Task VersionWithoutARecord(string path, HttpStatusCode status, string body)
    {
        await using DevResourceServer server = await Start();
        using HttpClient client = Client(server);

        using HttpResponseMessage response = await client.GetAsync(path);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The value is matched as sent, without decoding: "%41ndroid" finds no record and gives a null
    /// answer. The first pf with an equals sign decides, so "pf=&amp;pf=Android" is refused for its
    /// empty value, while in "pf&amp;pf=Android" the bare name is passed over. Case is ignored in
    /// both name and value.
    /// </summary>
    [Theory]
    [InlineData("pf=Android", HttpStatusCode.OK, "Android")]
    [InlineData("pf=%41ndroid", HttpStatusCode.OK, null)]
    [InlineData("pf=Andr%6Fid&pf=Android", HttpStatusCode.OK, null)]
    [InlineData("pf=Android&pf=iOS", HttpStatusCode.OK, "Android")]
    [InlineData("PF=android", HttpStatusCode.OK, "Android")]
    [InlineData("pf&pf=Android", HttpStatusCode.OK, "Android")]
    [InlineData("xpf=Android", HttpStatusCode.BadRequest, null)]
    [InlineData("pf=&pf=Android", HttpStatusCode.BadRequest, null)]
    [InlineData("pf=android+", HttpStatusCode.OK, null)]
    [InlineData("pf=andro%C4%B1d", HttpStatusCode.OK, null)]
    public async Task ThePlatformIsTheFirstPfArgumentAsSentAsANginxRuleReadsIt(string query, HttpStatusCode status, string? platform)
    {
        await using DevResourceServer server = await Start();
        using HttpClient client = Client(server);
        // Uri would otherwise turn %41 into A before sending, and the encoded rows would reach the
        // server as plain Android.
        var raw = new Uri(server.BaseAddress + "Version?v=1.0.0&" + query, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });

        using HttpResponseMessage response = await client.GetAsync(raw);

        Assert.Equal(status, response.StatusCode);
        string body = await response.Content.ReadAsStringAsync();
        // Null is expected in two ways here: the body "null" reads as no record, and the
        // conditional access carries that through to the platform.
        if (status == HttpStatusCode.OK)
            Assert.Equal(platform, VersionReply.ReadRecord(body)?.Platform);
        else
            Assert.Equal(VersionReply.ErrorBody, body);
    }

    /// <summary>
    /// The same empty pf is refused by default, but with EmptyPlatformAs set to Android it gets the
    /// Android record, whose ResVersion is 3.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.BadRequest, null)]
    [InlineData("Android", HttpStatusCode.OK, 3)]
    public async Task AnEmptyPlatformIsAnsweredOnlyByAServerForEditorRuns(string? emptyPlatformAs, HttpStatusCode status, int? resVersion)
    {
        await using DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions
        {
            Root = Path.Combine(folder.Path, "www"),
            Port = 0,
            EmptyPlatformAs = emptyPlatformAs,
        });
        using HttpClient client = Client(server);

        using HttpResponseMessage response = await client.GetAsync("Version?v=1.0.0&pf=&pftype=105");

        Assert.Equal(status, response.StatusCode);
        // The refusal's body goes through ReadRecord as well, which must return null for it and
        // not throw.
        Assert.Equal(resVersion, VersionReply.ReadRecord(await response.Content.ReadAsStringAsync())?.ResVersion);
    }

    [Fact]
    public async Task VersionWithoutRecordsFileIsAnError()
    {
        using var empty = new TempFolder();
        // The folder has no versions file, which must be a server error and not the null answer of
        // an unknown platform.
        await using DevResourceServer server = await Start(root: empty.Path);
        using HttpClient client = Client(server);

        using HttpResponseMessage response = await client.GetAsync("Version?v=1&pf=Android&pftype=105");

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("error", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task FilesOfTheFolderAreServedWhole()
    {
        await using DevResourceServer server = await Start();
        using HttpClient client = Client(server);

        byte[] got = await client.GetByteArrayAsync("Android/ui/main.bundle");
        var list = new ABResInfo(await client.GetStringAsync("Android/ABFiles.txt"), false);

        Assert.Equal(bundle, got);
        // Checks the download against the list from the same server, the way a client would.
        Assert.Equal(MD5Utils.MD5ByteFile(got), list.dicFileInfo["ui/main.bundle"].MD5);
    }

    /// <summary>
    /// The last row names a folder, which is not found either. The client's Uri resolves plain dot
    /// segments before sending, so "Android/../../secret.txt" leaves as "/secret.txt", whereas the
    /// %2f row arrives with its slash still encoded.
    /// </summary>
    [Theory]
    [InlineData("Android/missing.bundle")]
    [InlineData("Android/../../secret.txt")]
    [InlineData("..%2fsecret.txt")]
    [InlineData("Android/%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("Android")]
    public async Task MissingAndEscapingPathsAreNotFound(string path)
    {
        await using DevResourceServer server = await Start();
        using HttpClient client = Client(server);

        using HttpResponseMessage response = await client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task NoLinkBelowTheRootIsFollowedAsWithTheNginxRules()
    {
        string www = Path.Combine(folder.Path, "www");
        // The three links cover a file outside the root, a folder outside it reached through a
        // path, and a file inside it.
        File.CreateSymbolicLink(Path.Combine(www, "Android", "secret.bundle"), Path.Combine(folder.Path, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(www, "outside"), folder.Path);
        File.CreateSymbolicLink(Path.Combine(www, "Android", "alias.bundle"), Path.Combine(www, "Android", "ui", "main.bundle"));
        await using DevResourceServer server = await Start();
        using HttpClient client = Client(server);

        // A link inside the root is not followed either: nginx's disable_symlinks refuses it.
        foreach (string path in new[] { "Android/secret.bundle", "outside/secret.txt", "Android/alias.bundle" })
        {
            using HttpResponseMessage response = await client.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
        // The real file must still be served, so the refusals above come from the links and not
        // from the folder.
        Assert.Equal(bundle, await client.GetByteArrayAsync("Android/ui/main.bundle"));
    }

    /// <summary>
    /// Null leaves the server to use its own address; the other row sets a public address whose
    /// path must be kept in the answer.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("https://cdn.example.test/game/")]
    public async Task TheResourceAddressComesFromTheServersOwnAddressNeverFromTheRequestsHost(string? publicAddress)
    {
        DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions
        {
            Root = Path.Combine(folder.Path, "www"),
            Port = 0,
            PublicAddress = publicAddress is null ? null : new Uri(publicAddress),
        });
        await using (server)
        {
            using HttpClient client = Client(server);
            using var request = new HttpRequestMessage(HttpMethod.Get, "Version?v=1.0.0&pf=Android&pftype=105");
            // Only the header changes: the connection still goes to the test server, so this name
            // would show up in the answer if the server built addresses from the request.
            request.Headers.Host = "attacker.example.test";

            using HttpResponseMessage response = await client.SendAsync(request);
            VersionInfo record = VersionReply.ReadRecord(await response.Content.ReadAsStringAsync())!;

            Assert.Equal((publicAddress ?? server.BaseAddress.ToString()) + "Android/", record.ResURL);
        }
    }

    [Fact]
    public async Task Fault500AnswersError()
    {
        // A fault is written as a name and a rate; a rate of 1 hits the single request made here.
        await using DevResourceServer server = await Start("500=1");
        using HttpClient client = Client(server);

        using HttpResponseMessage response = await client.GetAsync("Android/ui/main.bundle");

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("error", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("refuse=1", FaultKind.Refuse)]
    [InlineData("reset=1", FaultKind.Reset)]
    [InlineData("stall=1", FaultKind.Stall)]
    public async Task ConnectionFaultsEndWithoutAnAnswer(string faults, FaultKind kind)
    {
        // The short stall ends well inside the client's 20 second timeout. Otherwise the client
        // would give up with a cancellation, which the check below does not accept.
        await using DevResourceServer server = await Start(faults, stallSeconds: 0.2);
        using HttpClient client = Client(server);

        Exception ex = await Assert.ThrowsAnyAsync<Exception>(() => client.GetAsync("Android/ui/main.bundle"));

        // The client's connect step reads the peer's address once connected; a connection the
        // server closed before that read fails there, with the socket's own error unwrapped.
        Assert.True(ex is HttpRequestException || (kind == FaultKind.Refuse && ex is SocketException { SocketErrorCode: SocketError.NotConnected }), ex.ToString());
        // The client sees much the same failure for each kind, so the server's own report is what
        // tells them apart.
        Assert.Contains(served, r => r.Fault == kind);
    }

    [Fact]
    public async Task TruncatedBodiesFailToRead()
    {
        await using DevResourceServer server = await Start("truncate=1");
        using HttpClient client = Client(server);

        using HttpResponseMessage response = await client.GetAsync("Android/ui/main.bundle", HttpCompletionOption.ResponseHeadersRead);
        using Stream body = await response.Content.ReadAsStreamAsync();
        // GetAsync returned after the headers, so the body is read here, and the bytes that
        // arrived before the cut remain in this stream after the copy throws.
        var received = new MemoryStream();
        Exception ex = await Assert.ThrowsAnyAsync<Exception>(() => body.CopyToAsync(received));

        Assert.True(ex is HttpRequestException or IOException, ex.ToString());
        // What the server reports as sent is what arrived, byte for byte: tests count on it.
        ServedRequest cut = Assert.Single(served, r => r.Fault == FaultKind.Truncate);
        // The upper bound is 49,999, so at least one byte must be missing; a cut before the first
        // byte is allowed.
        Assert.InRange(cut.BodyBytes, 0, bundle.Length - 1);
        Assert.Equal(bundle.AsSpan(0, (int)cut.BodyBytes).ToArray(), received.ToArray());
    }

    [Fact]
    public async Task CorruptedBodiesKeepTheirLengthAndFailTheHash()
    {
        await using DevResourceServer server = await Start("corrupt=1", seed: 9);
        using HttpClient client = Client(server);

        byte[] got = await client.GetByteArrayAsync("Android/ui/main.bundle");

        // With the length intact the download succeeds as far as HTTP can tell, and only the hash
        // shows the damage.
        Assert.Equal(bundle.Length, got.Length);
        Assert.NotEqual(MD5Utils.MD5ByteFile(bundle), MD5Utils.MD5ByteFile(got));
    }

    [Fact]
    public async Task ASlowLinkStillDeliversEveryByte()
    {
        // At this rate the 50,000 bytes take about a tenth of a second, far below the client's
        // timeout.
        await using DevResourceServer server = await Start(bytesPerSecond: 500_000);
        using HttpClient client = Client(server);

        Assert.Equal(bundle, await client.GetByteArrayAsync("Android/ui/main.bundle"));
    }

    [Fact]
    public async Task WithAFixedSeedARetryingClientGetsThroughTheSameFaultsEveryRun()
    {
        // Plays a client that retries until the content matches its hash, and returns the fault of
        // each request in order, ending with the clean one.
        async Task<List<FaultKind>> Run()
        {
            // Both runs share the queue, so entries left by the first would otherwise be counted
            // in the second.
            served.Clear();
            // A new server with the same seed starts the fault sequence from the beginning; one
            // server kept for both runs would continue it.
            await using DevResourceServer server = await Start("500=0.2,reset=0.15,truncate=0.2,corrupt=0.2", seed: 7);
            using HttpClient client = Client(server);
            string expected = MD5Utils.MD5ByteFile(bundle);
            for (int attempt = 0; attempt < 50; attempt++)
            {
                // The faults show up in different ways: 500 by its status, corrupt by the hash,
                // and reset and truncate as exceptions, which are swallowed so that the loop tries
                // again.
                try
                {
                    using HttpResponseMessage response = await client.GetAsync("Android/ui/main.bundle");
                    // The result is copied into a list, since the next run clears the queue.
                    if (response.IsSuccessStatusCode && MD5Utils.MD5ByteFile(await response.Content.ReadAsByteArrayAsync()) == expected)
                        return served.Select(r => r.Fault).ToList();
                }
                catch (Exception ex) when (ex is HttpRequestException or IOException)
                {
                }
            }
            throw new Xunit.Sdk.XunitException("No clean download in 50 attempts.");
        }

        List<FaultKind> first = await Run();
        List<FaultKind> second = await Run();

        Assert.Equal(first, second);
        // Run returns only after a clean download, so the last recorded request must be one
        // without a fault.
        Assert.Equal(FaultKind.None, first[^1]);
        // Makes sure that at least one fault was met: two runs that succeeded at once would be
        // equal without proving anything. A changed seed or rate can break this.
        Assert.True(first.Count > 1);
    }

    /// <summary>
    /// xunit makes a new object for each test case, so this removes the folder of one case only,
    /// after its server has been disposed at the end of the test method.
    /// </summary>
    public void Dispose() => folder.Dispose();
}
