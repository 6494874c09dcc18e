/*
 * Exercises the path from JSON table sources to the config entry: TableSourceReader.ReadFolder
 * parses a folder, ConfigDatabaseBuilder turns the tables into SQLite bytes, and the packed entry
 * goes through ZipUtils.Decompress into a file that ConfigConnection opens. The repository's demo
 * tables cover the good path, and small JSON files in temporary folders cover storage details and
 * refused sources. The last test goes through TablesCommand.Run and compares the files it wrote
 * and the text it printed.
 */
using Spectre.Console;
using Velk.Tools.Tables;

namespace Velk.Tools.Tests.Tables;

public class ConfigDatabaseBuilderTests
{
    /// <summary>
    /// Query fills this from the item table; the properties carry the column names, so renaming one
    /// breaks the match with its column.
    /// </summary>
    public class Item
    {
        public int id { get; set; }
        public string? name { get; set; }
        public int price { get; set; }
        public double weight { get; set; }
        public bool stackable { get; set; }
        public string? tags { get; set; }
    }

    /// <summary>
    /// ToObject fills this from text cells that carry no names, so the field order here has to
    /// agree with the order of the cells in the test.
    /// </summary>
    public class Level
    {
        public int id;
        public string title = "";
        public int unlock_level;
        public List<int[]> rewards = new();
        public List<List<int[]>> waves = new();
    }

    [Fact]
    public void TheDemoTablesBuildAConfigEntryTheShellCanOpen()
    {
        // The shell reads rows in its world.
        using var host = new Velk.Engine.HeadlessHost();
        using var temp = new TempFolder();
        byte[] entry = ConfigDatabaseBuilder.BuildConfigEntry(TableSourceReader.ReadFolder(RepositoryPaths.Of("content", "tables")));
        string dbPath = temp.File("config.db", ZipUtils.Decompress(entry));

        using var connection = new ConfigConnection(dbPath);
        List<Item> items = connection.Query<Item>("select * from item order by id");
        // One cell for each field of Level, in declaration order. The rewards cell is read from
        // the built database, so the text the builder stored is what gets parsed below.
        string[] levelCells = { "80", "Coast", "0", connection.ExecuteScalar<string>("select rewards from level where id = ?", 80), "1_3;1_5#2_1" };
        Level level = ConfigUtils.ToObject<Level>(levelCells);

        Assert.Equal(4, items.Count);
        Assert.Equal(("Wooden Sword", 10, 1.5, false, "weapon;starter"), (items[0].name, items[0].price, items[0].weight, items[0].stackable, items[0].tags));
        Assert.True(items[2].stackable);
        Assert.Equal(80, connection.ExecuteScalar<int>("select count(*) from level"));
        Assert.Equal("Coast", connection.ExecuteScalar<string>("select en from text where key = ?", "chapter_8"));
        Assert.Equal(new[] { new[] { 4, 440 }, new[] { 3, 1 } }, level.rewards);
        Assert.Equal(4, connection.ExecuteScalar<int>("select count(*) from sqlite_master where type = 'table'"));
    }

    [Fact]
    public void TheSameSourcesGiveTheSameBytes()
    {
        List<TableSource> tables = TableSourceReader.ReadFolder(RepositoryPaths.Of("content", "tables"));

        // Builds twice from one list and compares bytes, so a time stamp or an unstable order in
        // the database or its packing would fail here.
        Assert.Equal(ConfigDatabaseBuilder.BuildConfigEntry(tables), ConfigDatabaseBuilder.BuildConfigEntry(tables));
    }

    [Fact]
    public void BlobsNullsAndKeywordNamesAreStored()
    {
        using var temp = new TempFolder();
        // Both "select" and "order" are SQL keywords, so the builder has to quote names. The
        // comment and the trailing comma must be tolerated, null must stay NULL in a TEXT column,
        // and a BLOB cell is base64: "AQID" becomes the bytes 1, 2, 3.
        temp.File("t.json", """
            { "table": "select", "columns": [ { "name": "order", "type": "TEXT" }, { "name": "data", "type": "BLOB" } ],
              "rows": [ [null, "AQID"], // a comment
              ] }
            """);
        string db = temp.File("c.db", ConfigDatabaseBuilder.BuildDatabase(TableSourceReader.ReadFolder(temp.Path)));

        using var connection = new ConfigConnection(db);
        Assert.Null(connection.ExecuteScalar<string>("select \"order\" from \"select\""));
        Assert.Equal(new byte[] { 1, 2, 3 }, connection.ExecuteScalar<byte[]>("select data from \"select\""));
    }

