/*
 * Turns the command line of the publish command into PublishInputs, has ContentPublisher do the
 * work, and reports the outcome as console text and an exit code. Run goes through fixed stages:
 * read and check the options, fill the gaps from the repository layout, compare the key pair with
 * the shipped key, publish, then print warnings and a summary. Each stage relies on the one
 * before, as the symbol path is derived from the assembly finally chosen. Nothing is kept between
 * runs; the PublishResult alone carries what the summary tables print.
 */
using Spectre.Console;

namespace Velk.Tools.Publish;

/// <summary><c>velk-res publish</c>: the packaged and the remote copy of the content, ready to ship and to serve.</summary>
public static class PublishCommand
{
    /// <summary>
    /// Printed as it stands by --help. Nothing ties this text to the switch in Run, so an option
    /// added, renamed or given another default there has to be changed here by hand.
    /// </summary>
    public const string Usage = """
        velk-res publish [--content <folder>] [--assembly <HotFix_Morvel.dll>] [--symbols <pdb>]
                         [--keys <folder>] [--out <folder>] [--res-url <address>] [--shipped-key <pem>]
                         [--bump] [--dry-run] [--quiet]

          --content   content sources (default: content); versions come from <content>/release.json
          --assembly  the built game assembly (default: the newer of src/Game/bin/{Release,Debug}/net10.0)
          --symbols   its symbol file (default: the assembly's name with .pdb)
          --keys      the development key pair of velk-res sign (default: keys/ at the repository root;
                      made on first use; the private key stays there)
          --out       where packaged/, remote/ and HotFix_Morvel.pub.pem go (default: build/publish);
                      what is there from the last publish is what this one is compared with
          --res-url   the address remote/ will be served at (https://cdn.example.com/morvel/), for
                      the version records' resource addresses; default: relative to the version
                      service ("Android/")
          --shipped-key  the public key shipped with the executable (default: HotFix_Morvel.pub.pem
                      in --out); the key pair in --keys must match it
          --bump      when the content changed but "remoteResVersion" did not, publish at one above
                      the last publish and write that number into release.json (without it, that
                      is an error: an installed copy at that version never looks again)
          --bump-build  the same without touching release.json, for the build's own copy beside
                      the executable
          --dry-run   build and check everything and show what would change; write nothing
          --quiet     only errors and warnings

        packaged/ is what the executable ships: the templates and texts of <content>/packaged/ and,
        per platform, the built-in "ABFiles.txt" with its files. remote/ is what velk-res serve
        (or any static host) serves: versions.json and, per platform, the remote "ABFiles.txt"
        with its files.
        """;

