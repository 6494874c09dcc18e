using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>The checks around the download loop: room on the disk before it, a clean folder after it.</summary>
public partial class VersionCheckMgr
{
    /// <summary>What the queued files add to the disk, measured off the frame against the files they replace.</summary>
    public CTask<RoomCheck> MeasureRoom()
    {
        string root = AppSetting.PersistentDataPath;
        (string, string, ulong)[] queued = needUpdateList.Select(f => (f.File, f.MD5, f.Size)).ToArray();
        return OffTheFrame.Run(() => RoomCheck.Measure(root, queued));
    }

    /// <summary>
    /// Waits until the persistent folder's volume has room for what the update adds and for at
    /// least one file in flight: until then the save dialog shows and the check repeats after
    /// the save failure's pause, as a failed save of a file would, and nothing is written.
    /// </summary>
    /// <returns>How many download slots fit (at most <paramref name="maxSlots"/>).</returns>
    public async CTask<int> WaitForRoom(int maxSlots)
    {
        // Every queued file was found in place: nothing is written, so no room is needed.
        if (maxSlots <= 0)
            return 0;
        while (true)
        {
            RoomCheck room = await MeasureRoom();
            long? free = FreeDiskSpace.Of(AppSetting.PersistentDataPath);
            if (free is null)
                return maxSlots;
            int slots = room.SlotsThatFit(free.Value, maxSlots);
            if (slots > 0)
                return slots;
            CLog.Error("文件保存失败！！！！" + AppSetting.PersistentDataPath + "\n" + $"Not enough free space: {room.Needed(1)} bytes needed, {free.Value} free.");
            ShowError(VerCheckLang.Version_Update_SaveError);
            await RoutineBase.WaitForSeconds(ABDownLoad.SaveRetrySeconds);
        }
    }

    /// <summary>Whether the cleanup may touch the resource folder: without a platform name it is the whole persistent folder.</summary>
    public static bool MaySweep => AppSetting.PlatformName.Length > 0;

    /// <summary>
    /// Before the first write of an update: the local list's files in the folder are kept on disk
    /// by name, for the sweep after the update (or after a kill) to know them. Off the frame;
    /// false (shown like a failed save) when they could not be written.
    /// </summary>
    public async CTask<bool> KeepEarlierNames()
    {
        if (!MaySweep)
            return true;
        string root = AppSetting.PersistentDataPath;
        string[] names = persistentABRes is null
            ? []
            : persistentABRes.dicFileInfo.Values.Where(e => !e.isStreaming).Select(e => e.File).ToArray();
        // A first update has nothing of its own in the folder yet: no earlier list named a file there.
        if (names.Length == 0)
            return true;
        string? error = await OffTheFrame.Run(() =>
        {
            try
            {
                ResourceCleanup.KeepEarlierNames(root, names);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return ex.Message;
            }
        });
        if (error is null)
            return true;
        CLog.Error("文件保存失败！！！！" + ResourceCleanup.EarlierNamesFile + "\n" + error);
        ShowError(VerCheckLang.Version_Update_SaveError);
        return false;
    }

    /// <summary>After a complete list is on disk: starts removing, off the frame, the files an earlier list named and <paramref name="finished"/> does not.</summary>
    public BackgroundOperation<IReadOnlyList<string>> StartRemovingUnlistedFiles(ABResInfo finished)
    {
        var keep = new HashSet<string>(finished.dicFileInfo.Keys, StringComparer.Ordinal);
        string root = AppSetting.PersistentDataPath;
        bool may = MaySweep;
        RunningWorld.Require("The cleanup after an update");
        return BackgroundOperation<IReadOnlyList<string>>.Start(() => may ? ResourceCleanup.RemoveDropped(root, keep) : []);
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

    /// <summary>A sweep an earlier run was cut off before (the list in use is complete): done now, before the list is taken into use.</summary>
    public async CTask FinishOwedSweep(ABResInfo inUse)
    {
        if (!MaySweep || !sweepOwed)
            return;
        sweepOwed = false;
        await FinishRemovingUnlistedFiles(StartRemovingUnlistedFiles(inUse));
    }

    // Seen by the start's look at the local files (the earlier names are still on disk).
    private bool sweepOwed;
}