    /// <summary>
    /// The cases move from names to cells: unusable table names, a column name that would break out
    /// of its quotes, no columns, names equal but for case, an unknown type, two primary keys, a
    /// row longer than its columns, values that do not fit their type, and a root that is not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("""{ "table": "a; drop table b", "columns": [ { "name": "x" } ], "rows": [] }""")]
    [InlineData("""{ "table": "1a", "columns": [ { "name": "x" } ], "rows": [] }""")]
    [InlineData("""{ "table": "sqlite_x", "columns": [ { "name": "x" } ], "rows": [] }""")]
    [InlineData("""{ "table": "a", "columns": [ { "name": "x\" text, y" } ], "rows": [] }""")]
    [InlineData("""{ "table": "a", "columns": [], "rows": [] }""")]
    [InlineData("""{ "table": "a", "columns": [ { "name": "x" }, { "name": "X" } ], "rows": [] }""")]
    [InlineData("""{ "table": "a", "columns": [ { "name": "x", "type": "VARCHAR" } ], "rows": [] }""")]
    [InlineData("""{ "table": "a", "columns": [ { "name": "x", "primaryKey": true }, { "name": "y", "primaryKey": true } ], "rows": [] }""")]
    [InlineData("""{ "table": "a", "columns": [ { "name": "x" } ], "rows": [ [1, 2] ] }""")]
    [InlineData("""{ "table": "a", "columns": [ { "name": "x", "type": "INTEGER" } ], "rows": [ [1.5] ] }""")]
    [InlineData("""{ "table": "a", "columns": [ { "name": "x", "type": "TEXT" } ], "rows": [ [3] ] }""")]
    [InlineData("""{ "table": "a", "columns": [ { "name": "x", "type": "BLOB" } ], "rows": [ ["not base64!"] ] }""")]
    [InlineData("""{ "table": "a", "columns": [ { "name": "x", "type": "TEXT" } ], "rows": [ [{ "nested": 1 }] ] }""")]
    [InlineData("""[1, 2]""")]
    public void BadSourcesFailNamingTheFile(string json)
    {
        using var temp = new TempFolder();
        string file = temp.File("bad.json", json);

        var ex = Assert.Throws<TableSourceException>(() => TableSourceReader.ReadFolder(temp.Path));

        // The message has to hold the file's full path, so that an author with a folder of sources
        // can find the bad one.
        Assert.Contains(file, ex.Message);
    }

    [Fact]
    public void ATableDefinedInTwoFilesFails()
    {
        using var temp = new TempFolder();
        temp.File("a.json", """{ "table": "t", "columns": [ { "name": "x" } ], "rows": [] }""");
        // SQLite ignores case in table names, so "t" and "T" would be the same table and must
        // clash.
        temp.File("b.json", """{ "table": "T", "columns": [ { "name": "x" } ], "rows": [] }""");

        Assert.Throws<TableSourceException>(() => TableSourceReader.ReadFolder(temp.Path));
    }

    [Fact]
    public void TheCommandWritesTheEntryAndTheDatabase()
    {
        using var temp = new TempFolder();
        var output = new StringWriter();
        // ANSI codes are switched off so the captured output is plain text that Contains can
        // search.
        IAnsiConsole console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output), Ansi = AnsiSupport.No });
        string outFolder = Path.Combine(temp.Path, "out");
        string db = Path.Combine(temp.Path, "plain.db");

        int code = TablesCommand.Run(new[] { "--in", RepositoryPaths.Of("content", "tables"), "--out", outFolder, "--db", db }, console);

        Assert.Equal(0, code);
        byte[] entry = File.ReadAllBytes(Path.Combine(outFolder, "Config"));
        // The entry must be the packed form of the very database that --db writes, byte for byte.
        Assert.Equal(File.ReadAllBytes(db), ZipUtils.Decompress(entry));
        // The printed line is name, MD5 and length joined by "|"; hash and length are those of the
        // packed entry, not of the database inside it.
        Assert.Contains("Config|" + MD5Utils.MD5ByteFile(entry) + "|" + entry.Length, output.ToString());
    }
}
