using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>The checks around the download loop: room on the disk before it, a clean folder after it.</summary>
public partial class VersionCheckMgr
{
    /// <summary>Bytes the queued files still need on the disk.</summary>
    public ulong BytesToFetch()
    {
        ulong total = 0;
        foreach (ABResFile entry in needUpdateList)
            total += entry.Size;
        return total;
    }

    /// <summary>
    /// Waits until the persistent folder's volume has room for <paramref name="bytes"/>: until then
    /// the save dialog shows and the check repeats after the save failure's pause, as a failed
    /// save of a file would, and nothing is written.
    /// </summary>
    public async CTask WaitForRoom(ulong bytes)
    {
        while (true)
        {
            long? free = FreeDiskSpace.Of(AppSetting.PersistentDataPath);
            if (free is null || (ulong)Math.Max(0L, free.Value) >= bytes)
                return;
            CLog.Error("文件保存失败！！！！" + AppSetting.PersistentDataPath + "\n" + $"Not enough free space: {bytes} bytes to download, {free.Value} free.");
            ShowError(VerCheckLang.Version_Update_SaveError);
            await RoutineBase.WaitForSeconds(ABDownLoad.SaveRetrySeconds);
        }
    }

    /// <summary>After a complete update: starts removing, off the frame, the resource folder's files <paramref name="finished"/> does not name.</summary>
    public BackgroundOperation<IReadOnlyList<string>> StartRemovingUnlistedFiles(ABResInfo finished)
    {
        var keep = new HashSet<string>(finished.dicFileInfo.Keys, StringComparer.Ordinal);
        string root = AppSetting.PersistentDataPath;
        RunningWorld.Require("The cleanup after an update");
        return BackgroundOperation<IReadOnlyList<string>>.Start(() => ResourceCleanup.RemoveUnlisted(root, keep));
    }

    /// <summary>Waits for a cleanup started by <see cref="StartRemovingUnlistedFiles"/> and logs what it removed.</summary>
    public static async CTask FinishRemovingUnlistedFiles(BackgroundOperation<IReadOnlyList<string>> cleanup)
    {
        ArgumentNullException.ThrowIfNull(cleanup);
        await cleanup;
        IReadOnlyList<string> removed = cleanup.Result ?? [];
        if (removed.Count > 0)
            CLog.Log("Removed files no list names: " + string.Join(", ", removed));
    }
}
