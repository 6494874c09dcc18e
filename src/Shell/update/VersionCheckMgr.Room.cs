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

    /// <summary>After a complete update: removes the resource folder's files the finished list does not name.</summary>
    public async CTask RemoveUnlistedFiles(ABResInfo finished)
    {
        var keep = new HashSet<string>(finished.dicFileInfo.Keys, StringComparer.Ordinal);
        string root = AppSetting.PersistentDataPath;
        IReadOnlyList<string> removed = await OffTheFrame.Run(() => ResourceCleanup.RemoveUnlisted(root, keep));
        if (removed.Count > 0)
            CLog.Log("Removed files no list names: " + string.Join(", ", removed));
    }
}
