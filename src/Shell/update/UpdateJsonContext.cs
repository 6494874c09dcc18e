using System.Text.Json.Serialization;

namespace Velk;

/// <summary>
/// The update's JSON types with their readers and writers generated at build time: the start
/// reads the version reply and the version-check texts before anything else, and a reflection
/// reader there would have its accessors built and compiled at run time on every start.
/// </summary>
[JsonSerializable(typeof(VersionInfo))]
[JsonSerializable(typeof(List<VersionInfo>))]
[JsonSerializable(typeof(List<VerLangConfig>))]
public sealed partial class UpdateJsonContext : JsonSerializerContext
{
}
