using System.Security.Cryptography;
using Velk.Engine;

namespace Velk.Shell.Tests.HotFix;

/// <summary>
/// The game assembly where a release run finds it: text assets of the bundles the host asks
/// for, entered in the bundle loader's location table, signed with a key made once for the test
/// run, whose public half is the shell's key.
/// </summary>
public static class GameBundles
{
    private static readonly Lazy<ECDsa> key = new(() => ECDsa.Create(ECCurve.NamedCurves.nistP256));

    public static ECDsa Key => key.Value;

    public static byte[] Sign(byte[] assembly) => HotFixSignature.Sign(assembly, Key);

    /// <summary>Makes this a release run with the test key, and puts the files given into their bundles under <paramref name="folder"/>.</summary>
    public static void Put(string folder, byte[]? assembly, byte[]? signature, byte[]? symbols = null)
    {
        AppSetting.IsRelease = true;
        AppSetting.ILRNotABTest = false;
        HotFixSignature.PublicKeyPem = Key.ExportSubjectPublicKeyInfoPem();
        if (assembly is not null)
            Save(folder, AppSetting.HotFixName, assembly);
        if (symbols is not null)
            Save(folder, AppSetting.HotFixName + ILRMgr.SymbolsAssetSuffix, symbols);
        if (signature is not null)
            Save(folder, AppSetting.HotFixName + ILRMgr.SignatureAssetSuffix, signature);
    }

    /// <summary>The built game, signed, with its symbols.</summary>
    public static void PutGame(string folder)
    {
        byte[] game = BuiltAssemblies.Game;
        Put(folder, game, Sign(game), BuiltAssemblies.GameSymbols);
    }

    private static void Save(string folder, string asset, byte[] bytes)
    {
        string bundle = (AppSetting.HoxFixBundleDir + asset + ".bytes").ToLowerInvariant() + AppSetting.ExtName;
        var writer = new BundleWriter(bundle);
        writer.AddText(asset, bytes);
        string path = Path.Combine(folder, bundle.Replace('/', '_'));
        writer.Save(path);
        BundleLoader.Main.SetLocation(bundle, path);
    }
}
