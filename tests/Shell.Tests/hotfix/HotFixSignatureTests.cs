/*
 * Checks which game assemblies the load routine accepts, by putting assembly, signature and public
 * key in place and running a whole load. The release cases go through GameBundles.Put, which also
 * sets the release switches and the test key, so anything that must differ from these is changed
 * after it. Other tests cover the development source, which needs no signature, the curve of the
 * key, and the key file used as default.
 */
using System.Security.Cryptography;

namespace Velk.Shell.Tests.HotFix;

// A development run loads from the process's working folder; the default key is a file beside the executable.
[Collection(OneAtATime.Name)]
public sealed class HotFixSignatureTests : IDisposable
{
    private readonly HotFixHost host = new();
    private readonly byte[] game = BuiltAssemblies.Game;

    public void Dispose() => host.Dispose();

    [Fact]
    public void ASignedReleaseAssemblyLoadsAndRuns()
    {
        GameBundles.Put(host.Folder, game, GameBundles.Sign(game));

        Assert.Null(host.RunLoad());
        Assert.Equal("确定", host.Mgr.CallHotFixGetLang("ok", -1));
    }

    /// <summary>
    /// The ways to spoil a signed release, one for each row of the theory below.
    /// </summary>
    public enum Tamper
    {
        NoSignature,
        AssemblyByte,
        SignatureByte,
        OtherKey,
        NoPublicKey,
    }

    [Theory]
    [InlineData(Tamper.NoSignature, "it has no signature")]
    [InlineData(Tamper.AssemblyByte, "does not verify")]
    [InlineData(Tamper.SignatureByte, "does not verify")]
    [InlineData(Tamper.OtherKey, "does not verify")]
    [InlineData(Tamper.NoPublicKey, "does not verify")]
    public void AMissingOrWrongSignatureFailsTheLoadWithOneLineAndRunsNothing(Tamper tamper, string reason)
    {
        // The flipped bit goes into a copy, so the signature below is still made from the
        // unchanged assembly and the field keeps its bytes.
        byte[] assembly = (byte[])game.Clone();
        byte[]? signature = GameBundles.Sign(game);
        // Put sets the test's public key, so a key changed before it would be overwritten; the
        // change is kept here and run afterwards.
        Action? keyChange = null;
        switch (tamper)
        {
            case Tamper.NoSignature:
                signature = null;
                break;
            case Tamper.AssemblyByte:
                // Flips a single bit in the middle: a byte 0x4D would become 0x4C. The length
                // stays the same, so nothing but the content differs.
                assembly[assembly.Length / 2] ^= 0x01;
                break;
            case Tamper.SignatureByte:
                signature[5] ^= 0x80;
                break;
            case Tamper.OtherKey:
                keyChange = () =>
                {
                    using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                    HotFixSignature.PublicKeyPem = other.ExportSubjectPublicKeyInfoPem();
                };
                break;
            case Tamper.NoPublicKey:
                keyChange = () => HotFixSignature.PublicKeyPem = null;
                break;
        }
        GameBundles.Put(host.Folder, assembly, signature);
        keyChange?.Invoke();

        var ex = Assert.IsType<Velk.Engine.InterpreterException>(host.RunLoad());

        Assert.Contains(reason, ex.Message);
        // The failure is reported once: the log's only error has the same text as the exception.
        Assert.Equal(ex.Message, Assert.Single(host.Errors).Message);
        Assert.Null(host.Mgr.appdomain);
        // A load that gets through writes this line about the debug switch, so its absence shows
        // that the routine stopped before that step.
        Assert.DoesNotContain(host.Lines, l => l.Message.StartsWith("是否启用调试"));
    }

    [Fact]
    public void AKeyOfAnotherCurveIsNotAccepted()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // The signature is a real one over the same bytes, made with the very key handed to
        // Verify. The pair matches, and must be refused all the same.
        byte[] signature = p384.SignData(game, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

        Assert.False(HotFixSignature.Verify(game, signature, p384.ExportSubjectPublicKeyInfoPem()));
    }

    [Fact]
    public void TheDevelopmentSourceSkipsTheCheck()
    {
        AppSetting.IsRelease = true;
        // This switch selects the local build even though IsRelease is set. No signature is made
        // or stored here, so the load can succeed only without the check.
        AppSetting.ILRNotABTest = true;

        Assert.Null(host.RunLoadFromLocalBuild());

        Assert.NotNull(host.Mgr.appdomain);
    }

    [Fact]
    public void TheDefaultPublicKeyIsTheFileBesideTheExecutable()
    {
        string path = Path.Combine(AppContext.BaseDirectory, HotFixSignature.PublicKeyFileName);
        string pem = GameBundles.Key.ExportSubjectPublicKeyInfoPem();
        // The key is not assigned in this test, so the property has to find it in this file. The
        // file lies in the shared output folder and is deleted even when the check fails.
        File.WriteAllText(path, pem);
        try
        {
            Assert.Equal(pem, HotFixSignature.PublicKeyPem);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
