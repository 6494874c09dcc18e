namespace Velk.TestSupport;

/// <summary>
/// The repository a test or benchmark runs from, and the builds in it, found from the running
/// assembly's folder (the first folder above it holding the solution file).
/// </summary>
public static class RepositoryPaths
{
    public const string SolutionFile = "Morvel.slnx";

    /// <summary>The build configuration these paths name, the one this helper itself was built in.</summary>
#if DEBUG
    public const string Configuration = "Debug";
#else
    public const string Configuration = "Release";
#endif

    public const string TargetFramework = "net10.0";

    private static readonly Lazy<string> root = new(FindRoot);

    /// <summary>The folder holding <see cref="SolutionFile"/>.</summary>
    public static string Root => root.Value;

    /// <summary>A path under the repository root, given by its parts ("content", "packaged").</summary>
    public static string Of(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The output folder of a project of the repository: <c>project/bin/Configuration/net10.0</c>.</summary>
    public static string BuildFolder(string projectFolder) =>
        Path.Combine(Root, projectFolder, "bin", Configuration, TargetFramework);

    /// <summary>A file of a project's output: <c>project/bin/Configuration/net10.0/name.ext</c>.</summary>
    public static string Built(string projectFolder, string assemblyName, string extension = ".dll") =>
        Path.Combine(BuildFolder(projectFolder), assemblyName + extension);

    /// <summary>The built executable's folder, with the demo content the build published beside it.</summary>
    public static string DesktopFolder => BuildFolder("src/Desktop");

    /// <summary>The built executable.</summary>
    public static string Executable => Built("src/Desktop", "Morvel");

    /// <summary>The demo game's built assembly.</summary>
    public static string GameAssembly => Built("src/Game", "HotFix_Morvel");

    public static string GameSymbols => Built("src/Game", "HotFix_Morvel", ".pdb");

    /// <summary>The interpreter tests' small game-like assembly.</summary>
    public static string FixtureAssembly => Built("tests/HotFix.Fixture", "HotFix_Fixture");

    public static string FixtureSymbols => Built("tests/HotFix.Fixture", "HotFix_Fixture", ".pdb");

    /// <summary>The demo content's sources.</summary>
    public static string Content => Of("content");

    /// <summary>The demo content's packaged resources (the start scene, the update screen's texts).</summary>
    public static string PackagedContent => Of("content", "packaged");

    private static string FindRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile)))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"The repository root ({SolutionFile}) is not above {AppContext.BaseDirectory}");
    }
}
