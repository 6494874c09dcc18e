using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Velk.Bench.Update;

/// <summary>
/// A private copy of an executable's published remote folder, to which <see cref="AddFiles"/>
/// adds generated files under a new resource version, the list signed again with the key the
/// executable trusts, as a publish of those files would.
/// </summary>
internal sealed class GeneratedRemote
{
    public const string Platform = "Android";
    public const string Folder = "bench";

    private readonly ECDsa key;

    public GeneratedRemote(string executableFolder, string root, ECDsa key)
    {
        this.key = key;
        Root = root;
        string source = Path.Combine(executableFolder, "remote");
        if (!Directory.Exists(source))
            throw new DirectoryNotFoundException("No published remote folder beside the executable: " + source);
        foreach (string path in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(source, path));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target);
        }
    }

    /// <summary>The folder to serve: "versions.json" and one folder per platform.</summary>
    public string Root { get; }

    /// <summary>The added files by their paths under <see cref="Root"/> ("Android/bench/file000.dat").</summary>
    public List<string> Added { get; } = new();

    private string ListPath => Path.Combine(Root, Platform, AppSetting.ABFiles);

    /// <summary>Adds <paramref name="count"/> files of random bytes and raises the resource version, so a finished install downloads exactly these.</summary>
    public void AddFiles(int count, int size, int seed)
    {
        string[] lines = File.ReadAllText(ListPath).Split('\n');
        string[] header = lines[0].Split('|');
        int version = int.Parse(header[0], System.Globalization.CultureInfo.InvariantCulture) + 1;
        header[0] = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var list = new StringBuilder(string.Join('|', header)).Append('\n');
        foreach (string line in lines.Skip(1).Where(l => l.Length > 0))
            list.Append(line).Append('\n');
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            byte[] body = new byte[size];
            random.NextBytes(body);
            string name = Folder + "/file" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".dat";
            string path = Path.Combine(Root, Platform, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, body);
            var entry = new ABResFile { File = name, MD5 = MD5Utils.MD5ByteFile(body), Size = (ulong)size, Version = version };
            list.Append(entry.GetFileString()).Append('\n');
            Added.Add(Platform + "/" + name);
        }
        byte[] listBytes = Encoding.UTF8.GetBytes(list.ToString());
        File.WriteAllBytes(ListPath, listBytes);
        File.WriteAllBytes(Path.Combine(Root, Platform, SignedList.SignatureFileName), HotFixSignature.Sign(listBytes, key));
        RaiseVersion(Path.Combine(Root, "versions.json"), version);
        string single = Path.Combine(Root, "versions", Platform + ".json");
        if (File.Exists(single))
            RaiseVersion(single, version);
    }

    /// <summary>Raises the record's version in its plain members and in its signed copy, signed again (a release shell reads only that).</summary>
    private void RaiseVersion(string path, int version)
    {
        JsonNode root = JsonNode.Parse(File.ReadAllText(path)) ?? throw new InvalidDataException(path + " is empty.");
        IEnumerable<JsonNode?> records = root is JsonArray array ? array : [root];
        foreach (JsonNode? record in records)
        {
            if (record is null || !string.Equals((string?)record["Platform"], Platform, StringComparison.OrdinalIgnoreCase))
                continue;
            record["ResVersion"] = version;
            if (record["Signed"]?["Record"] is JsonNode signedText)
            {
                JsonNode signed = JsonNode.Parse(Convert.FromBase64String((string)signedText!))!;
                signed["ResVersion"] = version;
                RecordSignature seal = SignedRecord.Seal(Encoding.UTF8.GetBytes(signed.ToJsonString()), key);
                record["Signed"] = new JsonObject { ["Record"] = seal.Record, ["Signature"] = seal.Signature };
            }
        }
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>Whether <paramref name="key"/> is the private half of the public key the executable in <paramref name="executableFolder"/> trusts.</summary>
    public static bool MatchesExecutable(ECDsa key, string executableFolder)
    {
        string pem = Path.Combine(executableFolder, HotFixSignature.PublicKeyFileName);
        if (!File.Exists(pem))
            return false;
        using var trusted = ECDsa.Create();
        trusted.ImportFromPem(File.ReadAllText(pem));
        return trusted.ExportSubjectPublicKeyInfo().AsSpan().SequenceEqual(key.ExportSubjectPublicKeyInfo());
    }
}