    /// <summary>
    /// Returns 0 after a publish, a dry run or --help, 1 when the defaults cannot be found or the
    /// publish fails, and whatever UsageException.Report gives for wrong options. Exceptions
    /// outside the filter of the last catch pass through to the caller.
    /// </summary>
    public static int Run(string[] args, IAnsiConsole console)
    {
        string content = "content";
        string? assembly = null;
        string? symbols = null;
        string? keys = null;
        // Relative, like the default "content", so both are resolved against the current
        // directory, while the default assembly and keys are looked up from the repository root.
        string output = Path.Combine("build", "publish");
        bool quiet = false;
        string? resUrl = null;
        string? shippedKey = null;
        VersionBump bump = VersionBump.None;
        bool dryRun = false;
        try
        {
            // Next takes i by reference so that it can step over the value it reads: with "--out x
            // --quiet", i is 0 at "--out", 1 after Next, and the loop's own step brings it to 2
            // for "--quiet".
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--content": content = OptionValues.ExistingFolder("--content", OptionValues.Next(args, ref i, "the content folder")); break;
                    case "--assembly": assembly = OptionValues.Next(args, ref i, "the built game assembly"); break;
                    case "--symbols": symbols = OptionValues.Next(args, ref i, "the game assembly's symbol file"); break;
                    case "--keys": keys = OptionValues.Next(args, ref i, "the folder of the key pair"); break;
                    case "--out": output = OptionValues.Next(args, ref i, "the publish folder"); break;
                    case "--res-url":
                        resUrl = OptionValues.Next(args, ref i, "the address remote/ is served at");
                        // Called only for its check; the text as typed is what goes on to the
                        // publisher.
                        _ = OptionValues.WebAddress("--res-url", resUrl);
                        break;
                    case "--shipped-key": shippedKey = OptionValues.Next(args, ref i, "the public key shipped with the executable"); break;
                    // Shares one variable with --bump-build, so when both are given the later one
                    // on the command line wins.
                    case "--bump": bump = VersionBump.ReleaseFile; break;
                    case "--bump-build": bump = VersionBump.OutputOnly; break;
                    case "--dry-run": dryRun = true; break;
                    case "--quiet": quiet = true; break;
                    // Leaves at once: options after it are not looked at, while a wrong option
                    // before it has already thrown.
                    case "--help" or "-h":
                        console.WriteLine(Usage);
                        return 0;
                    default:
                        throw OptionValues.Unknown(args[i], "publish");
                }
            }
            // These path checks wait until the loop is done, so of a repeated option only the last
            // value is checked. A folder that does not exist yet passes here; only a file in its
            // place is refused.
            if (File.Exists(output))
                throw new UsageException($"--out '{output}' is a file; it expects a folder (new or from an earlier publish).");
            if (assembly is not null && !File.Exists(assembly))
                throw new UsageException($"--assembly '{assembly}': no such file; it expects the built game assembly.");
            if (keys is not null && File.Exists(keys))
                throw new UsageException($"--keys '{keys}' is a file; it expects the folder of the key pair.");
        }
        catch (UsageException ex)
        {
            return ex.Report("publish");
        }

        // Null when no repository root is found from the current directory; then both --assembly
        // and --keys must be given, or the run stops below.
        string? root = RepositoryLayout.FindRoot(Directory.GetCurrentDirectory());
        // Stays null when the repository holds no build of the game, which ends in the same error
        // as a missing root.
        assembly ??= root is null ? null : DefaultAssembly(root);
        keys ??= root is null ? null : RepositoryLayout.KeysFolder(root);
        if (assembly is null || keys is null)
        {
            Console.Error.WriteLine("error: no built game assembly found; build src/Game or pass --assembly and --keys.");
            return 1;
        }
        // Must follow the choice of the assembly: "out/HotFix_Morvel.dll" gives
        // "out/HotFix_Morvel.pdb", in the same folder.
        symbols ??= Path.ChangeExtension(assembly, ".pdb");

        var publisher = new ContentPublisher(new PublishInputs(content, assembly, symbols, keys, output)
        {
            Bump = bump,
            DryRun = dryRun,
            ResUrl = resUrl,
            ShippedPublicKey = shippedKey,
        });
        // The release settings are loaded inside the try because Load throws PublishException for
        // a missing or invalid file. The key check runs before Publish, so a pair that does not
        // match stops the run first; with --shipped-key it is left out here and the given path
        // travels in the inputs instead.
        try
        {
            // Whatever --out holds: a key pair that is not the shipped key's would sign a publish no player accepts.
            if (shippedKey is null)
                ShippedKey.Expected(ReleaseSettings.Load(Path.Combine(content, ReleaseSettings.FileName)), content, root)?.Check(keys);
            PublishResult result = quiet ? publisher.Publish() : PublishWithProgress(publisher, console);
            // Read only after Publish has returned, and printed under --quiet too.
            foreach (string warning in publisher.Warnings)
                console.MarkupLineInterpolated($"[yellow]warning:[/] {warning}");
            if (!quiet)
                Summarise(result, console);
            else if (result.Bumped)
                // "note", not "warning": MSBuild would turn a "warning:" line of the build's own publish into a build warning.
                console.WriteLine($"note: the content changed since the last publish; remote resource version {result.PreviousRemoteResVersion} -> {result.RemoteResVersion}.");
            return 0;
        }
        catch (Exception ex) when (ex is PublishException or InvalidDataException or DirectoryNotFoundException or IOException or UnauthorizedAccessException
            or System.Security.Cryptography.CryptographicException)
        {
            // Plain text on the error stream: MSBuild's Exec shows it as the build error.
            Console.Error.WriteLine("velk-res publish failed: " + ex.Message);
            return 1;
        }
    }

    private static PublishResult PublishWithProgress(ContentPublisher publisher, IAnsiConsole console)
    {
        // Start takes a callback without a return value, so the result leaves it through this
        // captured variable. It is set whenever Start returns normally, because an exception from
        // Publish carries on to the catch in Run.
        PublishResult? result = null;
        console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(ctx =>
            {
                ProgressTask task = ctx.AddTask("Publish", maxValue: ContentPublisher.Steps.Count);
                // Has to be attached before Publish is called, or the first steps would go by
                // unseen.
                publisher.StepStarted += step =>
                {
                    // The index of the starting step equals the number of steps already finished:
                    // when the third of five starts, the value is 2 and the bar shows 40%.
                    task.Value = ContentPublisher.Steps.ToList().IndexOf(step);
                    task.Description = step;
                };
                result = publisher.Publish();
                task.Description = result.DryRun ? "Checked (dry run: nothing written)" : "Published";
                // The last step's start leaves the bar one short of the maximum, so it is filled
                // here.
                task.Value = task.MaxValue;
            });
        return result!;
    }

    private static void Summarise(PublishResult result, IAnsiConsole console)
    {
        SummariseFiles(result, console);
        SummariseChanges(result, console);
    }

    /// <summary>What differs from the last publish to the same folder, and the version it goes out at.</summary>
    internal static void SummariseChanges(PublishResult result, IAnsiConsole console)
    {
        string what = result.DryRun ? "Would publish" : "Published";
        // With a last publish at 4 and this one at 5 the line reads "4 -> 5"; on a first publish
        // just "5".
        string previous = result.PreviousRemoteResVersion is int p ? $"{p} -> " : string.Empty;
        // Holds markup tags, so the lines using it go through MarkupLine; the interpolated variant
        // would escape them and print the brackets.
        string bumped = result.Bumped ? " [yellow](bumped)[/]" : result.PreviousRemoteResVersion is null ? " (first publish to this folder)" : string.Empty;
        // Needs a last publish as well as an empty list, so a first publish always gets the table
        // and its own closing line.
        if (result.PreviousRemoteResVersion is not null && result.Changes.Count == 0)
        {
            console.MarkupLine($"{what}: no change since the last publish; remote resource version {previous}{result.RemoteResVersion}{bumped}.");
            return;
        }
        Table table = new Table().AddColumns(new TableColumn("Since the last publish"), new TableColumn("File"), new TableColumn("Bytes").RightAligned());
        foreach (PublishChange change in result.Changes)
        {
            string kind = change.Kind switch
            {
                PublishChangeKind.Added => "[green]added[/]",
                PublishChangeKind.Removed => "[red]removed[/]",
                _ => "[yellow]changed[/]",
            };
            // An added file has a previous size of 0 and a removed one a new size of 0, so each
            // shows only its other number; a changed file shows both, as "1,200 -> 1,500".
            string bytes = change.Kind == PublishChangeKind.Changed ? $"{change.PreviousSize:N0} -> {change.Size:N0}" : (change.Kind == PublishChangeKind.Removed ? change.PreviousSize : change.Size).ToString("N0");
            // Table cells are read as markup: the name is escaped so that brackets in it stay
            // text, while the kind keeps its colour tags.
            table.AddRow(kind, Markup.Escape(change.Name), bytes);
        }
        console.Write(table);
        // Counts whole new sizes, not differences, as a changed file is fetched again in full: one
        // changed from 1,200 to 1,500, one added with 300 and one removed give 1,800.
        long download = result.Changes.Where(c => c.Kind != PublishChangeKind.Removed).Sum(c => c.Size);
        console.MarkupLine($"{what}: {result.Changes.Count} file(s) changed, {download:N0} bytes for an installed copy to download; remote resource version {previous}{result.RemoteResVersion}{bumped}.");
    }

    private static void SummariseFiles(PublishResult result, IAnsiConsole console)
    {
        Table table = new Table().AddColumns("File", "Bytes", "MD5", "Packaged");
        foreach (PublishedFile file in result.Files)
        {
            // The null test must come first, because Downloads is also true for a file the
            // packaged copy lacks.
            string packaged = file.PackagedMD5 is null ? "[yellow]server only[/]" : file.Downloads ? "[yellow]older copy[/]" : "same";
            table.AddRow(Markup.Escape(file.Name), file.Size.ToString("N0"), file.MD5[..8], packaged);
        }
        console.Write(table);
        // Covers both "server only" and "older copy" rows: two of the one and one of the other
        // among ten files give "3 of 10".
        int downloads = result.Files.Count(f => f.Downloads);
        // The interpolated variant escapes the inserted values, so brackets in a folder path are
        // printed as they are.
        console.MarkupLineInterpolated($"Packaged at resource version {result.PackagedResVersion} -> {result.PackagedFolder}");
        console.MarkupLineInterpolated($"Remote at resource version {result.RemoteResVersion} -> {result.RemoteFolder} ({downloads} of {result.Files.Count} files downloaded on a first start)");
        console.MarkupLineInterpolated($"Platforms: {string.Join(", ", result.Platforms)}; signature {(result.SignatureReused ? "reused" : "made")}; public key -> {result.PublicKeyPath}");
    }

    /// <summary>The newer of the Release and the Debug build of the game.</summary>
    private static string? DefaultAssembly(string root) =>
        RepositoryLayout.GameBuilds(root)
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .FirstOrDefault();
}
