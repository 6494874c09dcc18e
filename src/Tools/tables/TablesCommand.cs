/*
 * Turns a folder of table sources into the compressed resource entry and, on request, the plain
 * SQLite file. Options are parsed first, and a usage error there ends the run before any table is
 * read. The sources are then read, built into one database in memory and compressed, and only
 * after that is anything written. Usage errors and failed writes return the code from the
 * exception's Report, while a table source that cannot be built returns 1.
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
        try
        {
            // The ref index lets an option consume its value, so the next pass starts at the
            // following option. A repeated option overwrites the earlier value.
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--in":
                        input = OptionValues.ExistingFolder("--in", OptionValues.Next(args, ref i, "the folder of table sources"));
                        break;
                    case "--out":
                        output = OptionValues.Next(args, ref i, "the folder for the \"Config\" entry");
                        break;
                    case "--db":
                        dbFile = OptionValues.Next(args, ref i, "a file for the plain database");
                        break;
                    case "--help" or "-h":
                        console.WriteLine(Usage);
                        return 0;
                    default:
                        throw OptionValues.Unknown(args[i], "tables");
                }
            }
            // Checked after the loop, so only the last --out given counts.
            if (File.Exists(output))
                throw new UsageException($"--out '{output}' is a file; it expects a folder to write into.");
        }
        catch (UsageException ex)
        {
            return ex.Report("tables");
        }

        try
        {
            List<TableSource> tables = TableSourceReader.ReadFolder(input);
            byte[] database = ConfigDatabaseBuilder.BuildDatabase(tables);
            // Compressed here rather than through BuildConfigEntry because the plain bytes are
            // needed again for --db and for the summary.
            byte[] entry = ZipUtils.Compress(database);
            string entryPath = Path.Combine(output, AppSetting.ConfigName);
            // The two writes have separate handlers so that the message names the option whose
            // path failed.
            try
            {
                Directory.CreateDirectory(output);
                File.WriteAllBytes(entryPath, entry);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return new UsageException($"--out '{output}' cannot be written: {ex.Message}").Report("tables");
            }
            try
            {
                // The entry is already on disk by now and stays there if this write fails. Unlike
                // --out, no missing folder is created for this path.
                if (dbFile is not null)
                    File.WriteAllBytes(dbFile, database);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return new UsageException($"--db '{dbFile}' cannot be written: {ex.Message}").Report("tables");
            }

            var summary = new Table().AddColumn("Table").AddColumn("Columns").AddColumn("Rows").AddColumn("Source");
            // Square brackets are markup to the console, so names are escaped before they become
            // cells.
            foreach (TableSource t in tables)
                summary.AddRow(Markup.Escape(t.Table), t.Columns.Count.ToString(), t.Rows.Count.ToString(), Markup.Escape(Path.GetFileName(t.SourceFile)));
            console.Write(summary);
            console.MarkupLineInterpolated($"Wrote [green]{entryPath}[/]: {entry.Length} bytes (database {database.Length} bytes)");
            // Hash and length are taken from the compressed entry, not from the database inside
            // it.
            console.WriteLine("Resource list line: " + AppSetting.ConfigName + "|" + MD5Utils.MD5ByteFile(entry) + "|" + entry.Length);
            return 0;
        }
        catch (TableSourceException ex)
        {
            console.MarkupLineInterpolated($"[red]{ex.Message}[/]");
            return 1;
        }
    }
}
