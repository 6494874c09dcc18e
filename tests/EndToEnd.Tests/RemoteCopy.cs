using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>A private copy of the published remote folder, to serve changed content with a dev server of the test's own.</summary>
internal sealed class RemoteCopy : IDisposable
{
    private readonly DataFolder folder = new();

    public RemoteCopy()
    {
        // The version records and the one platform the tests play: the other platforms' folders
        // hold the same content again.
        File.Copy(Path.Combine(Desktop.RemoteFolder, VersionRecords.FileName), Path.Combine(Root, VersionRecords.FileName));
        foreach (string path in Directory.EnumerateFiles(Desktop.RemoteResources, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Root, Path.GetRelativePath(Desktop.RemoteFolder, path));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target);
        }
    }

    public string Root => folder.Root;

    public string Resources => Path.Combine(Root, Desktop.Platform);

    public string ListPath => Path.Combine(Resources, "ABFiles.txt");

    /// <summary>
    /// Replaces one listed file and makes its list entry match the new bytes (MD5 and size), the
    /// list signed again with the development key, as a publish of those bytes would.
    /// </summary>
    public void Replace(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(Resources, name), bytes);
        string[] lines = File.ReadAllText(ListPath).Split('\n');
        int at = Array.FindIndex(lines, l => l.StartsWith(name + "|", StringComparison.Ordinal));
        if (at < 1)
            throw new InvalidOperationException(name + " is not in the remote list.");
        ABResFile entry = ResourceLists.Read(ListPath).dicFileInfo[name];
        entry.MD5 = Hashes.Md5Of(bytes);
        entry.Size = (ulong)bytes.Length;
        lines[at] = entry.GetFileString();
        File.WriteAllText(ListPath, string.Join('\n', lines));
        using var key = System.Security.Cryptography.ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(RepositoryPaths.Of("keys", "private-dev.pem")));
        File.WriteAllBytes(Path.Combine(Resources, SignedList.SignatureFileName), HotFixSignature.Sign(File.ReadAllBytes(ListPath), key));
    }

    public void Dispose() => folder.Dispose();
}
