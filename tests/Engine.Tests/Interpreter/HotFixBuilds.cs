namespace Velk.Engine.Tests.Interpreter;

/// <summary>The built bytes of an assembly of this repository, found from the test's own folder.</summary>
internal static class HotFixBuilds
{
#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    public static string Path(string projectFolder, string assemblyName, string extension = ".dll")
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Morvel.slnx")))
                return System.IO.Path.Combine(dir.FullName, projectFolder, "bin", Configuration, "net10.0", assemblyName + extension);
        }
        throw new DirectoryNotFoundException("The repository root (Morvel.slnx) is not above " + AppContext.BaseDirectory);
    }

    public static byte[] FixtureAssembly => File.ReadAllBytes(Path("tests/HotFix.Fixture", "HotFix_Fixture"));

    public static byte[] FixtureSymbols => File.ReadAllBytes(Path("tests/HotFix.Fixture", "HotFix_Fixture", ".pdb"));
}
