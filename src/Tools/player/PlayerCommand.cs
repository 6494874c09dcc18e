/*
 * Parses the player command's options, brings the content publish up to date once, then builds one
 * archive for each requested system from that shared result. Run checks the options, the key pair
 * and the content platforms before the slow work starts. For each target, Build stages a folder
 * from the dotnet publish output, the packaged content and the public key, then hands it to
 * PlayerArchive and writes a listing. Wrong options are reported as usage errors, and later
 * expected failures become one line on standard error with exit code 1. Systems finished before a
 * failure keep their archives.
 */
using System.Diagnostics;
using Spectre.Console;
using Velk.Tools.Publish;

namespace Velk.Tools.Player;

/// <summary>
/// <c>velk-res player</c>: the build players install, one archive per system. Each holds the
/// executable with its runtime, precompiled, the packaged copy of its one content platform and
/// the public key players' executables ship; no remote folder and no built-in server. The
/// release server's address comes from release.json and is baked into the executable.
/// </summary>
public static class PlayerCommand
{
    public const string Usage = """
        velk-res player [--rid <runtime>]... [--out <folder>] [--publish <folder>] [--content <folder>]
                        [--assembly <HotFix_Morvel.dll>] [--keys <folder>] [--composite yes|no] [--bump]

          --rid        a system to build for: linux-x64, win-x64, osx-x64 or osx-arm64 (repeatable;
                       default: all four)
          --out        where the archives and their listings go (default: build/player)
          --publish    the content publish the packaged copy comes from, made or brought up to
                       date first as by velk-res publish (default: build/publish); serve its
                       remote/ at the "releaseServer" of release.json
          --content    content sources (default: content)
          --assembly   the built game assembly (default: the newer of src/Game/bin/{Release,Debug})
          --keys       the key pair (default: keys/); it must be the pair of the key players ship
                       ("publicKey" of release.json, else the development pair's)
          --composite  precompile the runtime and the executable into one composite image (default:
                       per system, see the README)
          --bump       as for velk-res publish: changed content goes out one version above the last
                       publish, written into release.json

        Writes Morvel-<rid>.tar.gz (Morvel-win-x64.zip) and Morvel-<rid>.txt, the listing.
        The content platform is Windows for win-x64, OSX for macOS and Android for linux-x64.
        """;

