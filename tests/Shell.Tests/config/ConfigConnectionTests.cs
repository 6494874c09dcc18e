/*
 * Checks the read-only SQLite connection for configuration tables and how its result rows become
 * objects. A type's mapping lists its settable members, base class first, and a query fills them
 * by column position, not by name. Most tests write a small item database to a file, open a
 * ConfigConnection on it and query it as ItemRow or ItemValue. The host gives each test its own
 * row factory, which creates the row objects.
 */
using Microsoft.Data.Sqlite;

namespace Velk.Shell.Tests.Config;

public sealed class ConfigConnectionTests : IDisposable
{
    // The row factory and the domain hooks are a world's: each test has a fresh one.
    private readonly Velk.Engine.HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public enum Rarity
    {
        Common = 0,
        Rare = 2,
    }

    public class BaseRow
    {
        [ConfigPrimaryKey]
        public int id { get; set; }
    }

    /// <summary>
    /// Shows which members become columns. The ignored property, the one without a setter and the
    /// indexer are all left out, which leaves eight columns in the order of the item table. Moving
    /// a property here would shift the values read by "select *".
    /// </summary>
    [ConfigTable("item")]
    public class ItemRow : BaseRow
    {
        public string? name { get; set; }

        [ConfigColumn("price_value")]
        public double price { get; set; }

        [ConfigIgnore]
        public int cached { get; set; }

        public Rarity rarity { get; set; }

        public long? stock { get; set; }

        public bool tradable { get; set; }

        public DateTime added { get; set; }

        public byte[]? icon { get; set; }

        public int ReadOnlyValue => 3;

        public int this[int i]
        {
            get => i;
            set { }
        }
    }

    public class VirtualBase
    {
        public virtual int first { get; set; }

        public string second { get; set; } = "";
    }

    /// <summary>
    /// Overrides one base property and hides another with a different type, to show that neither
    /// moves in the column order.
    /// </summary>
    public class Overriding : VirtualBase
    {
        public int third { get; set; }

        public override int first { get; set; }

        public new int second { get; set; }
    }

    [Fact]
    public void OverridesAndHidingMembersKeepTheBasePosition()
    {
        ConfigTableMapping mapping = ConfigConnection.MappingOf(typeof(Overriding));

        Assert.Equal(new[] { "first", "second", "third" }, mapping.ColumnNames);
        // The hiding int property takes the place of the base's string property, so position 1 has
        // the derived type and "second" is listed once.
        Assert.Equal(typeof(int), mapping.Columns[1].MemberType);
        // Without attributes there is no primary key, and the table name is the type's name.
        Assert.Null(mapping.PK);
        Assert.Equal("Overriding", mapping.TableName);
    }

    /// <summary>
    /// The columns stand in the order of ItemRow's mapped members. The rows cover nulls, a blob,
    /// and an enum stored both as a number and, in the third row, as the text 'Rare', which SQLite
    /// keeps as text even in an integer column.
    /// </summary>
    private static ConfigTestDatabase ItemDatabase() => new(
        "create table item (id integer primary key, name text, price_value real, rarity integer, stock integer, tradable integer, added text, icon blob)",
        "insert into item values (1, 'Sword', 9.5, 2, null, 1, '2024-05-01 13:45:10', x'0102')",
        "insert into item values (2, 'Shield', 4.25, 0, 7, 0, '2023-01-02 03:04:05', null)",
        "insert into item values (3, null, 0, 'Rare', 0, 0, '2020-01-01 00:00:00', null)");

    [Fact]
    public void MappingListsSettableMembersBaseFirstInDeclarationOrder()
    {
        ConfigTableMapping mapping = ConfigConnection.MappingOf(typeof(ItemRow));

        Assert.Equal("item", mapping.TableName);
        Assert.Equal("id", mapping.PK!.Name);
        // The id from the base class comes first, and the price appears under its attribute's name
        // rather than the property's.
        Assert.Equal(new[] { "id", "name", "price_value", "rarity", "stock", "tradable", "added", "icon" }, mapping.ColumnNames);
    }

    [Fact]
    public void RowsMapToMembersByPosition()
    {
        using var db = ItemDatabase();
        using var connection = new ConfigConnection(db.Path_);

        List<ItemRow> rows = connection.CreateCommand("select * from item order by id").ExecuteQuery<ItemRow>();

        Assert.Equal(3, rows.Count);
        ItemRow sword = rows[0];
        // Here rarity 2 becomes Rare, a null stock stays null in the nullable member, and the
        // integer 1 becomes true.
        Assert.Equal((1, "Sword", 9.5, Rarity.Rare, (long?)null, true), (sword.id, sword.name, sword.price, sword.rarity, sword.stock, sword.tradable));
        Assert.Equal(new DateTime(2024, 5, 1, 13, 45, 10), sword.added);
        Assert.Equal(new byte[] { 1, 2 }, sword.icon);
        Assert.Equal((7L, false, (byte[]?)null), (rows[1].stock, rows[1].tradable, rows[1].icon));
        Assert.Null(rows[2].name);
        Assert.Equal(Rarity.Rare, rows[2].rarity); // an enum stored by name
        // An ignored member is not filled and keeps its default.
        Assert.Equal(0, sword.cached);
    }

    /// <summary>
    /// Has no column attributes, yet price still receives price_value, because the third selected
    /// column goes to the third member.
    /// </summary>
    public struct ItemValue
    {
        public int id { get; set; }

        public string? name { get; set; }

        public double price { get; set; }

        public Rarity rarity { get; set; }

        public long? stock { get; set; }
    }

