namespace Velk.Engine;

/// <summary>
/// The current world's read-only resources shipped beside the executable
/// (<see cref="PackagedResourceFolder"/>, which says where each type is read from; the host
/// points its world at the folder: <see cref="World.Packaged"/>). Safe on any thread that has the
/// world current.
/// </summary>
public static class PackagedResources
{
    /// <summary>The packaged folder.</summary>
    public static string Root => World.Running.Packaged.Root;

    public static T? Load<T>(string path) where T : EngineObject => World.Running.Packaged.Load<T>(path);

    /// <summary>Loads the resource at <paramref name="path"/> as <paramref name="type"/>; null when there is none.</summary>
    public static EngineObject? Load(string path, Type type) => World.Running.Packaged.Load(path, type);

    /// <summary>
    /// Unloads what nothing uses any more: the cache lets go of every loaded resource, so those
    /// no scene object or caller still holds are freed; a later load reads them again.
    /// </summary>
    public static void UnloadUnusedAssets() => World.Running.Packaged.UnloadUnusedAssets();

    /// <summary>How many loaded resources the cache holds.</summary>
    public static int CachedCount => World.Running.Packaged.CachedCount;

    /// <summary>Forgets cached resources (after the folder's files changed).</summary>
    public static void ClearCache() => World.Running.Packaged.ClearCache();
}
