/*
 * Checks how ConfigUtils turns a row of text cells into a typed object. Tests feed the shared Row,
 * or a changed copy of it, to ToObject or ReadValue and compare the filled fields, while others
 * call the cell parsers directly. Cells match fields by position, so Record and Row have to be
 * kept in step. The domain hook and the cached field tables are reached through static members,
 * and the HeadlessHost built for each test gives it a world of its own.
 */
namespace Velk.Shell.Tests.Config;

public sealed class ConfigUtilsTests : IDisposable
{
    // The row factory and the domain hooks are a world's: each test has a fresh one.
    private readonly Velk.Engine.HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Declaration order is the column order: twelve fields for the twelve cells of Row. Moving or
    /// inserting a field shifts the cells after it and the indexes used in the tests below.
    /// </summary>
    public class Record
    {
        public int id;
        public string name = "";
        public int[] costs = Array.Empty<int>();
        public List<int[]> rewards = new();
        public List<List<int[]>> stages = new();
        public string[] tags = Array.Empty<string>();
        public bool enabled;
        public float scale;
        public long big;
        /// <summary>
        /// Starts at 7 so that the 0 expected later can only come from the mapper writing a
        /// default; the cell itself holds "3".
        /// </summary>
        public ushort unsupported = 7;
        public Lang? title;
        public DateTime opens;
    }

    /// <summary>
    /// Has no parameterless constructor, so an instance can only be made by passing the cell text
    /// as the key.
    /// </summary>
    public class Lang
    {
        public Lang(string key)
        {
            Key = key;
        }

        public string Key { get; }
    }

    public class WithStatics
    {
        public int first;
        public static int shared;
        public string middle = "";
        public static string? label;
        public int last;
    }

    /// <summary>
    /// Three separators nest in the cells: "1_2;3#4_5;6" splits at # into two lists, at ; into
    /// arrays and at _ into numbers, giving {1,2},{3} and {4,5},{6}.
    /// </summary>
    private static readonly string[] Row =
    {
        "12", "Sword", "1;2;3", "1_2;3", "1_2;3#4_5;6", "a;;b", "True", "1.5", "9000000000", "3", "title_key", "2024-05-01 13:45:10",
    };

    [Fact]
    public void ARowFillsTheFieldsInOrder()
    {
        Record r = ConfigUtils.ToObject<Record>(Row);

        Assert.Equal((12, "Sword", true, 1.5f, 9000000000L), (r.id, r.name, r.enabled, r.scale, r.big));
        Assert.Equal(new[] { 1, 2, 3 }, r.costs);
        Assert.Equal(new[] { new[] { 1, 2 }, new[] { 3 } }, r.rewards);
        Assert.Equal(new[] { new List<int[]> { new[] { 1, 2 }, new[] { 3 } }, new List<int[]> { new[] { 4, 5 }, new[] { 6 } } }, r.stages);
        Assert.Equal(new[] { "a", "", "b" }, r.tags);
        Assert.Equal(new DateTime(2024, 5, 1, 13, 45, 10), r.opens);
    }

    [Fact]
    public void UnsupportedTypesTakeTheirDefaultAndLangIsNullWithoutADomain()
    {
        Record r = ConfigUtils.ToObject<Record>(Row);

        Assert.Equal(0, r.unsupported);
        Assert.Null(r.title);
    }

    [Fact]
    public void WithADomainALangFieldIsBuiltFromItsCell()
    {
        var made = new List<(string Name, int Args)>();
        // The hook stands in for the interpreter: it records each request and builds the object
        // itself, so a plain object can serve as the domain.
        ConfigUtils.CreateInDomain = (domain, name, args) =>
        {
            made.Add((name, args.Length));
            return name == typeof(Lang).FullName ? new Lang((string)args[0]!) : new Record();
        };
        var r = (Record)ConfigUtils.ReadValue(typeof(Record), Row, new object(), isEditor: false);

        Assert.Equal("title_key", r.title!.Key);
        // The order matters: the row is created first with no arguments, then the Lang with its
        // cell as the one argument.
        Assert.Equal(new[] { (typeof(Record).FullName!, 0), (typeof(Lang).FullName!, 1) }, made);
    }

    /// <summary>
    /// The first number is the cell index: 0 is id, 2 is costs, 6 is enabled.
    /// </summary>
    [Theory]
    [InlineData(0, "")]      // an empty Int32 cell
    [InlineData(0, "1.5")]
    [InlineData(2, "1;x")]   // one bad piece fails the whole array
    [InlineData(6, "yes")]
    public void BadCellsFail(int cell, string text)
    {
        // Row is static and shared between tests, so the bad cell goes into a copy.
        string[] row = (string[])Row.Clone();
        row[cell] = text;

        Assert.ThrowsAny<FormatException>(() => ConfigUtils.ToObject<Record>(row));
    }

    [Fact]
    public void AShortRowFailsWithAnIndexError()
    {
        // Five cells end at stages, so reading index 5 for tags runs off the array.
        Assert.Throws<IndexOutOfRangeException>(() => ConfigUtils.ToObject<Record>(Row[..5]));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("5", 1)]
    [InlineData("1;;2", 3)]
    public void ArrayPieces(string cell, int count)
    {
        // An empty cell gives no pieces, yet an empty piece between two separators is kept, so
        // "1;;2" counts three.
        Assert.Equal(count, ConfigUtils.GetArray_string(cell, ';').Length);
    }

    [Fact]
    public void ListCells()
    {
        Assert.Equal(new[] { new[] { 5 } }, ConfigUtils.GetListArray("5"));
        Assert.Empty(ConfigUtils.GetListArray(""));
        Assert.Equal(new[] { 1.5, -2 }, ConfigUtils.GetArray<double>("1.5;-2", ';'));
        Assert.Equal(new[] { true, false }, ConfigUtils.GetArray_bool("true;False", ';'));
    }

    [Fact]
    public void TheFieldTableIsBuiltOncePerType()
    {
        ConfigUtils.ToObject<Record>(Row);
        ObjectMetadata first = ConfigUtils.object_metadata[typeof(Record)];

        ConfigUtils.ToObject<Record>(Row);

        // The same instance after a second call shows that the table was reused; index 2 is costs
        // and index 10 is title.
        Assert.Same(first, ConfigUtils.object_metadata[typeof(Record)]);
        Assert.Equal("Int32[]", first.FieldInfo[2].TypeName);
        Assert.Equal(typeof(Lang).FullName, first.FieldInfo[10].TypeName);
        Assert.True(first.FieldInfo[10].IsLang);
    }

    [Fact]
    public void StaticFieldsTakeTheirCellsInDeclarationOrder()
    {
        // Static fields use up cells too: shared takes index 1 and label index 3, otherwise middle
        // and last would read the wrong cells.
        WithStatics r = ConfigUtils.ToObject<WithStatics>(["1", "2", "three", "four", "5"]);

        Assert.Equal((1, "three", 5), (r.first, r.middle, r.last));
        Assert.Equal((2, "four"), (WithStatics.shared, WithStatics.label));
    }
}
