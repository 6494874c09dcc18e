using System.Runtime.CompilerServices;

namespace Velk.Engine;

/// <summary>
/// Remembers where a loaded asset came from, so a template written from live objects can refer
/// to it again by bundle and name (or packaged path) instead of losing the reference.
/// </summary>
public static class AssetOrigins
{
    private static readonly ConditionalWeakTable<EngineObject, AssetReference> Origins = new();

    public static void Record(EngineObject asset, AssetReference origin) => Origins.AddOrUpdate(asset, origin);

    public static AssetReference? Of(EngineObject asset) => Origins.TryGetValue(asset, out AssetReference? origin) ? origin : null;
}
