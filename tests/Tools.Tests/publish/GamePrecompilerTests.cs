/*
 * Runs the precompiler in a folder that already holds a foreign file and checks that the file is
 * all that remains there.
 */
using Velk.Tools.Publish;

namespace Velk.Tools.Tests.Publish;

/// <summary>The precompiler takes away what it wrote for the compiler, and nothing else.</summary>
public sealed class GamePrecompilerTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void APrecompileLeavesAStrangersFileBesideItsWorkAndNothingOfItsOwn()
    {
        folder.File("stranger.txt", "not the precompiler's");

        (byte[]? image, string? why) = GamePrecompiler.Compile(BuiltAssemblies.Game, "linux-x64", folder.Path);

        Assert.True(image is not null, why);
        Assert.Equal("not the precompiler's", File.ReadAllText(Path.Combine(folder.Path, "stranger.txt")));
        // The listing includes folders as well as files, so a leftover empty work folder would
        // also fail the test.
        Assert.Equal([Path.Combine(folder.Path, "stranger.txt")], Directory.EnumerateFileSystemEntries(folder.Path));
    }
}
