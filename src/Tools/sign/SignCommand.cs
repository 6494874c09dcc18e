/*
 * Signs a built game assembly or a resource list with the ECDSA key kept in a key folder. Run
 * parses the arguments, fills in missing paths from the repository around the current directory,
 * and takes one of two paths: a list goes through SignListFile to SignList, an assembly through
 * SignAssembly to SignBytes, which also writes the public key. Both paths get the key from
 * LoadOrCreateKey and dispose it after signing. Only the assembly path of the command may create a
 * key pair; the list path insists on an existing one.
 */
using System.Security.Cryptography;

namespace Velk.Tools.Sign;

/// <summary>
/// <c>velk-res sign</c>: signs the built game assembly with the development key, which is made
/// on first use under the git-ignored <c>keys/</c> folder and never copied anywhere else.
/// </summary>
public static class SignCommand
{
    /// <summary>
    /// ShippedKey looks for the key under this name as well. If the name changes, existing keys are
    /// no longer found, and the next signing makes a new pair that does not match public keys
    /// already handed out.
    /// </summary>
    public const string PrivateKeyFileName = "private-dev.pem";

    public const string Usage = """
        velk-res sign [--assembly <HotFix_Morvel.dll>] [--keys <folder>] [--public-key-out <file>]
        velk-res sign --list <ABFiles.txt> [--keys <folder>]

          --assembly        the built game assembly (default: src/Game/bin/Release, else Debug)
          --list            a remote resource list to sign instead (publish signs its own lists)
          --keys            where the development key pair lives (default: keys/ at the repository root)
          --public-key-out  where the shell's public key goes (default: HotFix_Morvel.pub.pem beside the assembly)

        Writes <assembly>.sig (ECDSA P-256, SHA-256) and the public key the shell verifies with;
        with --list, ABFiles.txt.sig beside the list, which the shell needs to use it.
        """;

    /// <summary>
    /// CreatedKeyPair is true when this signing had to make the key, which lets Run tell the user
    /// about it.
    /// </summary>
    public sealed record Result(string SignaturePath, string PublicKeyPath, bool CreatedKeyPair);

