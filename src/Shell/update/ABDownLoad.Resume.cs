namespace Velk;

/// <summary>
/// What a slot carries from one attempt at a file to the next: the cut-off body to continue
/// (and the entity tag it belongs to), and the resource hosts it may turn to.
/// </summary>
public partial class ABDownLoad
{
    private string? partialFile;
    private string? partialTag;
    private ABResFile? partialOf;
    private IReadOnlyList<string> hosts = [];
    private int host;

    /// <summary>
    /// Further resource addresses to turn to, in order, when the current one fails a file (a
    /// request error or a body that is not the listed file); each ends with "/".
    /// </summary>
    public IReadOnlyList<string> FallbackRoots
    {
        get => hosts.Count > 1 ? hosts.Skip(1).ToList() : [];
        set
        {
            hosts = new[] { rootURL }.Concat(value.Where(v => v != rootURL)).ToList();
            host = 0;
        }
    }

    /// <summary>
    /// The name of <paramref name="file"/>'s download file in the temporary folder: one per listed
    /// name and MD5, so the next run after a kill continues it, and a changed list entry never
    /// continues the bytes of another version. What it holds is checked by the MD5 at the end.
    /// </summary>
    public static string DownloadFileNameOf(ABResFile file) => DownloadFileNameOf(file.File, file.MD5);

    /// <summary>The same for a listed name and MD5, so a background thread can name files without the entries.</summary>
    public static string DownloadFileNameOf(string name, string md5) =>
        ResourceFolder.TemporaryFilePrefix + MD5Utils.MD5(name + "|" + md5) + ".part";

    /// <summary>The cut-off body this slot continues on its next attempt at <paramref name="file"/>, if any.</summary>
    public string? PartialFileFor(ABResFile file) => ReferenceEquals(partialOf, file) || (partialOf is not null && partialOf.File == file.File && partialOf.MD5 == file.MD5) ? partialFile : null;

    /// <summary>Keeps what a cut-off request left, for the next attempt at the same file.</summary>
    private void KeepPartialOf(ABResFile file, string? path, string? entityTag)
    {
        if (path is null)
            return;
        DropPartial();
        partialFile = path;
        partialTag = entityTag;
        partialOf = file;
    }

    /// <summary>Hands the kept body to the next request (which then owns it), or null when there is none for this file.</summary>
    private (string Path, string? Tag)? TakePartial(ABResFile file)
    {
        string? path = PartialFileFor(file);
        if (path is null || !File.Exists(path))
        {
            DropPartial();
            return null;
        }
        (string, string?) taken = (path, partialTag);
        partialFile = null;
        partialOf = null;
        return taken;
    }

    private void DropPartial()
    {
        if (partialFile is not null)
            ResourceFolder.TryDelete(partialFile);
        partialFile = null;
        partialTag = null;
        partialOf = null;
    }

    /// <summary>Turns to the next resource host after a failure, when there is one; a kept body is of the old host's bytes, checked by the tag or the hash.</summary>
    private void NextHost()
    {
        if (hosts.Count < 2)
            return;
        host = (host + 1) % hosts.Count;
        rootURL = hosts[host];
        CLog.Log("Resource host: " + rootURL);
    }
}
