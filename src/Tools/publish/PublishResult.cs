namespace Velk.Tools.Publish;

/// <summary>What a publish wrote (or, for a dry run, would write).</summary>
public sealed record PublishResult(
    string PackagedFolder,
    string RemoteFolder,
    string PublicKeyPath,
    int PackagedResVersion,
    int RemoteResVersion,
    IReadOnlyList<string> Platforms,
    IReadOnlyList<PublishedFile> Files,
    bool SignatureReused)
{
    /// <summary>The remote version of the last publish to the same output; null for a first publish.</summary>
    public int? PreviousRemoteResVersion { get; init; }

    /// <summary>The remote files that differ from the last publish (all of them, added, for a first one).</summary>
    public IReadOnlyList<PublishChange> Changes { get; init; } = [];

    /// <summary>Whether the remote version was raised past release.json's.</summary>
    public bool Bumped { get; init; }

    public bool DryRun { get; init; }
}
