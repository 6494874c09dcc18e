namespace Velk.Tools.Publish;

/// <summary>What a publish reads and where it writes.</summary>
/// <param name="ContentRoot">The content folder (bundles/, tables/, packaged/, release.json).</param>
/// <param name="AssemblyPath">The built game assembly, HotFix_Morvel.dll.</param>
/// <param name="SymbolsPath">Its symbol file, HotFix_Morvel.pdb.</param>
/// <param name="KeysFolder">Where the development key pair of <c>velk-res sign</c> lives (made on first use).</param>
/// <param name="OutputFolder">Receives packaged/, remote/ and the public key file.</param>
public sealed record PublishInputs(string ContentRoot, string AssemblyPath, string SymbolsPath, string KeysFolder, string OutputFolder)
{
    /// <summary>What to do when the content changed but the resource version did not.</summary>
    public VersionBump Bump { get; init; }

    /// <summary>Builds and checks everything and tells what would change, but writes nothing.</summary>
    public bool DryRun { get; init; }

    /// <summary>
    /// The address remote/ is served at, for the resource addresses of the version records;
    /// null keeps them relative ("Android/"), resolved against the version service's address.
    /// </summary>
    public string? ResUrl { get; init; }

    /// <summary>The public key shipped with the executable; null: the one in the output folder.</summary>
    public string? ShippedPublicKey { get; init; }
}
