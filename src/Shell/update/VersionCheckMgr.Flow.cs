using System.Numerics;
using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>The version check and resource update as routines, with the update screen.</summary>
public partial class VersionCheckMgr
{
    public const int MaxDownloadSlots = 5;

    public VersionCheckUI? checkUI;
    public EngineObject? obj;

    // Variables of the download loop.
    public List<ABDownLoad> downList = new();
    public ulong loadCompleteSize;
    public ulong loadingSize;
    public bool isAllLoadComplate;
    public long downTime;
    public ulong secDownSize;
    public ulong currDownSize;
    public bool isFirstSce = true;
    public int saveABFileTime;
    public int newDownloadSuccFile;
    public FrameStopwatch sw = new();

    private Tween? fillTween;

    /// <summary>Files handed to a slot by the download loop, for the progress counters and tools.</summary>
    public int HandedOutFiles { get; private set; }

    /// <summary>Builds the screen, runs the resource check to its end, then prepares the configuration database.</summary>
    public async CTask Check()
    {
        BuildScreen();
        await RoutineBase.WaitForNextFrame();
        SetVersion(0);
        SetTitle(VerCheckLang.CheckResInfo);

        ValidationVersion().Run();
        await RoutineBase.WaitUntil(() => isUpdateCheckComplete);

        SetValue(0, true);
        SetTitle(VerCheckLang.ConfigInit);
        SetValue(0.5f, false);
        string? error = await Mgr.Sqlite.Initialize();
        // A damaged entry is fetched again before the dialog: only a server that cannot give it either ends here.
        while (!string.IsNullOrEmpty(error) && await HealConfig(error))
        {
            await HealDamaged();
            Mgr.Sqlite.ConfigHaveUpdate();
            error = await Mgr.Sqlite.Initialize();
        }
        if (string.IsNullOrEmpty(error))
        {
            SetTitle(VerCheckLang.InitRes);
            SetValue(0.8f, false);
            await RoutineBase.WaitForNextFrame();
            return;
        }
        checkUI?.Confirm(Application.Quit, null, error, string.Empty, true);
        while (true)
            await RoutineBase.WaitForNextFrame();
    }

    /// <summary>Copies the packaged screen template onto the canvas, stretched over all of it.</summary>
    internal VersionCheckUI BuildScreen()
    {
        obj = PackagedResources.Load<ObjectTemplate>(VersionCheckUI.TemplatePath);
        if (obj is not ObjectTemplate template)
            throw new InvalidOperationException("Packaged resource \"" + VersionCheckUI.TemplatePath + "\" is missing.");
        SceneObject screen = template.Instantiate();
        screen.SetActive(true);
        VersionCheckUI ui = screen.GetComponent<VersionCheckUI>()
            ?? throw new InvalidOperationException("\"" + VersionCheckUI.TemplatePath + "\" has no VersionCheckUI component.");
        screen.Transform.SetParent(Mgr.UI.canvas.Transform, false);
        if (screen.Transform is RectTransform rect)
            rect.StretchToParent();
        screen.Transform.LocalScale = Vector3.One;
        screen.Transform.LocalPosition = Vector3.Zero;

        checkUI = ui;
        return ui;
    }

