using System.Text;
using Velk.TestSupport;

namespace Velk.Bench.Update;

/// <summary>
/// What the weak-network runs fetch: a served folder, the remote list the shell compares, the
/// built-in list it compares against (none for generated files), and the files that comparison
/// queues, which is what curl fetches too.
/// </summary>
internal sealed class WeakNetworkContent
{
    public const string Platform = "Android";

    private WeakNetworkContent(string name, string www, string remoteList, string? builtInList)
    {
        Name = name;
        Www = www;
        RemoteList = remoteList;
        BuiltInList = builtInList;
        // The same comparison a first start makes; nothing is in its persistent folder yet.
        ResourceListComparison queue = ResourceListComparison.Compare(
            builtInList is null ? null : new ABResInfo(builtInList, true), new ABResInfo(remoteList, false), _ => false);
        Downloads = queue.NeedUpdateList.Select(e => Platform + "/" + e.File).ToList();
        Bytes = (long)queue.TotalSize;
    }

    public string Name { get; }

    /// <summary>The folder to serve; the resources are under <see cref="Platform"/>/.</summary>
    public string Www { get; }

    public string RemoteList { get; }

    /// <summary>The packaged list of a first start; null when everything is downloaded.</summary>
    public string? BuiltInList { get; }

    /// <summary>Served paths of the files the update downloads ("Android/ui/a.bundle"), in queue order.</summary>
    public IReadOnlyList<string> Downloads { get; }

    public long Bytes { get; }

    public override string ToString() => $"{Name}: {Downloads.Count} files, {Bytes / 1024} KB";

    /// <summary><paramref name="count"/> files of random bytes written under <paramref name="root"/>, none built in.</summary>
    public static WeakNetworkContent Generated(string root, int count, int size)
    {
        string www = Path.Combine(root, "www");
        var list = new StringBuilder("1|bench\n");
        var random = new Random(42);
        for (int i = 0; i < count; i++)
        {
            byte[] body = new byte[size];
            random.NextBytes(body);
            string name = "ui/file" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".bundle";
            string path = Path.Combine(www, Platform, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, body);
            list.Append(name).Append('|').Append(MD5Utils.MD5ByteFile(body)).Append('|').Append(body.Length).Append('\n');
        }
        return new WeakNetworkContent($"{count} x {size / 1024} KB", www, list.ToString(), null);
    }

    /// <summary>
    /// The demo content as the build published it beside the executable: its remote copy, served
    /// as it is, and the packaged list a first start has, so the files are the ones a player's
    /// first start downloads.
    /// </summary>
    public static WeakNetworkContent Demo()
    {
        string folder = RepositoryPaths.DesktopFolder;
        string remote = Path.Combine(folder, "remote");
        string remoteList = Path.Combine(remote, Platform, AppSetting.ABFiles);
        string packagedList = Path.Combine(folder, "packaged", Platform, AppSetting.ABFiles);
        if (!File.Exists(remoteList) || !File.Exists(packagedList))
            throw new FileNotFoundException($"No demo content beside the executable in {folder}: build src/Desktop in this configuration first.", remoteList);
        return new WeakNetworkContent("demo content", remote, File.ReadAllText(remoteList), File.ReadAllText(packagedList));
    }
}