    [Fact]
    public void StructRowsMapLikeClassRows()
    {
        using var db = ItemDatabase();
        using var connection = new ConfigConnection(db.Path_);
        // Names five columns because ItemValue has just five members. They are also the first five
        // of ItemRow, so one query serves both types.
        const string sql = "select id, name, price_value, rarity, stock from item order by id";

        List<ItemValue> values = connection.Query<ItemValue>(sql);
        List<ItemRow> rows = connection.Query<ItemRow>(sql);

        Assert.Equal(
            rows.Select(r => (r.id, r.name, r.price, r.rarity, r.stock)),
            values.Select(v => (v.id, v.name, v.price, v.rarity, v.stock)));
        // With a nullable type, a stored null comes back as null, while a plain value is wrapped.
        Assert.Equal((long?)null, connection.ExecuteScalar<long?>("select stock from item where id = 1"));
        Assert.Equal((long?)7, connection.ExecuteScalar<long?>("select stock from item where id = 2"));
    }

    [Fact]
    public void ColumnsAreMatchedByPositionNotByName()
    {
        using var db = ItemDatabase();
        using var connection = new ConfigConnection(db.Path_);

        ItemRow row = connection.CreateCommand("select 40 + id as whatever, 'x' || name from item where id = ?", 1).ExecuteQueryFirstOrDefault<ItemRow>()!;

        // For id 1 the first column gives 40 + 1 = 41 and goes to id although it is called
        // "whatever". The query returns only two columns, so price and the members after it keep
        // their defaults.
        Assert.Equal((41, "xSword", 0.0), (row.id, row.name, row.price));
    }

    [Fact]
    public void ArgumentsAreBoundNeverPasted()
    {
        using var db = ItemDatabase();
        using var connection = new ConfigConnection(db.Path_);

        // The quotes and the "or" are part of the value being compared, so no name matches. Pasted
        // into the SQL, the same text would have returned every row.
        List<ItemRow> none = connection.Query<ItemRow>("select * from item where name = ?", "Sword' or '1'='1");
        long shields = connection.ExecuteScalar<long>("select count(*) from item where name = ? and price_value < ?", "Shield", 5.0);

        Assert.Empty(none);
        Assert.Equal(1, shields);
        // A placeholder without an argument is refused with an exception when the query runs, not
        // treated as null.
        Assert.Throws<ArgumentException>(() => connection.CreateCommand("select * from item where id = ?").ExecuteQuery<ItemRow>());
    }

    [Fact]
    public void FirstRowIsNullWithoutRowsAndErrorsRaise()
    {
        using var db = ItemDatabase();
        using var connection = new ConfigConnection(db.Path_);

        // No matching row gives null from both the generic and the runtime type form, while a
        // failing statement raises an exception.
        Assert.Null(connection.CreateCommand("select * from item where id = ?", 99).ExecuteQueryFirstOrDefault<ItemRow>());
        Assert.Null(connection.CreateCommand("select * from item where id = ?", 99).ExecuteQueryFirstOrDefault(typeof(ItemRow)));
        Assert.Throws<SqliteException>(() => connection.CreateCommand("select * from no_such_table").ExecuteQuery<ItemRow>());
    }

    [Fact]
    public void ScalarsAndRuntimeTypes()
    {
        using var db = ItemDatabase();
        using var connection = new ConfigConnection(db.Path_);

        // The item table is the only schema entry, since an integer primary key needs no index of
        // its own.
        Assert.Equal(1, connection.ExecuteScalar<int>("select count(*) from sqlite_master"));
        Assert.Equal("Shield", connection.ExecuteScalar<string>("select name from item where id = ?", 2L));
        // Without a row the scalar is the type's default, so for an int a missing row looks the
        // same as a stored 0.
        Assert.Equal(0, connection.ExecuteScalar<int>("select id from item where id = 99"));
        List<object> rows = connection.CreateCommand("select * from item").ExecuteQuery(typeof(ItemRow));
        Assert.All(rows, r => Assert.IsType<ItemRow>(r));
    }

    [Fact]
    public void RowsAreCreatedThroughTheRowFactory()
    {
        using var db = ItemDatabase();
        using var connection = new ConfigConnection(db.Path_);
        var asked = new List<Type>();
        // Wraps the built-in creation, noting each requested type before passing it on. The hook
        // belongs to the test's world, so it needs no resetting.
        ConfigRowFactory.Create = type =>
        {
            asked.Add(type);
            return ConfigRowFactory.CreateNative(type);
        };
        connection.Query<ItemRow>("select * from item");

        // The factory is asked once for each of the three rows, not once per query.
        Assert.Equal(new[] { typeof(ItemRow), typeof(ItemRow), typeof(ItemRow) }, asked);
    }

    [Fact]
    public void TheConnectionIsReadOnlyAndReleasesTheFile()
    {
        using var db = ItemDatabase();
        using (var connection = new ConfigConnection(db.Path_))
        {
            var ex = Assert.Throws<SqliteException>(() => connection.ExecuteScalar<int>("delete from item"));
            // Spaces are removed first, so that both "readonly" and "read only" in the message
            // would match.
            Assert.Contains("readonly", ex.Message.Replace(" ", ""), StringComparison.OrdinalIgnoreCase);
        }

        // Runs after the inner block has disposed the connection. Where an open file cannot be
        // deleted, this would fail if the connection still held it.
        File.Delete(db.Path_);
        // Opening a missing file must fail in the constructor and must not leave a new, empty
        // database behind.
        Assert.Throws<SqliteException>(() => new ConfigConnection(db.Path_));
        Assert.False(File.Exists(db.Path_));
    }
}
