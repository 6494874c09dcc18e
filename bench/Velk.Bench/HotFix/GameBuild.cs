namespace Velk.Bench.HotFix;

/// <summary>The built game assembly of this repository, found from the benchmark's own folder.</summary>
internal static class GameBuild
{
#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    public static byte[] Bytes()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Morvel.slnx")))
                return File.ReadAllBytes(Path.Combine(dir.FullName, "src", "Game", "bin", Configuration, "net10.0", AppSetting.HotFixName + ".dll"));
        }
        throw new DirectoryNotFoundException("The repository root (Morvel.slnx) is not above " + AppContext.BaseDirectory);
    }
}
