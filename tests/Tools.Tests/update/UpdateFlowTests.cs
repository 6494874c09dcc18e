/*
 * Runs the shell's version check and resource update end to end against a loopback server, through
 * UpdateFlowRig. Each test builds its own rig, which must come first because it makes the world
 * that Application and AppSetting read from; the test then publishes content, starts the server
 * and calls Start. Start steps frames until the check ends, the application quits or the test's
 * condition holds, and its true says only that one of these came within the frame bound. The
 * outcome is therefore read from the dialogs, log lines, served requests and saved files. Dialogs
 * are confirmed unless a test sets Answer, which is also where tests repair the server before a
 * retry.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velk.Engine;
using Velk.Sdk.Desktop;
using Velk.DevServer;

namespace Velk.Tools.Tests.Update;

/// <summary>
/// The trait lets a test run select or leave out this class, whose tests open real sockets on
/// 127.0.0.1.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class UpdateFlowTests
{
    /// <summary>
    /// Returns count bundles plus the "Config" entry, so Files(3, ...) publishes four files. Size
    /// and seed both grow with the index: Files(3, 200_000) gives bundles of 200000, 200001 and
    /// 200002 bytes with different contents, so a mix-up between two files shows in length and MD5.
    /// </summary>
    private static Dictionary<string, byte[]> Files(int count, int size, int seed = 1)
    {
        var files = new Dictionary<string, byte[]> { ["Config"] = UpdateFlowRig.ConfigEntry() };
        for (int i = 0; i < count; i++)
            files["ui/panel" + i + ".bundle"] = UpdateFlowRig.Bytes(size + i, seed + i);
        return files;
    }

    /// <summary>
    /// Counts by exclusion: a request that is neither the version query nor the resource list is
    /// taken as a file download, repeated ones included.
    /// </summary>
    private static bool IsFile(ServedRequest r) => !r.PathAndQuery.Contains("Version?", StringComparison.Ordinal) && !r.PathAndQuery.EndsWith("ABFiles.txt", StringComparison.Ordinal);

    /// <summary>
    /// Compares the files as they were published, so "Config" must lie on disk still compressed.
    /// Extra files in the data folder go unnoticed.
    /// </summary>
    private static void AssertFilesMatch(UpdateFlowRig rig, Dictionary<string, byte[]> files)
    {
        foreach ((string name, byte[] bytes) in files)
            Assert.Equal(MD5Utils.MD5ByteFile(bytes), MD5Utils.MD5File(rig.DataFile(name)));
    }

    [Fact]
    public async Task FirstStartDownloadsEveryFileAndTheSecondStartNothing()
    {
        await using var rig = new UpdateFlowRig();
        Dictionary<string, byte[]> files = Files(3, 200_000);
        rig.Publish(3, files);
        await rig.StartServer();

        Assert.True(await rig.Start());

        AssertFilesMatch(rig, files);
        string saved = File.ReadAllText(rig.DataFile("ABFiles.txt"));
        Assert.StartsWith("3|demo\n", saved);
        // The saved line is the published name, MD5 and size with two further fields behind them.
        // The size 200001 is 200000 plus the index 1.
        Assert.Contains("ui/panel1.bundle|" + MD5Utils.MD5ByteFile(files["ui/panel1.bundle"]) + "|200001|False|3\n", saved);
        // Four is the three bundles plus "Config".
        Assert.Contains("需要更新资源数：4", rig.Messages);
        Assert.Contains("开始热更", rig.Messages);
        Assert.Contains("热更完成", rig.Messages);
        Assert.Equal(4, rig.ServedCount(IsFile));
        Assert.Equal(3, Mgr.VersionCheck.ResVersion);
        Assert.Equal(AppSetting.PersistentDataURL + "ui/panel0.bundle", BundleLoader.Main.Locations["ui/panel0.bundle"]);
        Assert.Equal(VerCheckLang.InitRes, Mgr.VersionCheck.checkUI!.txtInfo!.Value);
        Assert.Equal("1.0.0", Mgr.VersionCheck.checkUI.txtVersion!.Value);
        Assert.NotNull(Mgr.Sqlite.Connection);
        // Path, write time and stored MD5 are taken now because the next Start disposes these
        // managers and creates new ones.
        string dbPath = Mgr.Sqlite.DBPath;
        DateTime built = File.GetLastWriteTimeUtc(dbPath);
        string configMd5 = StoredSettings.GetString(SqliteMgr.CONFIG_MD5);
        Assert.Empty(rig.Dialogs);

        // The second start gets a new world but the same data folder and saved settings, as after
        // a restart of the game.
        Assert.True(await rig.Start());

        // The rig's request list and log run on across starts, so an unchanged count of four means
        // that this start downloaded nothing, and a single completion line is the first start's.
        Assert.Equal(4, rig.ServedCount(IsFile));
        Assert.Single(rig.Messages, m => m == "热更完成");
        Assert.Contains("设置更新完成", rig.Messages);
        // The first start showed "1.0.0"; with resource version 3 already on disk, the label now
        // has it as a fourth part.
        Assert.Equal("1.0.0.3", Mgr.VersionCheck.checkUI!.txtVersion!.Value);
        // An unchanged write time shows that the database was reused and not built again from the
        // same entry.
        Assert.Equal(built, File.GetLastWriteTimeUtc(dbPath));
        Assert.Equal(configMd5, StoredSettings.GetString(SqliteMgr.CONFIG_MD5));
        // "v1" is the default marker that ConfigEntry writes into its table.
        Assert.Equal("v1", Mgr.Sqlite.Connection!.ExecuteScalar<string>("select v from t"));
    }

    [Fact]
    public async Task FaultsAtAHighRateConvergeAndOnlyTheUpdateDialogsAppear()
    {
        await using var rig = new UpdateFlowRig();
        Dictionary<string, byte[]> files = Files(12, 30_000);
        rig.Publish(5, files);
        // The six rates add up to 0.6, so retries are frequent. Each dialog also waits 40 frames
        // for its answer, which is why the start below gets three times the default frame bound.
        await rig.StartServer("500=0.15,reset=0.1,truncate=0.1,corrupt=0.15,stall=0.05,refuse=0.05", seed: 3);

        Assert.True(await rig.Start(maxFrames: 60_000));

        AssertFilesMatch(rig, files);
        Assert.StartsWith("5|demo\n", File.ReadAllText(rig.DataFile("ABFiles.txt")));
        // Shows that at least one download was really hit by a fault; without this the test could
        // pass on an undisturbed run.
        Assert.Contains(rig.Messages, m => m.StartsWith("DownLoad Error:", StringComparison.Ordinal) || m.StartsWith("文件MD5值错误 配置MD5:", StringComparison.Ordinal));
        // The per-file texts are built by formatting the templates with each published name, so a
        // dialog that names an unknown file fails too. How many dialogs appear is left open, since
        // it depends on where the faults fall.
        string[] allowed =
        [
            VerCheckLang.Request_Version_Error,
            VerCheckLang.Version_Platform_Error,
            .. files.Keys.Select(f => string.Format(VerCheckLang.Version_Update_Error, f)),
            .. files.Keys.Select(f => string.Format(VerCheckLang.Version_Update_MD5Error, f)),
        ];
        Assert.All(rig.Dialogs, d => Assert.Contains(d.Content, allowed));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task AReadOnlyDataFolderShowsTheSaveDialogEveryThreeSecondsAndCompletesOnceWritable()
    {
        await using var rig = new UpdateFlowRig();
        var files = new Dictionary<string, byte[]> { ["Config"] = UpdateFlowRig.ConfigEntry() };
        rig.Publish(2, files);
        await rig.StartServer();
        var failedAt = new List<float>();
        // Subscribed before Start, while the world between starts is current; the rig passes each
        // start's log lines on to that world.
        EngineLog.Logged += OnLog;
        void OnLog(LogEntry e)
        {
            if (e.Message.StartsWith("文件保存失败！！！！Config\n", StringComparison.Ordinal))
                failedAt.Add(Time.TimeSinceStart);
        }
        // Only the data folder is locked, after publishing. The served folder and the settings
        // file lie outside it and stay writable.
        ReadOnlyFolder.Lock(AppSetting.PersistentDataPath);
        try
        {
            // Three failures are needed to measure two intervals.
            Assert.True(await rig.Start(until: () => failedAt.Count >= 3));
        }
        finally
        {
            // Unlocks even when the start fails, as the rig deletes its temporary folder on
            // disposal.
            ReadOnlyFolder.Unlock(AppSetting.PersistentDataPath);
        }
        // Continues the same start, with its managers and pending retry, so completion comes from
        // the retry and not from a restart.
        Assert.True(await rig.Continue());
        EngineLog.Logged -= OnLog;

        Assert.Equal(("", VerCheckLang.Version_Update_SaveError), rig.Dialogs[0]);
        // Three seconds of stepped time apart; summed single-precision frame times may land a hair below.
        Assert.InRange(failedAt[1] - failedAt[0], 2.999f, 3.2f);
        Assert.InRange(failedAt[2] - failedAt[1], 2.999f, 3.2f);
        AssertFilesMatch(rig, files);
        Assert.StartsWith("2|demo\n", File.ReadAllText(rig.DataFile("ABFiles.txt")));
        Assert.NotNull(Mgr.Sqlite.Connection);
    }

    /// <summary>
    /// Each row holds a reason, shown when the start fails, the list text and the expected start of
    /// the log line. The first four rows have names that are not plain relative paths with forward
    /// slashes, the fifth a header without its "|demo" part, the sixth a size that is no number.
    /// All of them are expected to log like a failed request.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLists() => new()
    {
        { "unsafe name", "3|demo\n../outside.bundle|0123456789abcdef0123456789abcdef|3\n", "URL Error[" },
        { "absolute name", "3|demo\n/etc/outside.bundle|0123456789abcdef0123456789abcdef|3\n", "URL Error[" },
        { "drive letter", "3|demo\nC:outside.bundle|0123456789abcdef0123456789abcdef|3\n", "URL Error[" },
        { "backslash", "3|demo\nui\\a.bundle|0123456789abcdef0123456789abcdef|3\n", "URL Error[" },
        { "malformed header", "3\nui/a.bundle|0123456789abcdef0123456789abcdef|3\n", "URL Error[" },
        { "malformed size", "3|demo\nui/a.bundle|0123456789abcdef0123456789abcdef|big\n", "URL Error[" },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public async Task AnInvalidRemoteListShowsTheRequestDialogAndARetryReadsTheFixedList(string why, string list, string logStart)
    {
        await using var rig = new UpdateFlowRig();
        Dictionary<string, byte[]> files = Files(1, 1000);
        // Publish returns the list text it wrote, which is kept for the repair. Only the list is
        // then overwritten; the version record still announces version 3.
        string good = rig.Publish(3, files);
        rig.WriteList(list);
        await rig.StartServer();
        // The rig calls Answer just before it taps the button, so the good list is in place when
        // the retry asks for it.
        rig.Answer = _ =>
        {
            rig.WriteList(good);
            return true;
        };

        Assert.True(await rig.Start(), why);

        // Single also proves that the retry raised no second dialog.
        Assert.Equal((VerCheckLang.ErrorTitle, VerCheckLang.Request_Version_Error), rig.Dialogs.Single());
        Assert.Contains(rig.Messages, m => m.StartsWith(logStart, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(rig.Folder.Path, "outside.bundle")));
        AssertFilesMatch(rig, files);
    }

    [Theory]
    [InlineData("not JSON", "<html>maintenance</html>")]
    [InlineData("JSON null", "null")]
    [InlineData("wrong kinds", "{\"ResVersion\":\"three\"}")]
    public async Task AReplyWithoutARecordShowsThePlatformDialogAndARetryAsksAgain(string why, string body)
    {
        await using var rig = new UpdateFlowRig();
        rig.Publish(3, Files(1, 1000));
        // Served as a plain file: with "static/" added to the server address, the version query
        // lands on this body and not on the version service. Answer puts the real address back
        // before the retry.
        rig.Folder.File("www/static/Version", body);
        await rig.StartServer();
        string realServer = AppSetting.m_HTTPServerURL!;
        AppSetting.m_HTTPServerURL = realServer + "static/";
        rig.Answer = _ =>
        {
            AppSetting.m_HTTPServerURL = realServer;
            return true;
        };

        Assert.True(await rig.Start(), why);

        Assert.Equal((VerCheckLang.ErrorTitle, VerCheckLang.Version_Platform_Error), rig.Dialogs.Single());
        Assert.Contains("热更完成", rig.Messages);
    }

    [Fact]
    public async Task AFailingVersionServiceShowsTheRequestDialogAndLogsTheAddress()
    {
        await using var rig = new UpdateFlowRig();
        rig.Publish(3, Files(1, 1000));
        await rig.StartServer();
        // Removed while the server runs, so the version query is answered with status 500 until
        // Answer publishes the record again.
        File.Delete(Path.Combine(rig.Www, VersionRecords.FileName));
        rig.Answer = _ =>
        {
            rig.Publish(3, Files(1, 1000));
            return true;
        };

        Assert.True(await rig.Start());

        Assert.Equal((VerCheckLang.ErrorTitle, VerCheckLang.Request_Version_Error), rig.Dialogs.Single());
        // Only the two ends of the line are compared, because the value after "t=" is not fixed
        // here.
        Assert.Contains(rig.Messages, m => m.StartsWith("URL Error[" + AppSetting.m_HTTPServerURL + "Version?v=1.0.0&pf=Android&pftype=105&t=", StringComparison.Ordinal)
            && m.EndsWith("]:HTTP/1.1 500 Internal Server Error ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not zlib")]
    [InlineData("zlib of a non-database")]
    [InlineData("zlib bomb")]
    public async Task ACorruptConfigurationEntryShowsTheConfigDialogAndConfirmQuits(string kind)
    {
        await using var rig = new UpdateFlowRig();
        Dictionary<string, byte[]> files = Files(1, 1000);
        byte[] garbage = UpdateFlowRig.Bytes(4096, 9);
        // The bomb inflates to 64 MiB, sixteen times this limit of 4 MiB, although its compressed
        // form is small.
        UpdateLimits.ConfigMaxBytes = 4 * 1024 * 1024;
        files["Config"] = kind switch
        {
            "not zlib" => garbage,
            "zlib bomb" => ZipUtils.Compress(new byte[64 * 1024 * 1024]),
            _ => ZipUtils.Compress(garbage),
        };
        // Publish computes MD5 and size from the corrupt bytes themselves, so the download passes
        // its checks and the failure comes only when the configuration is unpacked or opened.
        rig.Publish(3, files);
        await rig.StartServer();

        Assert.True(await rig.Start());

        (string title, string content) = rig.Dialogs.Single();
        Assert.Equal("", title);
        // Only the part up to the line break is fixed; the detail after it may differ by kind.
        Assert.StartsWith(VerCheckLang.ConfigInit_Error + "\n", content);
        Assert.True(rig.Host!.Actions.QuitCalled);
        Assert.False(StoredSettings.HasKey(SqliteMgr.CONFIG_MD5));
    }

    [Fact]
    public async Task AnOlderPackageWithInAppDownloadHandsTheDownloadedFileToTheInstaller()
    {
        await using var rig = new UpdateFlowRig(installedVersion: "1.0.0");
        // The server starts before Publish because the package address needs its port, which is
        // chosen at start.
        await rig.StartServer();
        byte[] package = UpdateFlowRig.Bytes(300_000, 5);
        rig.Folder.File("www/pkg/morvel-1.0.1.apk", package);
        rig.Publish(3, Files(1, 1000), appVersion: "1.0.1", isAppDownload: true, isForced: true,
            appDownloadUrl: rig.Server!.BaseAddress + "pkg/morvel-1.0.1.apk");
        string packagePath = Application.PersistentDataPath + "/morvel.apk";
        // A leftover at the target path must be replaced as a whole; the byte comparison below
        // would catch appended or kept content.
        File.WriteAllText(packagePath, "left from an earlier attempt");
        DesktopPackageInstaller installer = rig.UseInstaller();
        try
        {
            // Ends at the hand-over, when the check itself is still incomplete, as the last
            // assertion of this block confirms.
            Assert.True(await rig.Start(until: () => installer.HandedOver.Count > 0));

            Assert.Equal((VerCheckLang.ErrorTitle, VerCheckLang.Version_Download), rig.Dialogs.Single());
            Assert.Equal([packagePath], installer.HandedOver);
            Assert.Equal(package, File.ReadAllBytes(packagePath));
            Assert.Contains("11111fileLength300000totalLength300000", rig.Messages);
            Assert.Equal(VerCheckLang.Version_Download_Complete, Mgr.VersionCheck.checkUI!.txtInfo!.Value);
            Assert.True(Mgr.VersionCheck.checkUI.downloadSlider!.SceneObject.ActiveSelf);
            // The resource list is not requested while the package is too old.
            Assert.Equal(0, rig.ServedCount(r => r.PathAndQuery.EndsWith("ABFiles.txt", StringComparison.Ordinal)));
            Assert.False(Mgr.VersionCheck.isUpdateCheckComplete);
        }
        finally
        {
            installer.Unregister();
        }
    }

    [Fact]
    public async Task APackageStreamsIntoAFileAndABodyCutShortShowsTheErrorAndLeavesNothingBehind()
    {
        await using var rig = new UpdateFlowRig(installedVersion: "1.0.0");
        await rig.StartServer();
        // Announces 300,000 bytes, sends 1,000, looks whether they go to a file of the package's
        // download folder (a body held in memory has none), and closes.
        string downloads = Path.Combine(Application.PersistentDataPath, VersionCheckMgr.PackageDownloadFolder);
        // Written by the server task and read by the test, hence the Volatile calls.
        bool seenOnDisk = false;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource();
        Task cutting = Task.Run(async () =>
        {
            // Serves one connection after another, so a repeated request would meet the same cut
            // body.
            while (!stop.IsCancellationRequested)
            {
                using TcpClient client = await listener.AcceptTcpClientAsync(stop.Token);
                using NetworkStream stream = client.GetStream();
                var head = new List<byte>();
                byte[] one = new byte[1];
                // Reads single bytes up to the blank line that ends the request head: the last
                // three bytes kept are CR, LF, CR and the new one is LF. A head of 8192 bytes or a
                // closed connection ends the loop as well.
                while (head.Count < 8192 && await stream.ReadAsync(one, stop.Token) == 1 && !(head.Count >= 3 && head[^3] == '\r' && head[^2] == '\n' && head[^1] == '\r' && one[0] == '\n'))
                    head.Add(one[0]);
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 300000\r\nConnection: close\r\n\r\n"), stop.Token);
                await stream.WriteAsync(new byte[1000], stop.Token);
                await stream.FlushAsync(stop.Token);
                // Holds the connection open for up to 200 looks 10 ms apart, about two seconds, so
                // that the client has time to write the first 1000 bytes. Leaving the loop body
                // closes it, 299000 bytes short.
                for (int i = 0; i < 200 && !Volatile.Read(ref seenOnDisk); i++)
                {
                    // The folder is tested first because GetFiles throws when it does not exist.
                    Volatile.Write(ref seenOnDisk, Directory.Exists(downloads) && Directory.GetFiles(downloads).Length > 0);
                    await Task.Delay(10, stop.Token);
                }
            }
        });
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        rig.Publish(3, Files(1, 1000), appVersion: "1.0.1", isAppDownload: true, isForced: true,
            appDownloadUrl: $"http://127.0.0.1:{port}/morvel-1.0.1.apk");
        string packagePath = Application.PersistentDataPath + "/morvel.apk";
        DesktopPackageInstaller installer = rig.UseInstaller();
        try
        {
            // The condition holds on the frame after the error dialog opens, well before the rig
            // would tap it, so no retry can put a new file in the folder.
            Assert.True(await rig.Start(until: () => rig.Dialogs.Count == 2));

            Assert.True(Volatile.Read(ref seenOnDisk), "the package's body went to no file while it arrived");
            Assert.Equal((VerCheckLang.ErrorTitle, VerCheckLang.Version_Download), rig.Dialogs[0]);
            // Cuts the template before its placeholder, which leaves the fixed text in front of
            // the file name.
            Assert.StartsWith(VerCheckLang.Version_Update_Error[..VerCheckLang.Version_Update_Error.IndexOf('{')], rig.Dialogs[1].Content);
            Assert.Empty(installer.HandedOver);
            Assert.False(File.Exists(packagePath));
            Assert.True(!Directory.Exists(downloads) || Directory.GetFiles(downloads).Length == 0, "a cut package was left in " + downloads);
        }
        finally
        {
            installer.Unregister();
            stop.Cancel();
            listener.Stop();
            // WhenAny waits at most five seconds for the server task and does not rethrow the
            // cancellation that ends it.
            await Task.WhenAny(cutting, Task.Delay(5000));
        }
    }

    [Theory]
    [InlineData("https://store.example/morvel", true)]
    [InlineData("", false)]
    public async Task AnOlderPackageWithOnlyForcedUpdateOpensTheStoreAndQuits(string address, bool opens)
    {
        await using var rig = new UpdateFlowRig(installedVersion: "1.0.0");
        // With isAppDownload left false, the forced update takes the store route and not the
        // in-app download. An empty address opens nothing, but the application still quits.
        rig.Publish(3, Files(1, 1000), appVersion: "1.0.1", isForced: true, appDownloadUrl: address);
        await rig.StartServer();

        Assert.True(await rig.Start());

        Assert.Equal((VerCheckLang.ErrorTitle, VerCheckLang.Version_Low), rig.Dialogs.Single());
        Assert.True(rig.Host!.Actions.QuitCalled);
        Assert.Equal(opens ? [address] : [], rig.Host.Actions.OpenedUrls);
        Assert.Equal(0, rig.ServedCount(r => r.PathAndQuery.EndsWith("ABFiles.txt", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task OnCarrierDataTheSizePromptStartsOrQuits(bool confirm, bool quits)
    {
        await using var rig = new UpdateFlowRig();
        Dictionary<string, byte[]> files = Files(2, 2048);
        rig.Publish(3, files);
        await rig.StartServer();
        // No start has run yet, so this changes the world between starts, and Start hands its
        // facts on. The other values are copied over so that only the reachability differs.
        World.Current!.Facts = new ApplicationFacts
        {
            Platform = Application.Platform,
            Version = Application.Version,
            PersistentDataPath = Application.PersistentDataPath,
            StreamingAssetsPath = Application.StreamingAssetsPath,
            TemporaryCachePath = Application.TemporaryCachePath,
            InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork,
        };
        rig.Answer = _ => confirm;

        Assert.True(await rig.Start());

        // Nothing is on disk yet, so the prompt must name the sum of all three files, "Config"
        // included.
        ulong total = (ulong)files.Values.Sum(f => f.Length);
        Assert.Equal(
            (VerCheckLang.Version_Update_Confirm_Title, string.Format(VerCheckLang.Version_Update_Confirm_Content, Mgr.VersionCheck.getSizeString(total))),
            rig.Dialogs.Single());
        Assert.Contains("是数据流量", rig.Messages);
        Assert.Equal(quits, rig.Host!.Actions.QuitCalled);
        Assert.Equal(!quits, rig.Messages.Contains("热更完成"));
    }

    [Theory]
    [InlineData(3, 4, true, true)]
    [InlineData(4, 4, true, false)]
    [InlineData(3, 4, false, false)]
    [InlineData(-1, 4, true, false)]
    public async Task RemoteUpdateCheckAnswersTrueOnlyForNewerForcedResources(int localResVersion, int remoteResVersion, bool forced, bool expected)
    {
        await using var rig = new UpdateFlowRig();
        rig.Publish(remoteResVersion, Files(1, 100), isForced: forced);
        await rig.StartServer();
        // A negative local version marks the case of a failing version request. ResVersion becomes
        // 0 there, so the forced version 4 would count as newer if the record could be read; false
        // must come from the failure.
        if (localResVersion < 0)
            File.Delete(Path.Combine(rig.Www, VersionRecords.FileName));
        // The condition holds at once: this start only brings up the managers, and the local
        // version is then set by hand.
        Assert.True(await rig.Start(until: () => true));
        Mgr.VersionCheck.ResVersion = Math.Max(localResVersion, 0);
        // Null means no answer yet, which keeps a false answer apart from a call still waiting for
        // its reply. The call advances only while Continue steps frames.
        bool? answer = null;
        async Velk.Tasks.CTask Ask() => answer = await Mgr.VersionCheck.CheckRemoteUpdate();

        Ask().Run();
        Assert.True(await rig.Continue(until: () => answer is not null));

        Assert.Equal(expected, answer);
    }
}
