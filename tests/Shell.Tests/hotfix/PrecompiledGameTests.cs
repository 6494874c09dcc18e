/*
 * Loads the game through a HotFixHost and checks whether its interpreter domain runs a precompiled
 * image or the IL. One test takes the assembly and signature from the published bundle; the other
 * rewrites the built game, embeds bytes under the image's resource name and signs the result.
 * Settings, key and bundle have to be in place before RunLoad, and the domain is read from
 * host.Mgr only after it. Both tests end by calling the game's logger and looking for its stack
 * line among the host's errors.
 */
using Mono.Cecil;
using Velk.Engine;

namespace Velk.Shell.Tests.HotFix;

/// <summary>
/// The game's code precompiled at publish, carried in the signed assembly: on Linux the shell runs
/// the image for its system, anywhere else (and whenever the image does not fit) the IL.
/// </summary>
public sealed class PrecompiledGameTests : IDisposable
{
    private const string PublishedBundle = "data/hotfix/hotfix_morvel.bytes.bundle";

    private readonly HotFixHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBuildsPublishedGameRunsItsImageForThisSystemExceptWhenDebugging(bool debug)
    {
        string bundle = Path.Combine(RepositoryPaths.DesktopFolder, "remote", "Android", PublishedBundle);
        using BundleReader reader = BundleReader.Open(File.ReadAllBytes(bundle));
        byte[] Asset(string name) => reader.Read(reader.Find(name)!.Entry);
        byte[] assembly = Asset(AppSetting.HotFixName);
        // Looks in the assembly itself, so the checks below know whether there was an image to
        // run. With no name for this system the result is false.
        bool hasImage = PrecompiledImage.ThisSystem is { } system && PrecompiledImage.Find(assembly, system) is not null;
        if (debug)
        {
            AppSetting.HotFixDebug = true;
            AppSetting.HotFixDebugPort = 0;
        }
        GameBundles.Put(host.Folder, assembly, Asset(AppSetting.HotFixName + ILRMgr.SignatureAssetSuffix),
            debug ? Asset(AppSetting.HotFixName + "_pdb") : null);
        // The publisher made this bundle's signature, so the key kept beside the desktop files has
        // to be set before the load verifies it.
        HotFixSignature.PublicKeyPem = File.ReadAllText(Path.Combine(RepositoryPaths.DesktopFolder, HotFixSignature.PublicKeyFileName));

        Assert.Null(host.RunLoad());

        InterpreterDomain domain = host.Mgr.appdomain!;
        // Fails both ways: when linux-x64 finds no image in the published assembly, and when
        // another system finds one.
        Assert.Equal(PrecompiledImage.ThisSystem == "linux-x64", hasImage);
        // With debugging on this expects false even where the image exists, so the IL runs.
        Assert.Equal(hasImage && !debug, domain.IsLoadedPrecompiled(AppSetting.HotFixName));
        Assert.True(domain.IsLoadedAsShipped(AppSetting.HotFixName));
        host.Mgr.Invoke("HotFix_Morvel.CLog", "Error", new object?[] { "坏了" });
        // Only the start is compared, because with symbols loaded the line goes on with the source
        // position.
        Assert.Contains(host.Errors, l => l.Message.StartsWith("坏了\nat HotFix_Morvel.CLog.Error(String)", StringComparison.Ordinal));
    }

    public static TheoryData<string> NotTheImage => new() { "not an assembly", "another assembly" };

    [Theory]
    [MemberData(nameof(NotTheImage))]
    public void AnImageThatIsNotTheShippedAssemblyIsLeftAloneAndTheILRuns(string what)
    {
        // A system without an image name has no resource to plant, so the case ends here without
        // checking anything.
        if (PrecompiledImage.ThisSystem is not { } system)
            return;
        using var publisher = new InterpreterDomain();
        ILRHelper.RegisterRedirections(publisher);
        // The rewrite follows the redirections registered on this domain, so they are registered
        // first.
        byte[] shipped = publisher.RewriteForShipping(BuiltAssemblies.Game).Assembly;
        // Any assembly not the game will do for the second case: this test assembly is one.
        byte[] image = what == "not an assembly" ? new byte[] { 0x4D, 0x5A, 1, 2, 3 } : File.ReadAllBytes(typeof(PrecompiledGameTests).Assembly.Location);
        // The resource goes in before signing, since the signature covers the assembly's bytes;
        // adding it afterwards would make the load refuse the game.
        byte[] assembly = WithResource(shipped, PrecompiledImage.ResourceName(system), image);
        GameBundles.Put(host.Folder, assembly, GameBundles.Sign(assembly));

        Assert.Null(host.RunLoad());

        InterpreterDomain domain = host.Mgr.appdomain!;
        // The unusable image costs only itself: the assembly still counts as shipped and is not
        // rewritten at load.
        Assert.True(domain.IsLoadedAsShipped(AppSetting.HotFixName));
        Assert.False(domain.IsLoadedPrecompiled(AppSetting.HotFixName));
        host.Mgr.Invoke("HotFix_Morvel.CLog", "Error", new object?[] { "坏了" });
        Assert.Contains(host.Errors, l => l.Message.StartsWith("坏了\nat HotFix_Morvel.CLog.Error(String)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the module completely, adds the resource and writes to a new stream, so the caller's
    /// array stays as it was.
    /// </summary>
    private static byte[] WithResource(byte[] assembly, string name, byte[] content)
    {
        using ModuleDefinition module = ModuleDefinition.ReadModule(new MemoryStream(assembly), new ReaderParameters(ReadingMode.Immediate) { InMemory = true });
        module.Resources.Add(new EmbeddedResource(name, ManifestResourceAttributes.Private, content));
        using var written = new MemoryStream();
        module.Write(written);
        return written.ToArray();
    }
}
