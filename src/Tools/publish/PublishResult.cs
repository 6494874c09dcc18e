namespace Velk.Tools.Publish;

/// <summary>What a publish wrote.</summary>
public sealed record PublishResult(
    string PackagedFolder,
    string RemoteFolder,
    string PublicKeyPath,
    int PackagedResVersion,
    int RemoteResVersion,
    IReadOnlyList<string> Platforms,
    IReadOnlyList<PublishedFile> Files,
    bool SignatureReused);
