using Mono.Cecil;
using Mono.Cecil.Cil;
using Velk.Engine;

namespace Velk.Tools.Publish;

/// <summary>
/// The game assembly as it ships: its calls of the shell's redirected methods already sent to
/// their handlers, and marked so, before it is signed. A player's machine has no private key to
/// sign a rewrite of its own, so the shell would otherwise read and rewrite it with Cecil at every
/// start; with the marker (trusted only once the signature verified) it loads the bytes as they are.
/// </summary>
public static class ShippedAssembly
{
    /// <summary>Beside the built assembly: the signature of the rewritten bytes, kept while it still verifies.</summary>
    public const string SignatureSuffix = ".shipped" + HotFixSignature.SignatureExtension;

    /// <param name="Assembly">The bytes to ship and sign.</param>
    /// <param name="Symbols">Their symbol file.</param>
    /// <param name="RewrittenSites">Call sites sent to a handler.</param>
    /// <param name="NotRewritten">Why the built bytes ship as they are (not an assembly, say); null when rewritten.</param>
    /// <param name="Precompiled">The systems whose precompiled image the assembly carries.</param>
    /// <param name="NotPrecompiled">Why it carries none (no compiler at hand, say); null when it does or was not asked to.</param>
    public sealed record Result(byte[] Assembly, byte[] Symbols, int RewrittenSites, string? NotRewritten,
        IReadOnlyList<string> Precompiled, string? NotPrecompiled = null);

    /// <param name="assemblyPath">The game assembly as built.</param>
    /// <param name="symbolsPath">Its symbol file.</param>
    /// <param name="precompile">Whether to embed the precompiled images of <see cref="GamePrecompiler.Systems"/>.</param>
    public static Result For(string assemblyPath, string symbolsPath, bool precompile = true)
    {
        byte[] assembly = File.ReadAllBytes(assemblyPath);
        byte[] symbols = File.ReadAllBytes(symbolsPath);
        using var domain = new InterpreterDomain();
        ILRHelper.RegisterRedirections(domain);
        try
        {
            RewrittenAssembly rewritten = domain.RewriteForShipping(assembly, symbols);
            if (!precompile)
                return new Result(rewritten.Assembly, rewritten.Symbols!, rewritten.RewrittenSites, null, []);
            (byte[] withImages, byte[] withImagesSymbols, IReadOnlyList<string> systems, string? why) = WithImages(rewritten.Assembly, rewritten.Symbols!);
            return new Result(withImages, withImagesSymbols, rewritten.RewrittenSites, null, systems, why);
        }
        catch (InterpreterException ex) when (ex.InnerException is not null)
        {
            // Unreadable bytes (or symbols of another build): shipped as built, the shell rewrites them at load.
            return new Result(assembly, symbols, 0, ex.Message, []);
        }
        catch (InterpreterException ex)
        {
            throw new PublishException($"{assemblyPath}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// The rewritten assembly with the image of each system embedded in it, so the one signature of
    /// the shipped bytes covers them all. Each image is compiled from the rewritten bytes (marker
    /// included): what a system runs precompiled is exactly the IL every other system runs.
    /// </summary>
    private static (byte[] Assembly, byte[] Symbols, IReadOnlyList<string> Systems, string? Why) WithImages(byte[] assembly, byte[] symbols)
    {
        var images = new List<(string System, byte[] Image)>();
        string? why = null;
        foreach (string system in GamePrecompiler.Systems)
        {
            (byte[]? image, string? failed) = GamePrecompiler.Compile(assembly, system);
            if (image is null)
                why ??= system + ": " + failed;
            else
                images.Add((system, image));
        }
        if (images.Count == 0)
            return (assembly, symbols, [], why);
        var reading = new ReaderParameters(ReadingMode.Immediate)
        {
            InMemory = true,
            ReadSymbols = true,
            SymbolStream = new MemoryStream(symbols, writable: false),
            SymbolReaderProvider = new PortablePdbReaderProvider(),
        };
        using ModuleDefinition module = ModuleDefinition.ReadModule(new MemoryStream(assembly, writable: false), reading);
        foreach ((string system, byte[] image) in images)
            module.Resources.Add(new EmbeddedResource(PrecompiledImage.ResourceName(system), ManifestResourceAttributes.Private, image));
        using var assemblyOut = new MemoryStream();
        using var symbolsOut = new MemoryStream();
        module.Write(assemblyOut, new WriterParameters { WriteSymbols = true, SymbolStream = symbolsOut, SymbolWriterProvider = new PortablePdbWriterProvider() });
        return (assemblyOut.ToArray(), symbolsOut.ToArray(), images.Select(i => i.System).ToList(), why);
    }
}
