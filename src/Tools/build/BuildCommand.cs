/*
 * Turns the options of the build command into a BundleBuilder run and shows its progress and
 * result. Options are parsed completely before any work starts, then the given assemblies are
 * loaded, then the bundles are planned and built. That order matters because the template checks
 * look up component types among the assemblies already loaded in the process. Bad options end with
 * code 2, an unusable assembly or a failed build with 1, and success or help with 0.
 */
using Spectre.Console;

namespace Velk.Tools.Build;

/// <summary><c>velk-res build</c>: the bundles and their manifest from the content folder, with a progress display.</summary>
public static class BuildCommand
{
    public const string Usage = """
        velk-res build [--content <folder>] [--out <folder>] [--assembly <dll>]... [--file <path>=<source>]...

          --content   content sources (default: content); bundles come from <content>/bundles/
          --out       where the bundle files and "bundles.manifest" go (default: build/res)
          --assembly  load an assembly with component types and check every template against it
          --file      add a file from elsewhere as if it lay at <path> below <content>/bundles/, e.g.
                      --file Data/HotFix/HotFix_Morvel.bytes/HotFix_Morvel.dll=src/Game/bin/Release/net10.0/HotFix_Morvel.dll
        """;

    public static int Run(string[] args, IAnsiConsole? console = null)
    {
        console ??= AnsiConsole.Console;
        string content = "content";
        string output = Path.Combine("build", "res");
        var assemblies = new List<string>();
        var extraFiles = new List<(string, string)>();
        try
        {
            // The index goes to OptionValues.Next by reference, so an option's value can be
            // consumed together with its name.
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--content":
                        content = OptionValues.ExistingFolder("--content", OptionValues.Next(args, ref i, "the content folder"));
                        break;
                    case "--out":
                        // Only an existing file is refused here; a folder that does not exist yet
                        // is fine, since BundleBuilder.Build creates it.
                        output = OptionValues.Next(args, ref i, "the folder for the bundles");
                        if (File.Exists(output))
                            throw new UsageException($"--out '{output}' is a file; it expects a folder to write into.");
                        break;
                    case "--assembly":
                        assemblies.Add(OptionValues.Next(args, ref i, "a built assembly with component types"));
                        break;
                    case "--file":
                        string file = OptionValues.Next(args, ref i, "<path>=<source>");
                        int eq = file.IndexOf('=');
                        // The split is at the first equals sign, so "a/b.dll=c=d" gives path
                        // "a/b.dll" and source "c=d". A missing sign (-1), an empty path (0) and
                        // an empty source (sign in last place) are refused.
                        if (eq <= 0 || eq == file.Length - 1)
                            throw new UsageException($"--file expects <path>=<source>, not '{file}'.");
                        extraFiles.Add((file[..eq], file[(eq + 1)..]));
                        break;
                    case "--help" or "-h":
                        // WriteLine prints plain text; the markup methods would read the square
                        // brackets in the usage text as style tags.
                        console.WriteLine(Usage);
                        return 0;
                    default:
                        throw OptionValues.Unknown(args[i], "build");
                }
            }
        }
        catch (UsageException ex)
        {
            return ex.Report("build");
        }

        // Has to finish before the build below, which resolves component types only among loaded
        // assemblies.
        foreach (string dll in assemblies)
        {
            if (!ContentTypes.Load(dll))
            {
                console.MarkupLineInterpolated($"[red]{dll} is not a .NET assembly.[/]");
                return 1;
            }
        }
        // Without any --assembly the templates are checked for their JSON form only, so content
        // can be built before the game assembly exists.
        var builder = new BundleBuilder(content, output) { CheckTypes = assemblies.Count > 0 };
        builder.ExtraFiles.AddRange(extraFiles);
        try
        {
            // Planned outside the progress display because the bar needs the bundle count as its
            // maximum.
            IReadOnlyList<ContentBundle> plan = builder.Plan();
            IReadOnlyList<BuiltBundle> built = [];
            console.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
                .Start(ctx =>
                {
                    // An empty plan would give a maximum of 0; 1 keeps the bar valid, and the
                    // final assignment to Value fills it.
                    ProgressTask task = ctx.AddTask("Bundles", maxValue: Math.Max(1, plan.Count));
                    // The callback runs after a bundle has been saved, so the bar names the bundle
                    // just finished, not the one in work.
                    built = builder.Build(plan, b =>
                    {
                        task.Description = b.Name;
                        task.Increment(1);
                    });
                    task.Description = "Bundles";
                    task.Value = task.MaxValue;
                });
            Table table = new Table().AddColumns("Bundle", "Assets", "Bytes", "Depends on");
            // Table cells are parsed as markup, so a bracket in a bundle name must be escaped.
            foreach (BuiltBundle b in built)
                table.AddRow(Markup.Escape(b.Name), b.Assets.ToString(), b.Size.ToString("N0"), Markup.Escape(string.Join(", ", b.Dependencies)));
            console.Write(table);
            // Warnings, such as a reference to a bundle the content does not build, leave the exit
            // code at 0.
            foreach (string warning in builder.Warnings)
                console.MarkupLineInterpolated($"[yellow]warning:[/] {warning}");
            console.MarkupLineInterpolated($"Wrote {built.Count} bundles and {builder.ManifestPath}");
            return 0;
        }
        catch (Exception ex) when (ex is InvalidDataException or DirectoryNotFoundException or IOException)
        {
            // Reached for content errors, whose message names the source file, and for file system
            // errors; other exception types pass through to the caller.
            console.MarkupLineInterpolated($"[red]build failed:[/] {ex.Message}");
            return 1;
        }
    }
}
