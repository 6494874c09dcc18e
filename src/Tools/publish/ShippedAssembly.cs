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
    public sealed record Result(byte[] Assembly, byte[] Symbols, int RewrittenSites, string? NotRewritten);

    public static Result For(string assemblyPath, string symbolsPath)
    {
        byte[] assembly = File.ReadAllBytes(assemblyPath);
        byte[] symbols = File.ReadAllBytes(symbolsPath);
        using var domain = new InterpreterDomain();
        ILRHelper.RegisterRedirections(domain);
        try
        {
            RewrittenAssembly rewritten = domain.RewriteForShipping(assembly, symbols);
            return new Result(rewritten.Assembly, rewritten.Symbols!, rewritten.RewrittenSites, null);
        }
        catch (InterpreterException ex) when (ex.InnerException is not null)
        {
            // Unreadable bytes (or symbols of another build): shipped as built, the shell rewrites them at load.
            return new Result(assembly, symbols, 0, ex.Message);
        }
        catch (InterpreterException ex)
        {
            throw new PublishException($"{assemblyPath}: {ex.Message}", ex);
        }
    }
}
