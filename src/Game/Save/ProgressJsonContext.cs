using System.Text.Json.Serialization;

namespace HotFix_Morvel.Save;

/// <summary>The progress file's reader and writer, generated at build time rather than built by reflection at every start.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(PlayerProgress))]
public sealed partial class ProgressJsonContext : JsonSerializerContext
{
}
