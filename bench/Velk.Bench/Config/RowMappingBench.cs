/*
 * Compares two ways of turning SQLite rows into objects, with a generated database file as common
 * input. Setup writes the rows and adds up a checksum as it goes, then opens one connection per
 * mapper on that file. Both benchmarks run the same query and pass their list through Check, so a
 * mapper that returns wrong data fails instead of looking fast. Cleanup closes the connections
 * before it deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Dapper;
using Microsoft.Data.Sqlite;
using Velk.Engine;

namespace Velk.Bench.Config;

/// <summary>
/// Reading configuration rows of 8 columns into objects: the shell's positional mapper against
/// Dapper over Microsoft.Data.Sqlite, on the same file and the same query.
/// </summary>
[MemoryDiagnoser]
public class RowMappingBench
{
    // Columns aliased to the member names so Dapper maps them too; the shell maps by position.
    private const string Query = "select id as Id, score as Score, name as Name, weight as Weight, level as Level, tag as Tag, rank as Rank, ratio as Ratio from row8";

    private string folder = string.Empty;
    private HeadlessHost? host;
    private ConfigConnection? shell;
    private SqliteConnection? dapper;
    /// <summary>
    /// Long because the scores alone add up to about 5e12 at 100,000 rows.
    /// </summary>
    private long expectedSum;

    [Params(1000, 100_000)]
    public int Rows { get; set; }

    /// <summary>
    /// The properties stand in the order of the query's columns, which the positional mapper goes
    /// by; Dapper goes by the aliases.
    /// </summary>
    public sealed class Row8
    {
        public int Id { get; set; }
        public long Score { get; set; }
        public string? Name { get; set; }
        public double Weight { get; set; }
        public int Level { get; set; }
        public string? Tag { get; set; }
        public long Rank { get; set; }
        public double Ratio { get; set; }
    }

    [GlobalSetup]
    public void Setup()
    {
        // The shell reads rows in its world.
        host = new HeadlessHost();
        folder = Path.Combine(Path.GetTempPath(), "velk-bench-rows", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "rows.db");
        // Without pooling, disposing the writer really closes the file before the readers open it.
        using (var writer = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            writer.Open();
            using SqliteTransaction tx = writer.BeginTransaction();
            using (SqliteCommand create = writer.CreateCommand())
            {
                create.CommandText = "create table row8 (id integer primary key, score integer, name text, weight real, level integer, tag text, rank integer, ratio real)";
                create.ExecuteNonQuery();
            }
            using SqliteCommand insert = writer.CreateCommand();
            insert.CommandText = "insert into row8 values ($id, $score, $name, $weight, $level, $tag, $rank, $ratio)";
            // The parameters are created once and get new values for each row, so the command is
            // reused.
            SqliteParameter[] p = new[] { "$id", "$score", "$name", "$weight", "$level", "$tag", "$rank", "$ratio" }
                .Select(n => insert.Parameters.Add(new SqliteParameter(n, null)))
                .ToArray();
            // Counting from 1 keeps the ratio's division valid and makes the first ratio exactly
            // 1.0, which Check relies on.
            for (int i = 1; i <= Rows; i++)
            {
                p[0].Value = i;
                p[1].Value = i * 1000L;
                p[2].Value = "item_" + i;
                p[3].Value = i * 0.5;
                p[4].Value = i % 60;
                p[5].Value = (i % 7).ToString();
                p[6].Value = (long)(Rows - i);
                p[7].Value = 1.0 / i;
                insert.ExecuteNonQuery();
                // Adds the four integer columns Check sums up again. With 1000 rows, row 1 gives 1
                // + 1000 + 1 + 999 = 2001.
                expectedSum += i + i * 1000L + (i % 60) + (Rows - i);
            }
            tx.Commit();
        }
        shell = new ConfigConnection(path);
        dapper = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        dapper.Open();
    }

    [Benchmark]
    public List<Row8> PositionalMapper() => Check(shell!.Query<Row8>(Query));

    /// <summary>
    /// Dapper buffers the result into a list by default, and AsList hands back that list without a
    /// copy.
    /// </summary>
    [Benchmark(Baseline = true)]
    public List<Row8> Dapper() => Check(dapper!.Query<Row8>(Query).AsList());

    [GlobalCleanup]
    public void Cleanup()
    {
        // The connections go first because an open database file can block the folder's deletion
        // on some systems.
        shell?.Dispose();
        dapper?.Dispose();
        host?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private List<Row8> Check(List<Row8> rows)
    {
        long sum = 0;
        foreach (Row8 r in rows)
            sum += r.Id + r.Score + r.Level + r.Rank;
        // The count is compared first, so the last and first rows are looked at only when the list
        // has the expected length. Those two tests also expect the rows in id order.
        if (rows.Count != Rows || sum != expectedSum || rows[^1].Name != "item_" + Rows || rows[0].Ratio != 1.0)
            throw new InvalidOperationException("The rows read back are wrong.");
        return rows;
    }
}
