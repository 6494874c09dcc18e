using System.Text.Json.Serialization;

namespace ZELSDK.CashData;

/// <summary>The cached SDK data's reader, generated at build time (the SDK reads it at every start); its values are fields.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(CashData))]
public sealed partial class CashDataJsonContext : JsonSerializerContext
{
}
