/*
 * Builds a small repository in a temporary folder, with several unrelated key pairs, and asks
 * ShippedKey which of them may publish. Expected first settles on the public key that counts, and
 * Check then compares a keys folder with it, throwing PublishException on refusal.
 */
using System.Security.Cryptography;
using Velk.Tools.Publish;
using Velk.Tools.Sign;

namespace Velk.Tools.Tests.Publish;

/// <summary>A key pair publishes only when it is the pair of the key players' executables ship, whatever the output folder holds.</summary>
public sealed class ShippedKeyTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Writes the private key alone, so Check has to derive the public half from it.
    /// </summary>
    private string Pair(string name, ECDsa key)
    {
        folder.File(name + "/" + SignCommand.PrivateKeyFileName, key.ExportPkcs8PrivateKeyPem());
        return Path.Combine(folder.Path, name);
    }

    /// <summary>
    /// For example, { true, "repo/keys", false }: the release names the public half of the third
    /// pair, so the repository's own pair, accepted in the first row, is now refused.
    /// </summary>
    public static TheoryData<bool, string, bool> Cases => new()
    {
        // the shipped key named in release.json (else the repository's keys/), the --keys folder, accepted
        { false, "repo/keys", true },
        { false, "other", false },
        { false, "empty", false },
        { true, "named", true },
        { true, "repo/keys", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyThePairOfTheShippedKeyIsAccepted(bool namedInRelease, string keysFolder, bool accepted)
    {
        using var own = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var named = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        folder.File("repo/" + RepositoryLayout.SolutionFile, "<Solution />");
        Pair("repo/keys", own);
        Pair("other", other);
        Pair("named", named);
        // Covers a keys folder that holds no private key, which is refused with the same exception
        // type.
        Directory.CreateDirectory(Path.Combine(folder.Path, "empty"));
        folder.File("repo/content/shipped.pub.pem", named.ExportSubjectPublicKeyInfoPem());
        // The name is relative to the content folder passed to Expected.
        var release = new ReleaseSettings { PublicKey = namedInRelease ? "shipped.pub.pem" : null };

        ShippedKey? expected = ShippedKey.Expected(release, Path.Combine(folder.Path, "repo", "content"), Path.Combine(folder.Path, "repo"));
        Assert.NotNull(expected);
        void Check() => expected.Check(Path.Combine(folder.Path, keysFolder));
        if (accepted)
        {
            Check();
        }
        else
        {
            PublishException refused = Assert.Throws<PublishException>(Check);
            Assert.Contains(SignCommand.PrivateKeyFileName, refused.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AMissingNamedKeyIsRefusedWithItsPath()
    {
        var release = new ReleaseSettings { PublicKey = "nowhere.pem" };
        // No repository root is given, and the failure comes from Expected itself, before a keys
        // folder is looked at.
        PublishException refused = Assert.Throws<PublishException>(() => ShippedKey.Expected(release, folder.Path, null));
        Assert.Contains("nowhere.pem", refused.Message, StringComparison.Ordinal);
    }
}
