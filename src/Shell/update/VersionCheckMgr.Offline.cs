using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>
/// Playing without the servers: when the version service or the remote list cannot be reached
/// and the installed resources are complete, the request dialog's second button starts the game
/// on them. Nothing of it is stored, so the next start with a network checks and updates as usual.
/// </summary>
public partial class VersionCheckMgr
{
    /// <summary>True when this run plays on the installed resources without having asked the servers.</summary>
    public bool IsOfflineStart { get; private set; }

    /// <summary>
    /// The request dialog of a failed version request or remote list: retry as its confirm, and,
    /// when offline play is allowed and the install is complete, "Play offline" as its cancel.
    /// </summary>
    private async CTask ShowRequestError(Action retry, string? content = null)
    {
        content ??= VerCheckLang.Request_Version_Error;
        ABResInfo? installed = AppSetting.OfflinePlay ? await FindCompleteInstall() : null;
        if (installed is null)
        {
            ShowRetry(content, retry);
            return;
        }
        CLog.Log("Offline play offered: resource version " + installed.Version);
        checkUI?.Confirm(retry, () => StartOffline(installed), content, VerCheckLang.ErrorTitle, false, VerCheckLang.Play_Offline);
    }

    /// <summary>Reads the built-in and the local list and checks, off the frame, which one is complete; null when none is.</summary>
    internal async CTask<ABResInfo?> FindCompleteInstall()
    {
        WebRequest builtIn = await SmallRequest(AppSetting.StreamingAssetsURL + AppSetting.ABFiles, UpdateLimits.SmallReplyMaxBytes);
        WebRequest local = await SmallRequest(AppSetting.PersistentDataURL + AppSetting.ABFiles, UpdateLimits.SmallReplyMaxBytes);
        byte[]? builtInBytes = string.IsNullOrEmpty(builtIn.Error) ? builtIn.Data : null;
        byte[]? localBytes = string.IsNullOrEmpty(local.Error) ? local.Data : null;
        string localFile = AppSetting.PersistentDataPath + AppSetting.ABFiles;
        string persistentRoot = AppSetting.PersistentDataURL, streamingRoot = AppSetting.StreamingAssetsURL;
        InstalledCopy.Choice choice = await OffTheFrame.Run(() =>
            InstalledCopy.Find(builtInBytes, localBytes, File.Exists(localFile), persistentRoot, streamingRoot));
        if (choice.List is null)
            CLog.Log("No offline start: " + choice.Reason);
        return choice.List;
    }

    /// <summary>Takes the installed list into use for this run only: no update, no package gate, nothing saved.</summary>
    private void StartOffline(ABResInfo installed)
    {
        IsOfflineStart = true;
        CLog.Warning("offline start");
        CLog.Log("当前版本号---" + installed.Version);
        persistentABRes = installed;
        SetVersion(installed.Version);
        SetComplate(installed);
    }
}
