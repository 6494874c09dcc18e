using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velk.Engine;

/// <summary>
/// The bundle header's reader and writer, generated at build time: every bundle the start opens
/// reads one, and a reflection reader would be built and compiled at run time on every start.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(BundleHeader))]
public sealed partial class BundleJsonContext : JsonSerializerContext
{
}
