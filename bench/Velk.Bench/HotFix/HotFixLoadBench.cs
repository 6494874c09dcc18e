/*
 * Measures how long signature checking alone takes against checking, loading and rewriting an
 * assembly into a new interpreter domain. Setup runs once for each Size, picks or generates the
 * image, signs it with a throwaway key and keeps only the image, signature and public key PEM for
 * the benchmarks. Both benchmarks throw when a step gives the wrong result, so a failed run cannot
 * pass as a fast one.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Velk.Engine;
using Velk.TestSupport;

namespace Velk.Bench.HotFix;

/// <summary>
/// Verifying, loading and rewriting the game assembly into a fresh domain: the demo game, and a
/// generated one of about 1 MB whose every method calls a redirected logger method.
/// </summary>
[MemoryDiagnoser]
public class HotFixLoadBench
{
    private byte[] assembly = null!;
    private byte[] signature = null!;
    private string publicKey = null!;

    [Params("demo", "1MB")]
    public string Size { get; set; } = "demo";

    [GlobalSetup]
    public void Setup()
    {
        byte[] game = BuiltAssemblies.Game;
        assembly = Size == "demo" ? game : Grow(game, 1 << 20);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        signature = HotFixSignature.Sign(assembly, key);
        publicKey = key.ExportSubjectPublicKeyInfoPem();
    }

    [Benchmark(Baseline = true)]
    public bool Verify()
    {
        bool ok = HotFixSignature.Verify(assembly, signature, publicKey);
        return ok ? ok : throw new InvalidOperationException("The signature did not verify.");
    }

    /// <summary>
    /// Repeats the work of Verify, so the difference from the baseline is the cost of the domain.
    /// The domain is created and disposed inside the method, which puts its teardown in the
    /// measured time too.
    /// </summary>
    [Benchmark]
    public int VerifyLoadRewrite()
    {
        Verify();
        using var domain = new InterpreterDomain(isCollectible: true);
        domain.LoadAssembly(assembly);
        // The redirections are registered before EnsureLoaded, so they are already known when
        // loading completes.
        CLog.RegisterInterpreterRedirections(domain);
        domain.EnsureLoaded();
        return domain.GetType("HotFix_Morvel.Main") is null
            ? throw new InvalidOperationException("The loaded assembly lacks its entry type.")
            : domain.LoadedAssemblies.Count;
    }

    /// <summary>The game plus generated methods until the image is at least <paramref name="targetBytes"/> long.</summary>
    private static byte[] Grow(byte[] game, int targetBytes)
    {
        using var module = ModuleDefinition.ReadModule(new MemoryStream(game));
        MethodReference log = module.ImportReference(typeof(CLog).GetMethod(nameof(CLog.LogStackTrace))!);
        var holder = new TypeDefinition("HotFix_Morvel", "Generated",
            TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class,
            module.TypeSystem.Object);
        module.Types.Add(holder);
        // The count is fixed and not derived from targetBytes. Each body is 20 * 9 + 12 = 192
        // bytes of IL, so 4500 methods give 864,000 bytes before headers, metadata and strings.
        const int methods = 4500;
        for (int i = 0; i < methods; i++)
        {
            var method = new MethodDefinition("Step" + i, MethodAttributes.Public | MethodAttributes.Static, module.TypeSystem.Int32);
            method.Parameters.Add(new ParameterDefinition("x", ParameterAttributes.None, module.TypeSystem.Int32));
            ILProcessor il = method.Body.GetILProcessor();
            for (int k = 0; k < 20; k++)
            {
                il.Emit(OpCodes.Ldarg_0);
                // Steps of 31 exceed the 20 constants per method, so no constant repeats: method 0
                // uses 0 to 19, method 1 uses 31 to 50.
                il.Emit(OpCodes.Ldc_I4, i * 31 + k);
                il.Emit(OpCodes.Add);
                il.Emit(OpCodes.Starg_S, method.Parameters[0]);
            }
            il.Emit(OpCodes.Ldstr, "step " + i);
            il.Emit(OpCodes.Call, log);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ret);
            holder.Methods.Add(method);
        }
        using var output = new MemoryStream();
        module.Write(output);
        byte[] bytes = output.ToArray();
        // A tenth below the target is accepted: for 1,048,576 the image needs at least 943,719
        // bytes.
        return bytes.Length >= targetBytes * 0.9
            ? bytes
            : throw new InvalidOperationException($"The generated assembly has {bytes.Length} bytes, short of {targetBytes}.");
    }
}
