namespace Velk.Tools.Publish;

/// <summary>
/// Where the game assembly travels. The host asks for the text asset "HotFix_Morvel" (and
/// "HotFix_Morvel_pdb", "HotFix_Morvel_sig") of the bundle "Data/HotFix/" + asset name +
/// ".bytes"; the main bundle also carries the symbol file and the signature, so a host that
/// reads all three from it works as well.
/// </summary>
public static class HotFixBundles
{
    public const string AssemblyAsset = AppSetting.HotFixName;
    public const string SymbolsAsset = AppSetting.HotFixName + "_pdb";
    public const string SignatureAsset = AppSetting.HotFixName + "_sig";

    /// <summary>"data/hotfix/hotfix_morvel.bytes.bundle": assembly, symbols and signature.</summary>
    public static string MainBundle => BundleOf(AssemblyAsset);

    public static string SymbolsBundle => BundleOf(SymbolsAsset);

    public static string SignatureBundle => BundleOf(SignatureAsset);

    /// <summary>The resource list name of the bundle the host asks for <paramref name="asset"/>.</summary>
    public static string BundleOf(string asset) => (FolderOf(asset) + AppSetting.ExtName).ToLowerInvariant();

    /// <summary>The files to add below content/bundles/ for the build: (path in a bundle folder, source).</summary>
    public static IEnumerable<(string RelativePath, string Source)> Files(string assembly, string symbols, string signature)
    {
        yield return (FolderOf(AssemblyAsset) + "/" + AssemblyAsset + ".dll", assembly);
        yield return (FolderOf(AssemblyAsset) + "/" + SymbolsAsset + ".pdb", symbols);
        yield return (FolderOf(AssemblyAsset) + "/" + SignatureAsset + ".sig", signature);
        yield return (FolderOf(SymbolsAsset) + "/" + SymbolsAsset + ".pdb", symbols);
        yield return (FolderOf(SignatureAsset) + "/" + SignatureAsset + ".sig", signature);
    }

    private static string FolderOf(string asset) => AppSetting.HoxFixBundleDir + asset + ".bytes";
}
