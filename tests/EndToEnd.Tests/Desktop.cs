namespace Velk.EndToEnd.Tests;

/// <summary>The built executable and the demo content the build published beside it.</summary>
internal static class Desktop
{
    public const string Platform = "Android";

    public static string Folder => RepositoryPaths.DesktopFolder;

    public static string Executable => Path.Combine(Folder, "Morvel.dll");

    /// <summary>What the in-process dev server serves: "versions.json" and one folder per platform.</summary>
    public static string RemoteFolder => Path.Combine(Folder, "remote");

    public static string RemoteResources => Path.Combine(RemoteFolder, Platform);

    public static string PackagedResources => Path.Combine(Folder, "packaged", Platform);

    public static ABResInfo PackagedList() => ResourceLists.Read(Path.Combine(PackagedResources, "ABFiles.txt"), isStreaming: true);

    public static ABResInfo RemoteList() => ResourceLists.Read(Path.Combine(RemoteResources, "ABFiles.txt"));
}
