namespace Velk.Tools.Publish;

/// <summary>
/// What the previous publish left in the output folder: each platform's remote list (its
/// version and files) and the public key shipped beside the executable. A folder never
/// published to has neither.
/// </summary>
public sealed class LastPublish
{
    private readonly Dictionary<string, ABResInfo> remoteLists;

    private LastPublish(Dictionary<string, ABResInfo> remoteLists, string shippedPublicKeyPath)
    {
        this.remoteLists = remoteLists;
        ShippedPublicKeyPath = shippedPublicKeyPath;
    }

    public string ShippedPublicKeyPath { get; }

    public bool HasShippedKey => File.Exists(ShippedPublicKeyPath);

    public bool HasLists => remoteLists.Count > 0;

    /// <summary>The highest resource version of the previous remote lists; 0 when there are none.</summary>
    public int Version => remoteLists.Count == 0 ? 0 : remoteLists.Values.Max(l => l.Version);

    public ABResInfo? RemoteList(string platform) => remoteLists.GetValueOrDefault(platform);

    /// <exception cref="PublishException">A previous list is there but cannot be read.</exception>
    public static LastPublish Read(string outputFolder, IEnumerable<string> platforms, string? shippedPublicKey)
    {
        var lists = new Dictionary<string, ABResInfo>(StringComparer.Ordinal);
        string remote = Path.Combine(outputFolder, ContentPublisher.RemoteFolderName);
        // Only a folder this tool wrote counts as a publish; CheckReplaceable refuses others.
        if (File.Exists(Path.Combine(remote, ContentPublisher.MarkerFileName)))
        {
            foreach (string platform in platforms)
            {
                string path = Path.Combine(remote, platform, AppSetting.ABFiles);
                if (!File.Exists(path))
                    continue;
                try
                {
                    lists[platform] = new ABResInfo(File.ReadAllText(path), false);
                }
                catch (FormatException ex)
                {
                    throw new PublishException($"{path}: the list of the last publish cannot be read ({ex.Message}); move {remote} away to publish without comparing.", ex);
                }
            }
        }
        string keyPath = shippedPublicKey ?? Path.Combine(outputFolder, HotFixSignature.PublicKeyFileName);
        return new LastPublish(lists, Path.GetFullPath(keyPath));
    }
}
