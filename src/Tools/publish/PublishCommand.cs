using Spectre.Console;

namespace Velk.Tools.Publish;

/// <summary><c>velk-res publish</c>: the packaged and the remote copy of the content, ready to ship and to serve.</summary>
public static class PublishCommand
{
    public const string Usage = """
        velk-res publish [--content <folder>] [--assembly <HotFix_Morvel.dll>] [--symbols <pdb>]
                         [--keys <folder>] [--out <folder>] [--quiet]

          --content   content sources (default: content); versions come from <content>/release.json
          --assembly  the built game assembly (default: the newer of src/Game/bin/{Release,Debug}/net10.0)
          --symbols   its symbol file (default: the assembly's name with .pdb)
          --keys      the development key pair of velk-res sign (default: keys/ at the repository root;
                      made on first use; the private key stays there)
          --out       where packaged/, remote/ and HotFix_Morvel.pub.pem go (default: build/publish)
          --quiet     only errors and warnings

        packaged/ is what the executable ships: the templates and texts of <content>/packaged/ and,
        per platform, the built-in "ABFiles.txt" with its files. remote/ is what velk-res serve
        (or any static host) serves: versions.json and, per platform, the remote "ABFiles.txt"
        with its files.
        """;

    public static int Run(string[] args, IAnsiConsole console)
    {
        string content = "content";
        string? assembly = null;
        string? symbols = null;
        string? keys = null;
        string output = Path.Combine("build", "publish");
        bool quiet = false;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--content" when value is not null: content = value; i++; break;
                case "--assembly" when value is not null: assembly = value; i++; break;
                case "--symbols" when value is not null: symbols = value; i++; break;
                case "--keys" when value is not null: keys = value; i++; break;
                case "--out" when value is not null: output = value; i++; break;
                case "--quiet": quiet = true; break;
                case "--help" or "-h":
                    console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"error: unknown option or missing value '{args[i]}'. Try velk-res publish --help.");
                    return 2;
            }
        }

        string? root = RepositoryLayout.FindRoot(Directory.GetCurrentDirectory());
        assembly ??= root is null ? null : DefaultAssembly(root);
        keys ??= root is null ? null : RepositoryLayout.KeysFolder(root);
        if (assembly is null || keys is null)
        {
            Console.Error.WriteLine("error: no built game assembly found; build src/Game or pass --assembly and --keys.");
            return 1;
        }
        symbols ??= Path.ChangeExtension(assembly, ".pdb");

        var publisher = new ContentPublisher(new PublishInputs(content, assembly, symbols, keys, output));
        try
        {
            PublishResult result = quiet ? publisher.Publish() : PublishWithProgress(publisher, console);
            foreach (string warning in publisher.Warnings)
                console.MarkupLineInterpolated($"[yellow]warning:[/] {warning}");
            if (!quiet)
                Summarise(result, console);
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
        PublishResult? result = null;
        console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(ctx =>
            {
                ProgressTask task = ctx.AddTask("Publish", maxValue: ContentPublisher.Steps.Count);
                publisher.StepStarted += step =>
                {
                    task.Value = ContentPublisher.Steps.ToList().IndexOf(step);
                    task.Description = step;
                };
                result = publisher.Publish();
                task.Description = "Published";
                task.Value = task.MaxValue;
            });
        return result!;
    }

    private static void Summarise(PublishResult result, IAnsiConsole console)
    {
        Table table = new Table().AddColumns("File", "Bytes", "MD5", "Packaged");
        foreach (PublishedFile file in result.Files)
        {
            string packaged = file.PackagedMD5 is null ? "[yellow]server only[/]" : file.Downloads ? "[yellow]older copy[/]" : "same";
            table.AddRow(Markup.Escape(file.Name), file.Size.ToString("N0"), file.MD5[..8], packaged);
        }
        console.Write(table);
        int downloads = result.Files.Count(f => f.Downloads);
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
