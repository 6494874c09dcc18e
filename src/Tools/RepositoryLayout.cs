namespace Velk.Tools;

/// <summary>
/// Where the commands find their defaults when run inside the repository: its root (the folder
/// holding the solution file, looked for from the working folder up), the game's builds and
/// the development keys.
/// </summary>
public static class RepositoryLayout
{
    public const string SolutionFile = "Morvel.slnx";

    /// <summary>The repository root at or above <paramref name="start"/>, or null outside one.</summary>
    public static string? FindRoot(string start)
    {
        for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile)))
                return dir.FullName;
        }
        return null;
    }

    /// <summary>The game assembly's Release and Debug builds that exist, in that order.</summary>
    public static IEnumerable<string> GameBuilds(string root) =>
        new[] { "Release", "Debug" }
            .Select(c => Path.Combine(root, "src", "Game", "bin", c, "net10.0", AppSetting.HotFixName + ".dll"))
            .Where(File.Exists);

    public static string KeysFolder(string root) => Path.Combine(root, "keys");
}
