namespace Velk.Desktop;

/// <summary>
/// The development mode's "../Product/": the game assembly the shell loads unsigned from
/// ILR/, and the bundles of AssetBundles/, both relative to the working folder as in the
/// engine's editor. A developer's own layout beside the working folder wins; otherwise the
/// build's copy beside the executable's folder is used by working in the executable's folder.
/// </summary>
public static class EditorProduct
{
    public const string FolderName = "Product";

    /// <summary>Where the build lays out its copy: the executable's folder's "../Product/".</summary>
    public static string BuiltFolder => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", FolderName));

    /// <summary>Chooses the folder (changing the working folder when the build's copy is used); gives the reason when there is none, or null.</summary>
    public static string? Use()
    {
        string own = Path.GetFullPath(Path.Combine("..", FolderName));
        if (HasAssembly(own))
            return null;
        if (HasAssembly(BuiltFolder))
        {
            Directory.SetCurrentDirectory(AppContext.BaseDirectory);
            return null;
        }
        return $"--editor loads the game from ../{FolderName}/ILR/{AppSetting.HotFixName}.dll, which is in neither {own} nor {BuiltFolder}: "
            + "build the solution (dotnet build Morvel.slnx lays one out) or put your own build there.";
    }

    private static bool HasAssembly(string product) => File.Exists(Path.Combine(product, "ILR", AppSetting.HotFixName + ".dll"));
}
