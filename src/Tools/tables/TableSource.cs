using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velk.Tools.Tables;

/// <summary>One table as written in content/tables/*.json.</summary>
public sealed class TableSource
{
    [JsonPropertyName("table")]
    public string Table { get; set; } = string.Empty;

    [JsonPropertyName("columns")]
    public List<TableColumn> Columns { get; set; } = new();

    [JsonPropertyName("rows")]
    public List<JsonElement[]> Rows { get; set; } = new();

    /// <summary>The file it was read from, for error messages.</summary>
    [JsonIgnore]
    public string SourceFile { get; set; } = string.Empty;
}
