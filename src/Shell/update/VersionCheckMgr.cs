using System.Globalization;
using Velk.Engine;

namespace Velk;

/// <summary>
/// The version check and resource update. This file holds its state and the synchronous rules:
/// the request address, the list comparison, saving and finishing a list, and the size text.
/// </summary>
public partial class VersionCheckMgr : BaseMgr<VersionCheckMgr>
{
    public VersionInfo remoteVersion = new();
    public ABResInfo? streamingABRes;
    public ABResInfo? persistentABRes;
    public ABResInfo? remoteABRes;
    public Queue<ABResFile> needUpdateList = new();
    public ulong totalSizeVer;
    public ulong downSizeVer;
    public int ResVersion;
    public bool IsUseStreamingConfig;

    /// <summary>The listed size of the "Config" entry of the list in use (0 before one is): the configuration reads no more.</summary>
    public ulong ConfigSize;
    public bool isUpdateCheckComplete;
    public string url = string.Empty;
    public string installPath = string.Empty;

    /// <summary>The version request address; a time stamp is added unless the service sits behind a CDN.</summary>
    public string GetVersionUrl()
    {
        string address = string.Format(
            CultureInfo.InvariantCulture,
            "{0}Version?v={1}&pf={2}&pftype={3}",
            AppSetting.HTTPServerURL,
            Application.Version,
            AppSetting.PlatformName,
            (int)AppSetting.PlatformType);
        if (!AppSetting.IsCDN)
        {
            IWallClock clock = RunningWorld.Require("The version request's time stamp").WallClock;
            address += "&t=" + clock.Now.ToString("yyyy'-'MM'-'dd HH':'mm':'ss'Z'", CultureInfo.InvariantCulture);
        }
        CLog.Log("获取到的VersionUrl" + address);
        return address;
    }

    /// <summary>Fills <see cref="needUpdateList"/> and the byte totals from <see cref="remoteABRes"/> and <see cref="persistentABRes"/>.</summary>
    public void CompareResourceLists()
    {
        ABResInfo remote = remoteABRes ?? throw new InvalidOperationException("No remote resource list to compare.");
        ResourceListComparison result = ResourceListComparison.Compare(
            persistentABRes,
            remote,
            name => File.Exists(Path.Combine(AppSetting.PersistentDataPath, name)));
        needUpdateList = result.NeedUpdateList;
        totalSizeVer = result.TotalSize;
        downSizeVer += result.PresentSize;
    }

    /// <summary>
    /// The lowest version a remote list may have: the built-in list's, the local list's, and the
    /// versions its entries were downloaded at (a list saved during an update has header 0 but
    /// keeps them), whichever is highest.
    /// </summary>
    public int LocalVersionFloor()
    {
        int floor = Math.Max(streamingABRes?.Version ?? 0, persistentABRes?.Version ?? 0);
        if (persistentABRes is not null)
        {
            foreach (ABResFile entry in persistentABRes.dicFileInfo.Values)
                floor = Math.Max(floor, entry.Version);
        }
        return floor;
    }

    /// <summary>
    /// Writes the remote list as the local list. Mid-update saves carry header 0 so that an
    /// interrupted update starts over. Written through a temporary file and a rename, so a
    /// crash leaves the old or the new list, never a cut one.
    /// </summary>
    public void saveABFileInfo(bool isAllUpdate)
    {
        ABResInfo remote = remoteABRes ?? throw new InvalidOperationException("No remote resource list to save.");
        var text = new System.Text.StringBuilder();
        text.Append(isAllUpdate ? remote.Version.ToString(CultureInfo.InvariantCulture) : "0");
        text.Append('|').Append(remote.VersionData).Append('\n');
        foreach (ABResFile entry in remote.dicFileInfo.Values)
            text.Append(entry.GetFileString()).Append('\n');
        AtomicFile.WriteAllText(AppSetting.PersistentDataPath + AppSetting.ABFiles, text.ToString());
    }

    /// <summary>Takes a finished list into use: version, bundle locations, and the end of the check.</summary>
    public void SetComplate(ABResInfo abRes)
    {
        ResVersion = abRes.Version;
        foreach (ABResFile entry in abRes.dicFileInfo.Values)
        {
            if (entry.File == AppSetting.ConfigName)
            {
                IsUseStreamingConfig = entry.isStreaming;
                ConfigSize = entry.Size;
            }
            string root = entry.isStreaming ? AppSetting.StreamingAssetsURL : AppSetting.PersistentDataURL;
            // Lists refuse such names when they are read; a bundle is never read back from outside its folder.
            if (!ResourceName.ReadsBackInside(root, entry.File))
            {
                CLog.Error("Resource list entry is not a plain name inside the resource folder: \"" + entry.File + "\"");
                continue;
            }
            BundleLoader.Main.SetLocation(entry.File, root + entry.File);
        }
        WatchListInUse(abRes);
        remoteABRes?.Dispose();
        streamingABRes?.Dispose();
        persistentABRes?.Dispose();
        isUpdateCheckComplete = true;
    }

    /// <summary>A byte count as "0.50K" or "1.50M", in single precision and the device culture.</summary>
    public string getSizeString(ulong size)
    {
        if (size > 1048576)
            return ((float)size / 1048576f).ToString("F2", CultureInfo.CurrentCulture) + "M";
        return ((float)size / 1024f).ToString("F2", CultureInfo.CurrentCulture) + "K";
    }
}
