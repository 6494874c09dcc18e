using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>
/// What the shell takes from a server about versions: only the publisher's signed record, and
/// never a resource version older than what this install has already run.
/// </summary>
public partial class VersionCheckMgr
{
    /// <summary>The record to act on, or null (logged) when a release run cannot verify the served one.</summary>
    private static VersionInfo? OpenRecord(string address, VersionInfo served)
    {
        RecordOpening opened = SignedRecord.Open(served, SignedRecord.IsRequired, HotFixSignature.PublicKeyPem, AppSetting.PlatformName);
        if (opened.Record is null)
            CLog.Error("URL Error[" + address + "]:" + opened.Error + " ");
        return opened.Record;
    }

    /// <summary>The records of a reply that may be acted on in this run, each the signed copy in a release run.</summary>
    private static List<VersionInfo> VerifiedRecords(List<VersionInfo> served)
    {
        if (!SignedRecord.IsRequired)
            return served;
        var records = new List<VersionInfo>();
        foreach (VersionInfo record in served)
        {
            if (record.Platform is null || !string.Equals(record.Platform, AppSetting.PlatformName, StringComparison.OrdinalIgnoreCase))
                continue;
            if (SignedRecord.Open(record, true, HotFixSignature.PublicKeyPem, AppSetting.PlatformName).Record is { } signed)
                records.Add(signed);
        }
        return records;
    }

    /// <summary>The local list the shell wrote, or null when there is none or it is damaged.</summary>
    private async CTask<ABResInfo?> ReadLocalList()
    {
        WebRequest request = await SmallRequest(AppSetting.PersistentDataURL + AppSetting.ABFiles, UpdateLimits.SmallReplyMaxBytes);
        if (!string.IsNullOrEmpty(request.Error))
            return null;
        byte[] body = request.Data;
        ListReading read = await OffTheFrame.Run(() => ListReading.Parse(body, false));
        // A damaged local list counts as an unreadable one: the built-in list is the fallback.
        return read.List;
    }

    /// <summary>
    /// The resource version the check must reach: the reply's, but never below the built-in
    /// list's or what <paramref name="local"/> holds (a stale reply must not take an install back
    /// to older content or code, the packaged copy's included).
    /// </summary>
    private int WantedResVersion(ABResInfo? local, bool logOlderReply = false)
    {
        int floor = Math.Max(streamingABRes?.Version ?? 0, VersionFloorOf(local));
        if (logOlderReply && remoteVersion.ResVersion < floor)
            CLog.Error("The version reply's resource version " + remoteVersion.ResVersion + " is older than the local version " + floor + ": the local version stands");
        return Math.Max(remoteVersion.ResVersion, floor);
    }

    /// <summary>The highest version in a list: its header and the versions its entries were obtained at.</summary>
    private static int VersionFloorOf(ABResInfo? list)
    {
        if (list is null)
            return 0;
        int floor = list.Version;
        foreach (ABResFile entry in list.dicFileInfo.Values)
            floor = Math.Max(floor, entry.Version);
        return floor;
    }
}
