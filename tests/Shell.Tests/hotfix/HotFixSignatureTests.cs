using System.Security.Cryptography;

namespace Velk.Shell.Tests.HotFix;

public sealed class HotFixSignatureTests : IDisposable
{
    private readonly HotFixHost host = new();
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly byte[] game = BuiltAssemblies.Game;

    public HotFixSignatureTests()
    {
        AppSetting.IsRelease = true;
        HotFixSignature.PublicKeyPem = key.ExportSubjectPublicKeyInfoPem();
    }

    public void Dispose()
    {
        key.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_signed_release_assembly_loads_and_runs()
    {
        host.Mgr.loadHotFixAssembly(game, null, HotFixSignature.Sign(game, key));

        Assert.Equal("确定", host.Mgr.CallHotFixGetLang("ok", -1));
    }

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
    public void A_missing_or_wrong_signature_fails_the_load_with_one_line_and_runs_nothing(Tamper tamper, string reason)
    {
        byte[] assembly = (byte[])game.Clone();
        byte[]? signature = HotFixSignature.Sign(game, key);
        switch (tamper)
        {
            case Tamper.NoSignature:
                signature = null;
                break;
            case Tamper.AssemblyByte:
                assembly[assembly.Length / 2] ^= 0x01;
                break;
            case Tamper.SignatureByte:
                signature[5] ^= 0x80;
                break;
            case Tamper.OtherKey:
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    HotFixSignature.PublicKeyPem = other.ExportSubjectPublicKeyInfoPem();
                break;
            case Tamper.NoPublicKey:
                HotFixSignature.PublicKeyPem = null;
                break;
        }

        var ex = Assert.Throws<Velk.Engine.InterpreterException>(() => host.Mgr.loadHotFixAssembly(assembly, null, signature));

        Assert.Contains(reason, ex.Message);
        Assert.Equal(ex.Message, Assert.Single(host.Errors).Message);
        Assert.Null(host.Mgr.appdomain);
        Assert.DoesNotContain(host.Lines, l => l.Message.StartsWith("是否启用调试"));
    }

    [Fact]
    public void A_key_of_another_curve_is_not_accepted()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        byte[] signature = p384.SignData(game, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

        Assert.False(HotFixSignature.Verify(game, signature, p384.ExportSubjectPublicKeyInfoPem()));
    }

    [Fact]
    public void The_development_source_skips_the_check()
    {
        AppSetting.IsRelease = true;
        AppSetting.ILRNotABTest = true;

        host.Mgr.loadHotFixAssembly(game, null, null);

        Assert.NotNull(host.Mgr.appdomain);
    }

    [Fact]
    public void The_default_public_key_is_the_file_beside_the_executable()
    {
        HotFixSignature.ResetForTests();
        string path = Path.Combine(AppContext.BaseDirectory, HotFixSignature.PublicKeyFileName);
        string pem = key.ExportSubjectPublicKeyInfoPem();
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
