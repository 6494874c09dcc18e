/*
 * Parses the options, reads and checks every table source, builds the database in memory,
 * compresses it and writes the result to the output folder. It ends with a summary table and a
 * resource list line for the new entry. Exit codes are 0 for success or help, 1 for a rejected
 * table source and 2 for an unknown option.
 */
using Spectre.Console;

namespace Velk.Tools.Tables;

/// <summary><c>velk-res tables</c>: builds the configuration database and its "Config" entry from content/tables.</summary>
public static class TablesCommand
{
    public const string Usage = """
        velk-res tables [--in <folder>] [--out <folder>] [--db <file>]

          --in   the table sources (default: content/tables)
          --out  where the "Config" entry is written (default: the current folder)
          --db   also write the plain database file here, for inspection
        """;

    public static int Run(string[] args, IAnsiConsole console)
    {
        string input = Path.Combine("content", "tables");
        string output = ".";
        string? dbFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the following argument and moves the loop index past it. A missing value
            // throws an ArgumentException, which goes to Run's caller because parsing happens
            // outside the try block below.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value.");
            switch (args[i])
            {
                case "--in":
                    input = Next();
                    break;
                case "--out":
                    output = Next();
                    break;
                case "--db":
                    dbFile = Next();
                    break;
                case "--help" or "-h":
                    console.WriteLine(Usage);
                    return 0;
                default:
                    console.MarkupLineInterpolated($"[red]Unknown option {args[i]}[/]");
                    console.WriteLine(Usage);
                    return 2;
            }
        }

        try
        {
            // Reading, checking and building come before the first write to the output folder, so
            // a rejected source leaves an earlier entry there untouched.
            List<TableSource> tables = TableSourceReader.ReadFolder(input);
            // The uncompressed bytes are kept because --db writes them and the summary reports
            // their length.
            byte[] database = ConfigDatabaseBuilder.BuildDatabase(tables);
            byte[] entry = ZipUtils.Compress(database);
            Directory.CreateDirectory(output);
            string entryPath = Path.Combine(output, AppSetting.ConfigName);
            File.WriteAllBytes(entryPath, entry);
            if (dbFile is not null)
                File.WriteAllBytes(dbFile, database);

            var summary = new Table().AddColumn("Table").AddColumn("Columns").AddColumn("Rows").AddColumn("Source");
            // Cells are parsed as Spectre markup, so names are escaped: a file called "a[b].json"
            // would otherwise be read as containing a tag.
            foreach (TableSource t in tables)
                summary.AddRow(Markup.Escape(t.Table), t.Columns.Count.ToString(), t.Rows.Count.ToString(), Markup.Escape(Path.GetFileName(t.SourceFile)));
            console.Write(summary);
            console.MarkupLineInterpolated($"Wrote [green]{entryPath}[/]: {entry.Length} bytes (database {database.Length} bytes)");
            // The hash and length describe the compressed entry as written to disk, not the
            // database inside it.
            console.WriteLine("Resource list line: " + AppSetting.ConfigName + "|" + MD5Utils.MD5ByteFile(entry) + "|" + entry.Length);
            return 0;
        }
        catch (TableSourceException ex)
        {
            // The interpolated form escapes the message, which may quote a raw JSON cell such as
            // [1,2]. Other exceptions, such as a failed write, are not caught here.
            console.MarkupLineInterpolated($"[red]{ex.Message}[/]");
            return 1;
        }
    }
}