    /// <summary>
    /// Returns 0 after signing or help, 1 when a default path or the key cannot be found, and the
    /// code of UsageException.Report for bad arguments or a named file that does not exist.
    /// </summary>
    public static int Run(string[] args)
    {
        string? assembly = null;
        string? keys = null;
        string? publicOut = null;
        string? list = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--assembly": assembly = OptionValues.Next(args, ref i, "the built game assembly"); break;
                    case "--keys": keys = OptionValues.Next(args, ref i, "the folder of the key pair"); break;
                    case "--public-key-out": publicOut = OptionValues.Next(args, ref i, "a file for the public key"); break;
                    case "--list": list = OptionValues.Next(args, ref i, "a resource list (ABFiles.txt)"); break;
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    default:
                        throw OptionValues.Unknown(args[i], "sign");
                }
            }
        }
        catch (UsageException ex)
        {
            return ex.Report("sign");
        }
        // Only paths the user typed are checked here, so the message can name the option; a
        // default that leads nowhere is reported further down.
        if (assembly is not null && !File.Exists(assembly))
            return new UsageException($"--assembly '{assembly}': no such file; it expects the built game assembly.").Report("sign");
        if (list is not null && !File.Exists(list))
            return new UsageException($"--list '{list}': no such file; it expects a resource list (ABFiles.txt).").Report("sign");
        // Null outside a repository. There are no defaults then, and the key folder, and the
        // assembly unless a list is signed, must be given.
        string? root = RepositoryLayout.FindRoot(Directory.GetCurrentDirectory());
        // A list takes precedence: --assembly and --public-key-out have no effect on what is
        // signed or written once --list is given.
        if (list is not null)
            return SignListFile(list, keys ?? (root is null ? null : RepositoryLayout.KeysFolder(root)));
        assembly ??= root is null ? null : DefaultAssembly(root);
        keys ??= root is null ? null : RepositoryLayout.KeysFolder(root);
        // The key folder needs a path but need not exist yet, since SignAssembly creates it along
        // with the key.
        if (assembly is null || !File.Exists(assembly) || keys is null)
        {
            Console.Error.WriteLine("No built game assembly found; build src/Game or pass --assembly and --keys.");
            return 1;
        }
        Result result = SignAssembly(assembly, keys, publicOut);
        if (result.CreatedKeyPair)
            Console.WriteLine($"Created the development key pair in {keys}.");
        Console.WriteLine($"Signed {assembly} -> {result.SignaturePath}");
        Console.WriteLine($"Public key -> {result.PublicKeyPath}");
        return 0;
    }

    private static int SignListFile(string list, string? keys)
    {
        // The private key must already be there. SignList would otherwise make a new one, and a
        // list signed with it would fail against the public key of the earlier pair.
        if (!File.Exists(list) || keys is null || !File.Exists(Path.Combine(keys, PrivateKeyFileName)))
        {
            Console.Error.WriteLine("The list or the development key is missing; pass --list <ABFiles.txt> and --keys <folder> with " + PrivateKeyFileName + ".");
            return 1;
        }
        // The signature has a fixed name in the list's folder, whatever the list itself is called,
        // so two lists in one folder would overwrite each other's signature.
        string signaturePath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(list))!, SignedList.SignatureFileName);
        File.WriteAllBytes(signaturePath, SignList(File.ReadAllBytes(list), keys));
        Console.WriteLine($"Signed {list} -> {signaturePath}");
        return 0;
    }

    /// <summary>A resource list's signature under the development key of <paramref name="keysDir"/>.</summary>
    public static byte[] SignList(byte[] list, string keysDir)
    {
        (ECDsa key, _) = LoadOrCreateKey(keysDir);
        // LoadOrCreateKey hands over ownership of the key, so it is disposed here once the
        // signature is made.
        using (key)
            return HotFixSignature.Sign(list, key);
    }

    /// <summary>
    /// The signature path is the assembly path with the extension appended, not replaced: game.dll
    /// gives game.dll.sig. Without publicKeyOut the public key goes into the assembly's own folder.
    /// </summary>
    public static Result SignAssembly(string assemblyPath, string keysDir, string? publicKeyOut) =>
        SignBytes(File.ReadAllBytes(assemblyPath), assemblyPath + HotFixSignature.SignatureExtension, keysDir,
            publicKeyOut ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(assemblyPath))!, HotFixSignature.PublicKeyFileName));

    /// <summary>Signs <paramref name="bytes"/> into <paramref name="signaturePath"/> and writes the public key the shell verifies with.</summary>
    public static Result SignBytes(byte[] bytes, string signaturePath, string keysDir, string publicKeyOut)
    {
        (ECDsa key, bool created) = LoadOrCreateKey(keysDir);
        using (key)
        {
            // Both files come from the same key and replace older ones, so the public key written
            // always fits the signature beside it.
            File.WriteAllBytes(signaturePath, HotFixSignature.Sign(bytes, key));
            File.WriteAllText(publicKeyOut, key.ExportSubjectPublicKeyInfoPem());
            return new Result(signaturePath, publicKeyOut, created);
        }
    }

    /// <summary>
    /// Returns the key of the folder, or makes and stores one when the file is missing. The caller
    /// owns the key and must dispose it. Only the private key is stored, as the public half can be
    /// derived from it.
    /// </summary>
    private static (ECDsa Key, bool Created) LoadOrCreateKey(string keysDir)
    {
        string privatePath = Path.Combine(keysDir, PrivateKeyFileName);
        var key = ECDsa.Create();
        if (File.Exists(privatePath))
        {
            // An existing key keeps the curve it was made with; P-256 is chosen only for new ones.
            key.ImportFromPem(File.ReadAllText(privatePath));
            return (key, false);
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(keysDir);
        // The file is created empty and restricted to its owner before the key is written into it,
        // so the key is never on disk under the wider default permissions. Writing the text
        // afterwards keeps the mode.
        File.WriteAllText(privatePath, string.Empty);
        // Unix file modes are not supported on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(privatePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(privatePath, key.ExportPkcs8PrivateKeyPem());
        return (key, true);
    }

    /// <summary>
    /// The first build that GameBuilds lists, so its order decides which one is preferred; null
    /// when it lists none.
    /// </summary>
    private static string? DefaultAssembly(string root) => RepositoryLayout.GameBuilds(root).FirstOrDefault();
}
