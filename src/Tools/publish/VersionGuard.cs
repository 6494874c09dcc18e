namespace Velk.Tools.Publish;

/// <summary>
/// Chooses the remote resource version against the last publish. An installed copy whose
/// local list is at the served version never fetches the remote list again, so changed
/// content must come with a higher version, and a lower one would never reach anybody.
/// </summary>
public static class VersionGuard
{
    public sealed record Decision(int Version, int? PreviousVersion, bool Bumped, IReadOnlyList<PublishChange> Changes);

    /// <param name="wanted">The version release.json asks for.</param>
    /// <param name="files">The remote files of this publish, by list name.</param>
    /// <exception cref="PublishException">The version does not fit the last publish and <paramref name="bump"/> is <see cref="VersionBump.None"/>; the message names the fix.</exception>
    public static Decision Decide(int wanted, LastPublish last, IReadOnlyList<string> platforms, IReadOnlyDictionary<string, PublishedFile> files, VersionBump bump, string releasePath, string remoteFolder)
    {
        IReadOnlyList<PublishChange>? reported = null;
        bool changed = false;
        foreach (string platform in platforms)
        {
            ABResInfo? previous = last.RemoteList(platform);
            if (previous is null)
                continue;
            IReadOnlyList<PublishChange> changes = PublishChange.Between(previous, files);
            reported ??= changes;
            changed |= changes.Count > 0;
        }
        reported ??= PublishChange.Between(null, files);
        if (!last.HasLists)
            return new Decision(wanted, null, false, reported);

        int previousVersion = last.Version;
        // The lowest version that reaches every installed copy of the last publish.
        int needed = changed ? previousVersion + 1 : previousVersion;
        if (wanted >= needed)
            return new Decision(wanted, previousVersion, false, reported);
        if (bump != VersionBump.None)
            return new Decision(needed, previousVersion, true, reported);

        string fix = $"Set \"remoteResVersion\" to {needed} in {releasePath}, or publish with --bump.";
        if (wanted < previousVersion)
            throw new PublishException($"{releasePath}: \"remoteResVersion\" {wanted} is below {previousVersion}, the version of the last publish to {remoteFolder}: installed copies at {previousVersion} would never take it. {fix}");
        throw new PublishException($"{releasePath}: {reported.Count} file(s) changed since the last publish to {remoteFolder}, but \"remoteResVersion\" is still {wanted}: an installed copy at version {wanted} never looks for them. {fix}");
    }
}
