namespace Velk.TestSupport;

/// <summary>The bytes of the repository's built hot-fix assemblies, read afresh on each use.</summary>
public static class BuiltAssemblies
{
    public static byte[] Game => File.ReadAllBytes(RepositoryPaths.GameAssembly);

    public static byte[] GameSymbols => File.ReadAllBytes(RepositoryPaths.GameSymbols);

    public static byte[] Fixture => File.ReadAllBytes(RepositoryPaths.FixtureAssembly);

    public static byte[] FixtureSymbols => File.ReadAllBytes(RepositoryPaths.FixtureSymbols);
}
