using Velk.Tasks;

namespace Velk;

/// <summary>
/// Before the downloads: queued files that are already in place need no transfer. A list saved
/// mid-update has header 0, which queues every remote entry again; after a kill most of them are
/// on disk (placed by the killed run) or in the packaged copy, unchanged.
/// </summary>
public partial class VersionCheckMgr
{
    /// <summary>Queued files found in place by the last check, and their bytes.</summary>
    public int FilesFoundInPlace { get; private set; }

    public ulong BytesFoundInPlace { get; private set; }

    /// <summary>
    /// Drops from the queue every entry whose packaged copy has its MD5 and size (it is read from
    /// there, as an unchanged entry would be) or whose file in the resource folder has its size
    /// and MD5 (it counts as downloaded). The files are hashed on a background thread; nothing
    /// is written or removed.
    /// </summary>
    public async CTask TakeFilesInPlaceAsDone()
    {
        FilesFoundInPlace = 0;
        BytesFoundInPlace = 0;
        if (needUpdateList.Count == 0)
            return;
        ABResFile[] queued = needUpdateList.ToArray();
        ABResFile?[] packaged = queued.Select(q => streamingABRes is not null && streamingABRes.dicFileInfo.TryGetValue(q.File, out ABResFile? p) ? p : null).ToArray();
        string folder = AppSetting.PersistentDataPath;
        // A look at each file's size, as the comparison looks at whether it exists; only files of
        // the listed size are read and hashed, off the frame.
        bool[] sized = queued.Select(q => HasListedSize(folder, q.File, q.Size)).ToArray();
        bool[] downloaded = new bool[queued.Length];
        if (sized.Contains(true))
        {
            (string Name, string Md5, ulong Size, bool Sized)[] wanted = queued.Select((q, i) => (q.File, q.MD5, q.Size, sized[i])).ToArray();
            downloaded = await OffTheFrame.Run(() => wanted.Select(w => w.Sized && IsInPlace(folder, w.Name, w.Md5, w.Size)).ToArray());
        }

        var still = new Queue<ABResFile>(queued.Length);
        for (int i = 0; i < queued.Length; i++)
        {
            ABResFile entry = queued[i];
            ABResFile? builtIn = packaged[i];
            if (builtIn is not null && builtIn.isStreaming && builtIn.MD5 == entry.MD5 && builtIn.Size == entry.Size)
            {
                entry.isStreaming = true;
                entry.Version = builtIn.Version;
            }
            else if (!downloaded[i])
            {
                still.Enqueue(entry);
                continue;
            }
            FilesFoundInPlace++;
            BytesFoundInPlace += entry.Size;
        }
        needUpdateList = still;
        downSizeVer += BytesFoundInPlace;
        if (FilesFoundInPlace > 0)
            CLog.Log("Already in place: " + FilesFoundInPlace + " files, " + BytesFoundInPlace + " bytes; to download: " + still.Count);
    }

    /// <summary>Whether a plain file (no link) of the listed size lies at the name.</summary>
    internal static bool HasListedSize(string folder, string name, ulong size)
    {
        string? path = ResourceName.WritePathOf(folder, name);
        if (path is null)
            return false;
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.LinkTarget is null && (ulong)info.Length == size;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether a plain file of the listed size and MD5 lies at the name. Reads the file: call it off the frame.</summary>
    internal static bool IsInPlace(string folder, string name, string md5, ulong size)
    {
        if (!HasListedSize(folder, name, size))
            return false;
        try
        {
            return string.Equals(MD5Utils.MD5File(ResourceName.WritePathOf(folder, name)!), md5, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
