/*
 * Performs one real publish in the constructor and holds its inputs, settings and result for tests
 * to read. The built game assembly and its symbols are copied into a temp folder, which also
 * receives the keys and the output, and then the publisher runs once. A missing build or a failed
 * publish therefore surfaces as an exception from the constructor. The path and list helpers
 * resolve a platform name against the folders named by the result, so they are usable only until
 * Dispose.
 */
using Velk.Tools.Publish;

namespace Velk.Tools.Tests.Publish;

/// <summary>One publish of the repository's own content and the real game build, into a temp folder with its own keys.</summary>
public sealed class PublishedDemo : IDisposable
{
    private readonly TempFolder folder = new();

    public PublishedDemo()
    {
        string built = RepositoryPaths.GameAssembly;
        // A copy, so the signature written beside the assembly stays in the temp folder.
        AssemblyPath = Path.Combine(folder.Path, "game", "HotFix_Morvel.dll");
        SymbolsPath = Path.ChangeExtension(AssemblyPath, ".pdb");
        // File.Copy does not create missing folders, so this has to come before the copies.
        Directory.CreateDirectory(Path.GetDirectoryName(AssemblyPath)!);
        File.Copy(built, AssemblyPath);
        File.Copy(Path.ChangeExtension(built, ".pdb"), SymbolsPath);
        KeysFolder = Path.Combine(folder.Path, "keys");
        OutputFolder = Path.Combine(folder.Path, "out");
        Inputs = new PublishInputs(RepositoryPaths.Of("content"), AssemblyPath, SymbolsPath, KeysFolder, OutputFolder);
        Release = ReleaseSettings.Load(RepositoryPaths.Of("content", ReleaseSettings.FileName));
        Result = new ContentPublisher(Inputs).Publish();
    }

    public string AssemblyPath { get; }

    public string SymbolsPath { get; }

    public string KeysFolder { get; }

    public string OutputFolder { get; }

    public PublishInputs Inputs { get; }

    public ReleaseSettings Release { get; }

    public PublishResult Result { get; }

    public string Packaged(string platform) => Path.Combine(Result.PackagedFolder, platform);

    public string Remote(string platform) => Path.Combine(Result.RemoteFolder, platform);

    public ABResInfo PackagedList(string platform) => new(File.ReadAllText(Path.Combine(Packaged(platform), AppSetting.ABFiles)), isStreaming: true);

    public ABResInfo RemoteList(string platform) => new(File.ReadAllText(Path.Combine(Remote(platform), AppSetting.ABFiles)), isStreaming: false);

    public void Dispose() => folder.Dispose();
}