    /// <summary>
    /// Returns 0 on success or after --help, 1 when a later step fails, and whatever the usage
    /// report gives for wrong options.
    /// </summary>
    public static int Run(string[] args, IAnsiConsole console)
    {
        // Stays empty when no --rid is given, which later stands for all systems. A system named
        // twice is built twice, the second archive replacing the first.
        var targets = new List<PlayerTarget>();
        string output = Path.Combine("build", "player");
        string publish = Path.Combine("build", "publish");
        string content = "content";
        string? assembly = null;
        string? keys = null;
        // Null means not given, so each target's own Composite value applies; yes or no overrides
        // it for all the targets of this run.
        bool? composite = null;
        VersionBump bump = VersionBump.None;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string option = args[i];
                switch (option)
                {
                    case "--rid":
                        // Next receives i by reference so that it can step past the option's
                        // value; the loop then goes on with the following option.
                        string rid = OptionValues.Next(args, ref i, "a runtime identifier");
                        targets.Add(PlayerTarget.For(rid) ?? throw new UsageException(
                            $"--rid expects one of {string.Join(", ", PlayerTarget.All.Select(t => t.RuntimeIdentifier))}, not '{rid}'."));
                        break;
                    case "--out": output = OptionValues.Next(args, ref i, "the folder for the archives"); break;
                    case "--publish": publish = OptionValues.Next(args, ref i, "the content publish folder"); break;
                    case "--content": content = OptionValues.ExistingFolder(option, OptionValues.Next(args, ref i, "the content folder")); break;
                    case "--assembly": assembly = OptionValues.Next(args, ref i, "the built game assembly"); break;
                    case "--keys": keys = OptionValues.Next(args, ref i, "the folder of the key pair"); break;
                    case "--composite":
                        string yesNo = OptionValues.Next(args, ref i, "yes or no");
                        composite = yesNo switch
                        {
                            "yes" => true,
                            "no" => false,
                            _ => throw new UsageException($"--composite expects yes or no, not '{yesNo}'."),
                        };
                        break;
                    case "--bump": bump = VersionBump.ReleaseFile; break;
                    case "--help" or "-h":
                        console.WriteLine(Usage);
                        return 0;
                    default:
                        throw OptionValues.Unknown(option, "player");
                }
            }
            // Checked only when the option was given. The default assembly is looked up further
            // down, once the repository root is known, and has its own message.
            if (assembly is not null && !File.Exists(assembly))
                throw new UsageException($"--assembly '{assembly}': no such file; it expects the built game assembly.");
            // A missing folder is fine, because it is created later. A file of that name is caught
            // here, before any build has run.
            foreach (string folder in new[] { output, publish })
            {
                if (File.Exists(folder))
                    throw new UsageException($"{(folder == output ? "--out" : "--publish")} '{folder}' is a file; it expects a folder.");
            }
        }
        catch (UsageException ex)
        {
            return ex.Report("player");
        }
        if (targets.Count == 0)
            targets.AddRange(PlayerTarget.All);

        string? root = RepositoryLayout.FindRoot(Directory.GetCurrentDirectory());
        if (root is null)
        {
            Console.Error.WriteLine("velk-res player: run it inside the repository (it builds src/Desktop/Player).");
            return 1;
        }
        // The most recently written build wins: a Debug build made after the Release build is the
        // one taken. With no builds at all the result is null and the check below stops the run.
        assembly ??= RepositoryLayout.GameBuilds(root).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        keys ??= RepositoryLayout.KeysFolder(root);
        if (assembly is null || !File.Exists(assembly))
        {
            Console.Error.WriteLine("velk-res player: no built game assembly; build src/Game or pass --assembly.");
            return 1;
        }

        try
        {
            ReleaseSettings release = ReleaseSettings.Load(Path.Combine(content, ReleaseSettings.FileName));
            // Null when no particular key is expected; the key check is then skipped and the key
            // the publish wrote is shipped instead.
            ShippedKey? shipped = ShippedKey.Expected(release, content, root);
            shipped?.Check(keys);
            // All targets are checked before the publish, so a platform missing from release.json
            // stops the run before anything is built. With win-x64 requested, for example,
            // \"platforms\" must contain Windows.
            foreach (PlayerTarget target in targets)
            {
                if (!release.Platforms.Contains(target.ContentPlatform))
                    throw new PublishException($"{target.RuntimeIdentifier} plays the {target.ContentPlatform} content, which \"platforms\" of release.json leaves out.");
            }
            console.MarkupLineInterpolated($"Content publish -> {publish}");
            // The symbol file is looked for beside the assembly under the same name, so Game.dll
            // needs Game.pdb; the publisher refuses to go on without it.
            var publisher = new ContentPublisher(new PublishInputs(content, assembly, Path.ChangeExtension(assembly, ".pdb"), keys, publish)
            {
                Bump = bump,
            });
            PublishResult published = publisher.Publish();
            // The key text goes into each player's folder. The expected key is preferred, and its
            // pair has already been checked above.
            string publicKey = shipped?.PublicKeyPem ?? File.ReadAllText(published.PublicKeyPath);
            Directory.CreateDirectory(output);
            var summary = new Table().AddColumns("System", "Content", "Composite", "Archive", "Archive bytes", "Unpacked bytes", "Runtime and executable", "Packaged content");
            foreach (PlayerTarget target in targets)
            {
                // Each target draws on the same packaged folder, so the content is published once
                // however many systems are built.
                PlayerBuildResult built = Build(root, target, composite ?? target.Composite, release, published.PackagedFolder, publicKey, output, console);
                summary.AddRow(target.RuntimeIdentifier, target.ContentPlatform, (composite ?? target.Composite) ? "yes" : "no", Markup.Escape(built.Archive),
                    built.ArchiveBytes.ToString("N0"), built.UnpackedBytes.ToString("N0"), built.ProgramBytes.ToString("N0"), built.ContentBytes.ToString("N0"));
            }
            // Reached only when each target has succeeded; a failure partway skips the table.
            console.Write(summary);
            return 0;
        }
        catch (Exception ex) when (ex is PublishException or InvalidDataException or IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            // A failed dotnet publish carries its whole log in the message, so the line breaks are
            // flattened to keep the report on one line.
            Console.Error.WriteLine("velk-res player failed: " + ex.Message.ReplaceLineEndings(" "));
            return 1;
        }
    }

    /// <summary>
    /// ProgramBytes and ContentBytes are measured in the staged folder, while UnpackedBytes is
    /// summed from the archive's entries. The public key file counts only in the last, so the first
    /// two do not quite add up to it.
    /// </summary>
    public sealed record PlayerBuildResult(string Archive, long ArchiveBytes, long UnpackedBytes, long ProgramBytes, long ContentBytes);

    /// <summary>
    /// Stages one system's folder, archives it and returns the sizes. Exceptions pass to Run, which
    /// ends the whole command.
    /// </summary>
    private static PlayerBuildResult Build(string root, PlayerTarget target, bool composite, ReleaseSettings release, string packaged, string publicKey, string output, IAnsiConsole console)
    {
        string stage = Path.Combine(output, ".stage-" + target.RuntimeIdentifier);
        // A build that failed partway leaves its stage behind, and old files in it would end up in
        // the new archive.
        if (Directory.Exists(stage))
            Directory.Delete(stage, recursive: true);
        // This folder's name becomes the top folder inside the archive.
        string folder = Path.Combine(stage, "Morvel");
        console.MarkupLineInterpolated($"Building {target.RuntimeIdentifier} ({target.ContentPlatform} content) ...");
        // The full path is needed because dotnet runs with the repository root as its working
        // directory, while the output folder is relative to the caller's.
        DotnetPublish(root, target, composite, release.ReleaseServer ?? string.Empty, Path.GetFullPath(folder));
        // Measured before the content is copied in, so that it covers the program alone.
        long programBytes = FolderBytes(folder);

        // The packaged copy of the one platform, with what every platform shares (templates, texts).
        string packagedOut = Path.Combine(folder, "packaged");
        foreach (string path in Directory.EnumerateFiles(packaged, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(packaged, path);
            // The first path segment decides. For a Windows target, a file under Android/ is
            // skipped when Android is a known platform, while one under a folder with another name
            // is shared content and is kept.
            string first = name.Split(Path.DirectorySeparatorChar)[0];
            if (ReleaseSettings.KnownPlatforms.Contains(first) && first != target.ContentPlatform)
                continue;
            string to = Path.Combine(packagedOut, name);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copying does not overwrite: a file the dotnet publish had already put at this path
            // makes the build fail rather than be replaced silently.
            File.Copy(path, to);
        }
        File.WriteAllText(Path.Combine(folder, HotFixSignature.PublicKeyFileName), publicKey);
        long contentBytes = FolderBytes(packagedOut);

        string archive = Path.Combine(output, target.ArchiveName);
        PlayerArchive.Write(folder, archive, target.Zip);
        // The listing is read back from the finished archive, not from the folder, so it shows
        // what the archive really holds and proves that it can be opened.
        List<PlayerArchive.Entry> entries = PlayerArchive.List(archive);
        long unpacked = entries.Sum(e => e.Size);
        string listing = Path.Combine(output, "Morvel-" + target.RuntimeIdentifier + ".txt");
        // Sizes are right-aligned to 12 characters so the names line up; the last line gives the
        // total, the file count and the archive's own size.
        File.WriteAllLines(listing, entries.Select(e => $"{e.Size,12} {e.Name}")
            .Append($"{unpacked,12} in {entries.Count} files; archive {new FileInfo(archive).Length} bytes"));
        // Reached only on success; after a failure the stage stays until the next build of this
        // system removes it.
        Directory.Delete(stage, recursive: true);
        return new PlayerBuildResult(archive, new FileInfo(archive).Length, unpacked, programBytes, contentBytes);
    }

    /// <summary>
    /// Runs dotnet publish on the player project and waits for it. The content platform and the
    /// server address are passed as MSBuild properties.
    /// </summary>
    private static void DotnetPublish(string root, PlayerTarget target, bool composite, string releaseServer, string folder)
    {
        // DOTNET_HOST_PATH names the dotnet that is running this tool when the SDK sets it;
        // otherwise the one on the PATH is used.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = root,
        };
        // Passed as separate arguments rather than one string, so paths with spaces need no
        // quoting.
        foreach (string a in new[]
                 {
                     "publish", Path.Combine(root, "src", "Desktop", "Player", "MorvelPlayer.csproj"), "-c", "Release", "-r", target.RuntimeIdentifier,
                     "-o", folder, "-nologo", "-p:VelkContentPlatform=" + target.ContentPlatform, "-p:VelkReleaseServer=" + releaseServer,
                     "-p:PublishReadyToRunComposite=" + (composite ? "true" : "false"),
                 })
            info.ArgumentList.Add(a);
        using Process process = Process.Start(info) ?? throw new IOException("dotnet could not be started.");
        // Both pipes have to be drained together. Reading them one after the other could hang:
        // dotnet would block on a full error pipe while this side waits for the end of its output.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string log = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new IOException($"dotnet publish for {target.RuntimeIdentifier} failed:\n{log}{errors.GetAwaiter().GetResult()}");
    }

    private static long FolderBytes(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
}
