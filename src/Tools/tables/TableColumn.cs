using System.Text.Json.Serialization;

namespace Velk.Tools.Tables;

/// <summary>One column of a table source: its name, SQLite type and whether it is the primary key.</summary>
public sealed class TableColumn
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    /// <summary>INTEGER, REAL, TEXT or BLOB (BLOB cells are base64 text).</summary>
    [JsonPropertyName("type")]
    public string Type { get; set; } = "TEXT";

    [JsonPropertyName("primaryKey")]
    public bool PrimaryKey { get; set; }
}