    /// <summary>Asks the version service about the package and the resources; every failure offers a retry.</summary>
    public async CTask ValidationVersion()
    {
        if (!AppSetting.IsVersionCheck)
        {
            remoteVersion = new VersionInfo();
            CLog.Error("Not Version Check!");
        }
        else
        {
            string address = GetVersionUrl();
            WebRequest request = await SmallRequest(address, UpdateLimits.VersionReplyMaxBytes);
            string body = request.Error is null ? request.Text : string.Empty;
            if (!string.IsNullOrEmpty(request.Error) || body == VersionReply.ErrorBody)
            {
                CLog.Error("URL Error[" + address + "]:" + request.Error + " ");
                await ShowRequestError(() => ValidationVersion().Run());
                return;
            }
            VersionInfo? served = VersionReply.ReadRecord(body);
            if (served is null)
            {
                ShowRetry(VerCheckLang.Version_Platform_Error, () => ValidationVersion().Run());
                return;
            }
            VersionInfo? record = OpenRecord(address, served);
            if (record is null)
            {
                ShowRetry(VerCheckLang.Content_Verify_Error, () => ValidationVersion().Run());
                return;
            }
            remoteVersion = record;
            VersionReply.Apply(record);

            if (VersionReply.IsInstalledOlder(Application.Version, record.AppVersion))
            {
                if (AppSetting.IsAPPDownLoad)
                {
                    checkUI?.Confirm(StartPackageDownload, null, VerCheckLang.Version_Download, VerCheckLang.ErrorTitle, true);
                    return;
                }
                if (AppSetting.IsForcedUpdate)
                {
                    checkUI?.Confirm(OpenStoreAndQuit, null, VerCheckLang.Version_Low, VerCheckLang.ErrorTitle, true);
                    return;
                }
            }
        }

        await loadPersistentABFiles();
        // Missing, cut or damaged files leave the list: the remote list is compared and fetches them.
        bool healing = await DropDamagedEntries();
        if (persistentABRes is not null)
            SetVersion(persistentABRes.Version);
        CLog.Log("检查热更");
        if (persistentABRes is not null)
        {
            CLog.Log("当前版本号---" + persistentABRes.Version + "热更新的版本号---" + remoteVersion.ResVersion);
            if (persistentABRes.Version >= WantedResVersion(persistentABRes) && !healing)
            {
                CLog.Log("设置更新完成");
                await FinishOwedSweep(persistentABRes);
                SetComplate(persistentABRes);
                return;
            }
        }
        CLog.Log("开始加载远程版本信息");
        if (persistentABRes is not null)
            CLog.Log("persistentABRes" + persistentABRes.Version + "remoteVersion" + remoteVersion.ResVersion);
        loadRemoteABFiles().Run();
    }

    /// <summary>Reads the built-in list; an unreadable or invalid one leaves <see cref="streamingABRes"/> as it was.</summary>
    public async CTask loadStreamingABFiles()
    {
        string address = AppSetting.StreamingAssetsURL + AppSetting.ABFiles;
        CLog.Log(address);
        WebRequest request = await SmallRequest(address, UpdateLimits.SmallReplyMaxBytes);
        if (!string.IsNullOrEmpty(request.Error))
        {
            CLog.Error("Load StreamingAssets Error:" + request.Error);
            return;
        }
        byte[] body = request.Data;
        ListReading read = await OffTheFrame.Run(() => ListReading.Parse(body, true));
        if (read.List is not null)
            streamingABRes = read.List;
        else
            CLog.Error("Load StreamingAssets Error:" + read.Error);
    }

    /// <summary>Chooses the local list: the built-in one when it is current, else the persistent one, else the built-in one.</summary>
    public async CTask loadPersistentABFiles()
    {
        await loadStreamingABFiles();
        // The local list is read first whatever the reply says: the built-in list is taken only
        // when it is not older than what this install has already run.
        ABResInfo? local = await ReadLocalList();
        int wanted = WantedResVersion(local, logOlderReply: true);
        bool builtInCurrent = streamingABRes is not null && streamingABRes.Version >= wanted;
        // A complete local list as new as a current built-in one wins: it records the packaged
        // files that were fetched again because they were damaged.
        if (local is not null && (!builtInCurrent || local.Version >= streamingABRes!.Version))
        {
            persistentABRes = local;
            return;
        }
        if (builtInCurrent)
        {
            CLog.Log("Use StreamingABFiles");
            persistentABRes = streamingABRes;
            return;
        }
        await loadStreamingABFiles();
        persistentABRes = streamingABRes;
    }

    /// <summary>Reads and checks the remote list of one resource host into <see cref="remoteABRes"/>; the error text, or null.</summary>
    private async CTask<string?> FetchRemoteList(string host)
    {
        WebRequest request = await SmallRequest(host + AppSetting.ABFiles, UpdateLimits.SmallReplyMaxBytes);
        string? error = request.Error;
        byte[]? signature = null;
        bool signed = SignedList.IsRequired;
        if (string.IsNullOrEmpty(error) && signed)
        {
            WebRequest signatureRequest = await SmallRequest(host + SignedList.SignatureFileName, UpdateLimits.VersionReplyMaxBytes);
            if (string.IsNullOrEmpty(signatureRequest.Error))
                signature = signatureRequest.Data;
            else
                error = "The resource list is not signed (" + signatureRequest.Error + ")";
        }
        if (string.IsNullOrEmpty(error))
        {
            byte[] body = request.Data;
            string? publicKey = signed ? HotFixSignature.PublicKeyPem : null;
            int floor = LocalVersionFloor();
            ListNames names = ListNames.ForCurrentRun();
            // An invalid list (unsigned, older than the local one, a malformed line, a repeated or
            // unsafe name) is retried like a failed request.
            ListReading read = await OffTheFrame.Run(() => names.Check(SignedList.Read(body, signature, signed, publicKey, floor)));
            remoteABRes = read.List ?? remoteABRes;
            error = read.Error;
        }
        return string.IsNullOrEmpty(error) ? null : error;
    }

