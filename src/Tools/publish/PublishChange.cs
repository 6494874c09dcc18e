namespace Velk.Tools.Publish;

/// <summary>One file of the remote list that differs from the last publish.</summary>
/// <param name="PreviousSize">Bytes at the last publish; 0 for an added file.</param>
/// <param name="Size">Bytes now; 0 for a removed file.</param>
public sealed record PublishChange(string Name, PublishChangeKind Kind, long PreviousSize, long Size)
{
    /// <summary>
    /// Compares the new remote files with the last publish's list (none: every file is added).
    /// Names in ordinal order, as in the list.
    /// </summary>
    public static IReadOnlyList<PublishChange> Between(ABResInfo? previous, IReadOnlyDictionary<string, PublishedFile> now)
    {
        var changes = new List<PublishChange>();
        foreach (PublishedFile file in now.Values.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (previous is null || !previous.dicFileInfo.TryGetValue(file.Name, out ABResFile? before))
                changes.Add(new PublishChange(file.Name, PublishChangeKind.Added, 0, file.Size));
            else if (before.MD5 != file.MD5 || (long)before.Size != file.Size)
                changes.Add(new PublishChange(file.Name, PublishChangeKind.Changed, (long)before.Size, file.Size));
        }
        if (previous is not null)
        {
            foreach (ABResFile gone in previous.dicFileInfo.Values.Where(e => !now.ContainsKey(e.File)))
                changes.Add(new PublishChange(gone.File, PublishChangeKind.Removed, (long)gone.Size, 0));
        }
        changes.Sort((a, b) => StringComparer.Ordinal.Compare(a.Name, b.Name));
        return changes;
    }
}
