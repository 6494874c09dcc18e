namespace Velk;

/// <summary>
/// Compares a remote resource list with the local one: which remote entries must be downloaded
/// and how many bytes this update counts. Sets the versions and origins on the remote entries,
/// which is what the local list records afterwards.
/// </summary>
public sealed class ResourceListComparison
{
    private ResourceListComparison(Queue<ABResFile> queue, ulong totalSize, ulong presentSize)
    {
        NeedUpdateList = queue;
        TotalSize = totalSize;
        PresentSize = presentSize;
    }

    /// <summary>Remote entries to download, in list order.</summary>
    public Queue<ABResFile> NeedUpdateList { get; }

    /// <summary>Bytes counted for the update.</summary>
    public ulong TotalSize { get; }

    /// <summary>Bytes of <see cref="TotalSize"/> already present (added to the running download total).</summary>
    public ulong PresentSize { get; }

    /// <param name="local">The chosen local list, or null.</param>
    /// <param name="remote">The remote list; its entries are updated in place.</param>
    /// <param name="existsInPersistentFolder">Whether a file of that list name is in the persistent resource folder.</param>
    public static ResourceListComparison Compare(ABResInfo? local, ABResInfo remote, Func<string, bool> existsInPersistentFolder)
    {
        var queue = new Queue<ABResFile>();
        ulong total = 0;
        ulong present = 0;
        int v = remote.Version;
        if (local is null || local.Version == 0)
        {
            CLog.Log("全部需要重新下载");
            foreach (ABResFile r in remote.dicFileInfo.Values)
            {
                r.Version = v;
                queue.Enqueue(r);
                total += r.Size;
            }
            return new ResourceListComparison(queue, total, present);
        }

        foreach (ABResFile r in remote.dicFileInfo.Values)
        {
            bool download;
            if (!local.dicFileInfo.TryGetValue(r.File, out ABResFile? l))
                download = true;
            else if (l.MD5 != r.MD5 && l.Version < v)
                download = true;
            else
                download = !l.isStreaming && !existsInPersistentFolder(l.File);

            if (download)
            {
                r.isStreaming = false;
                r.Version = v;
                queue.Enqueue(r);
                total += r.Size;
            }
            else if (l!.Version == v)
            {
                // Kept where it is: a file of the packaged copy at this version stays packaged.
                r.isStreaming = l.isStreaming;
                r.Version = v;
                total += r.Size;
                present += r.Size;
            }
            else
            {
                r.isStreaming = l.isStreaming;
                r.Version = l.Version;
            }
        }
        return new ResourceListComparison(queue, total, present);
    }
}