    /// <summary>
    /// Fetches the remote list and its signature, checks and parses them off the frame, compares,
    /// then asks on carrier data or starts the downloads.
    /// </summary>
    public async CTask loadRemoteABFiles()
    {
        // Each resource host in turn; the dialog comes only when every one of them failed.
        IReadOnlyList<string> hosts = ResourceHosts();
        string? error = hosts.Count == 0 ? "No http or https resource host" : null;
        bool unverified = false;
        for (int i = 0; i < hosts.Count; i++)
        {
            string address = hosts[i] + AppSetting.ABFiles;
            error = await FetchRemoteList(hosts[i]);
            unverified |= error == SignedList.NotVerifiedError;
            if (string.IsNullOrEmpty(error))
            {
                resourceHosts = hosts.Skip(i).Concat(hosts.Take(i)).ToList();
                if (hosts.Count > 1)
                    CLog.Log("Resource host: " + hosts[i]);
                break;
            }
            CLog.Error("URL Error[" + address + "]:" + error + " ");
        }
        if (!string.IsNullOrEmpty(error))
        {
            isUpdateCheckComplete = false;
            // A list that came but is not the publisher's is no network trouble.
            await ShowRequestError(() => loadRemoteABFiles().Run(), unverified ? VerCheckLang.Content_Verify_Error : VerCheckLang.Request_Version_Error);
            return;
        }

        CompareResourceLists();
        if (needUpdateList.Count == 0)
        {
            // Without a local list there is nothing else to complete: the remote list (with no
            // entries, or all of them built in) is the one in use.
            ABResInfo inUse = persistentABRes ?? remoteABRes!;
            await FinishOwedSweep(inUse);
            await ForgetHealed();
            SetComplate(inUse);
            return;
        }
        CLog.Log("需要更新资源数：" + needUpdateList.Count);
        if (Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            CLog.Log("是数据流量");
            checkUI?.Confirm(
                () => updateABFile().Run(),
                Application.Quit,
                string.Format(VerCheckLang.Version_Update_Confirm_Content, getSizeString(totalSizeVer - downSizeVer)),
                VerCheckLang.Version_Update_Confirm_Title,
                false);
            return;
        }
        updateABFile().Run();
    }

