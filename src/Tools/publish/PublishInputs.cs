namespace Velk.Tools.Publish;

/// <summary>What a publish reads and where it writes.</summary>
/// <param name="ContentRoot">The content folder (bundles/, tables/, packaged/, release.json).</param>
/// <param name="AssemblyPath">The built game assembly, HotFix_Morvel.dll.</param>
/// <param name="SymbolsPath">Its symbol file, HotFix_Morvel.pdb.</param>
/// <param name="KeysFolder">Where the development key pair of <c>velk-res sign</c> lives (made on first use).</param>
/// <param name="OutputFolder">Receives packaged/, remote/ and the public key file.</param>
public sealed record PublishInputs(string ContentRoot, string AssemblyPath, string SymbolsPath, string KeysFolder, string OutputFolder);
