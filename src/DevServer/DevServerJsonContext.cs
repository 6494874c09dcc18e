using System.Text.Json.Serialization;

namespace Velk.DevServer;

/// <summary>
/// The served version records and the version reply, read and written by code generated at build
/// time: the built-in server answers the start's first request, which would otherwise wait for a
/// reflection reader and writer to be built and compiled.
/// </summary>
[JsonSerializable(typeof(VersionInfo))]
[JsonSerializable(typeof(List<VersionInfo>))]
public sealed partial class DevServerJsonContext : JsonSerializerContext
{
}
