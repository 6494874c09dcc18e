namespace Velk;

/// <summary>The resource hosts of an update: the reply's address first, then the fallbacks the reply and the settings name.</summary>
public partial class VersionCheckMgr
{
    // The hosts in the order the downloads use them, the one that served the remote list first.
    private IReadOnlyList<string> resourceHosts = [];

    /// <summary>
    /// <see cref="VersionInfo.ResURL"/>, then <see cref="VersionInfo.FallbackResURLs"/> (a service
    /// that does not know them sends none), then <see cref="AppSetting.FallbackResURLs"/>; each
    /// normalised like the reply's address, each once; only http and https addresses (may be none).
    /// </summary>
    public IReadOnlyList<string> ResourceHosts()
    {
        var hosts = new List<string>();
        void Add(string? address)
        {
            if (string.IsNullOrWhiteSpace(address))
                return;
            string host = VersionReply.ResolveResURL(VersionReply.NormaliseResURL(address), AppSetting.HTTPServerURL);
            // Resources come from the network only, never from the player's own files.
            if (!ServerAddress.IsWeb(host))
            {
                CLog.Error("Resource host is not an http or https address, not used: \"" + host + "\"");
                return;
            }
            if (!hosts.Contains(host, StringComparer.Ordinal))
                hosts.Add(host);
        }
        Add(remoteVersion.ResURL);
        foreach (string address in remoteVersion.FallbackResURLs ?? [])
            Add(address);
        foreach (string address in AppSetting.FallbackResURLs)
            Add(address);
        return hosts;
    }
}