    /// <summary>
    /// The download loop: up to five slots, one file handed out per frame, progress and speed
    /// on screen every frame, the local list saved every two seconds while files complete.
    /// </summary>
    public async CTask updateABFile()
    {
        CLog.Log("开始热更");
        SetTitle(string.Format(VerCheckLang.Version_Update, getSizeString(downSizeVer), getSizeString(totalSizeVer), "0K"));
        SetValue(Fraction(downSizeVer), true);
        await TakeFilesInPlaceAsDone();

        // Nothing is written while the files do not fit; fewer files are in flight when only they fit.
        int slots = await WaitForRoom(Math.Min(MaxDownloadSlots, needUpdateList.Count));

        downList = new List<ABDownLoad>();
        IReadOnlyList<string> hosts = resourceHosts.Count > 0 ? resourceHosts : ResourceHosts();
        for (int i = 0; i < slots; i++)
            downList.Add(new ABDownLoad(hosts[0]) { FallbackRoots = hosts.Skip(1).ToList() });
        loadCompleteSize = 0;
        loadingSize = 0;
        isAllLoadComplate = false;
        downTime = 0;
        secDownSize = 0;
        currDownSize = 0;
        isFirstSce = true;
        saveABFileTime = 0;
        newDownloadSuccFile = 0;
        // No download of this folder runs yet: what a killed run left in the temporary folder goes.
        string resourceFolder = AppSetting.PersistentDataPath;
        // Cut-off downloads of the queued files stay, for their slots to continue. Their names are
        // hashes, one per queued file: taken off the frame with the rest.
        (string Name, string Md5)[] queued = needUpdateList.Select(f => (f.File, f.MD5)).ToArray();
        await OffTheFrame.Run(() =>
        {
            HashSet<string> continuable = DownloadNames.ContinuableOf(queued);
            ResourceFolder.ClearStaleTemporaries(resourceFolder, continuable);
        });
        // The files the local list named are kept by name before anything is written, for the sweep.
        while (!await KeepEarlierNames())
            await RoutineBase.WaitForSeconds(ABDownLoad.SaveRetrySeconds);
        sw.Restart();

        while (downList.Count > 0)
        {
            loadingSize = 0;
            bool handedOutThisPass = false;
            for (int i = downList.Count - 1; i >= 0; i--)
            {
                ABDownLoad slot = downList[i];
                if (slot.IsCanDownload)
                {
                    if (slot.IsDownload)
                        newDownloadSuccFile += 1;
                    loadCompleteSize += slot.ByteDownloaded;
                    if (needUpdateList.Count == 0)
                    {
                        downList.RemoveAt(i);
                        break;
                    }
                    ABResFile entry = needUpdateList.Dequeue();
                    HandedOutFiles++;
                    handedOutThisPass = true;
                    slot.DownloadAsync(entry, false).Run();
                    RequestFrameForFreeSlot();
                    await RoutineBase.WaitForNextFrame();
                }
                else
                {
                    loadingSize += slot.ByteDownloaded;
                }
            }

            downTime += sw.Lap();
            ulong total = loadCompleteSize + loadingSize + downSizeVer;
            if (isFirstSce)
                currDownSize = total;
            if (downTime > 1000)
            {
                downTime -= 1000;
                currDownSize = total > secDownSize ? total - secDownSize : 0;
                secDownSize = total;
                isFirstSce = false;
                saveABFileTime += 1;
                if (saveABFileTime >= 2 && newDownloadSuccFile >= 1 && downList.Count > 0)
                {
                    TrySaveABFileInfo(false);
                    saveABFileTime = 0;
                    newDownloadSuccFile = 0;
                }
            }
            SetTitle(string.Format(VerCheckLang.Version_Update, getSizeString(total), getSizeString(totalSizeVer), getSizeString(currDownSize)));
            // The text states the sizes, so the bar shows them as they stand: a tween after a burst
            // of bytes would leave it behind its own text for the tween's length.
            SetValue(Fraction(total), true);
            // A pass that handed out a file has already waited a frame after it; waiting again
            // would leave every sixth frame without a hand-out while all five slots keep finishing.
            if (!handedOutThisPass)
            {
                RequestFrameForFreeSlot();
                await RoutineBase.WaitForNextFrame();
            }
        }

        // The finished list must reach the disk before the check may go on: a save that fails
        // is shown and tried again like a file that could not be saved.
        while (!TrySaveABFileInfo(true))
            await RoutineBase.WaitForSeconds(ABDownLoad.SaveRetrySeconds);
        await ForgetHealed();
        // What the finished list no longer names goes while the screen shows the update complete;
        // the list is taken into use only after both.
        BackgroundOperation<IReadOnlyList<string>> cleanup = StartRemovingUnlistedFiles(remoteABRes!);
        isAllLoadComplate = true;
        sw.Stop();
        SetTitle(VerCheckLang.Version_Update_Complate);
        SetValue(1, false);
        await RoutineBase.WaitForSeconds(0.5f);
        await FinishRemovingUnlistedFiles(cleanup);
        SetComplate(remoteABRes!);
        CLog.Log("热更完成");
    }

    /// <summary>
    /// A free slot has work for the next pass that waits for no transfer (the next file, or the
    /// slot's removal once the queue is empty): with frames driven by work, that frame comes at once.
    /// </summary>
    private void RequestFrameForFreeSlot()
    {
        if (downList.Exists(static d => d.IsCanDownload))
            RunningWorld.Require("The download loop").MainThread.RequestFrame();
    }

    /// <summary>A version reply, list or signature: held in memory, bounded by <paramref name="maxBytes"/> and a deadline for that size.</summary>
    internal static async CTask<WebRequest> SmallRequest(string address, long maxBytes)
    {
        WebRequest request = WebRequest.Get(address);
        request.MaxBodyBytes = maxBytes;
        request.Deadline = UpdateLimits.SmallReplyDeadlineFor(maxBytes);
        await request.Send();
        return request;
    }

    /// <summary>Saves the local list; a failure is logged and shown instead of ending the loop.</summary>
    private bool TrySaveABFileInfo(bool isAllUpdate)
    {
        try
        {
            saveABFileInfo(isAllUpdate);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CLog.Error("文件保存失败！！！！" + AppSetting.ABFiles + "\n" + ex.Message);
            ShowError(VerCheckLang.Version_Update_SaveError);
            return false;
        }
    }

    // With nothing to count (every queued file of size 0) the bar shows full rather than NaN.
    private float Fraction(ulong done) => totalSizeVer == 0 ? 1f : (float)done / totalSizeVer;

    /// <summary>For the hot-fix code: whether the service now offers newer resources as a forced update.</summary>
    public async CTask<bool> CheckRemoteUpdate()
    {
        WebRequest request = await SmallRequest(GetVersionUrl(), UpdateLimits.VersionReplyMaxBytes);
        if (!string.IsNullOrEmpty(request.Error) || request.Text == VersionReply.ErrorBody)
            return false;
        VersionInfo? record = VersionReply.FindPlatform(VerifiedRecords(VersionReply.ReadRecords(request.Text)), AppSetting.PlatformName);
        return record is not null && ResVersion < record.ResVersion && record.IsForcedUpdate;
    }

    /// <summary>For the hot-fix code: fills the bar, fades the screen out and removes it.</summary>
    public async CTask Close()
    {
        SetValue(1, false);
        await RoutineBase.WaitForSeconds(0.3f);
        if (checkUI != null)
        {
            await Mgr.UI.UIAnim(checkUI.SceneObject, EUIAnim.FadeOut);
        }
        Dispose();
    }

    public override void Dispose()
    {
        base.Dispose();
        fillTween?.Kill();
        fillTween = null;
        if (checkUI != null)
            EngineObject.Destroy(checkUI.SceneObject);
        checkUI = null;
        obj = null;
        PackagedResources.UnloadUnusedAssets();
    }

    public void SetTitle(string title)
    {
        if (checkUI?.txtInfo != null)
            checkUI.txtInfo.Value = title;
    }

    /// <summary>The bar is a cover whose fill amount is 1 − progress; a lone change tweens at one unit per
    /// second. A value that comes while the last one is still tweening (bytes arriving every frame) is shown
    /// at once: restarting the tween each frame would keep the bar behind its own text for good.</summary>
    private float barBusyUntil = float.NegativeInfinity;

    public void SetValue(float val, bool immediately)
    {
        Image? cover = checkUI?.progress;
        if (cover == null)
            return;
        fillTween?.Kill();
        fillTween = null;
        if (immediately)
        {
            cover.FillAmount = 1f - val;
            return;
        }
        if (val > 1f)
            return;
        float shown = 1f - cover.FillAmount;
        float duration = Math.Max(0f, val - shown);
        float now = cover.SceneObject.World.Time.Time;
        bool following = now < barBusyUntil;
        barBusyUntil = now + duration;
        if (following)
            cover.FillAmount = 1f - val;
        else
            fillTween = cover.TweenFill(1f - val, duration);
    }

    public void SetInfo(string title, float val)
    {
        SetTitle(title);
        SetValue(val, false);
    }

    /// <summary>The installed application version, followed by "." and the resource version once there is one.</summary>
    public void SetVersion(int resVersion)
    {
        if (checkUI?.txtVersion != null)
            checkUI.txtVersion.Value = resVersion > 0 ? Application.Version + "." + resVersion : Application.Version;
    }

    /// <summary>An information dialog with only the confirm button and no action.</summary>
    public void ShowError(string error) => checkUI?.Confirm(null, null, error, null, true);

    private void ShowRetry(string content, Action retry) =>
        checkUI?.Confirm(retry, null, content, VerCheckLang.ErrorTitle, true);
}
