using System.Security.Cryptography;
using Velk.Engine;
using Velk.TestSupport;

namespace Velk.Bench.HotFix;

/// <summary>
/// The built game loaded the way a release start loads it: signed with a key made for the run,
/// put into the bundles the host asks for, and read by the host's load routine.
/// </summary>
internal sealed class SignedGame : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velk-bench-game-").FullName;

    public SignedGame(HeadlessHost host)
    {
        byte[] game = BuiltAssemblies.Game;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        AppSetting.IsRelease = true;
        HotFixSignature.PublicKeyPem = key.ExportSubjectPublicKeyInfoPem();
        Save(AppSetting.HotFixName, game);
        Save(AppSetting.HotFixName + ILRMgr.SignatureAssetSuffix, HotFixSignature.Sign(game, key));
        Mgr.Task = CTaskMgr.Create();
        Mgr.Assetbundle = AssetbundleMgr.Create();
        Host = ILRMgr.Create();
        bool ended = false;
        Exception? failure = null;
        Mgr.Task.Run(Host.Initialize(), ex => (ended, failure) = (true, ex));
        if (!host.RunUntil(() => ended) || failure is not null)
            throw new InvalidOperationException("The game did not load.", failure);
    }

    /// <summary>The hot-fix host holding the loaded game.</summary>
    public ILRMgr Host { get; }

    public void Dispose()
    {
        Host.appdomain?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Save(string asset, byte[] bytes)
    {
        string bundle = (AppSetting.HoxFixBundleDir + asset + ".bytes").ToLowerInvariant() + AppSetting.ExtName;
        var writer = new BundleWriter(bundle);
        writer.AddText(asset, bytes);
        string path = Path.Combine(folder, bundle.Replace('/', '_'));
        writer.Save(path);
        BundleLoader.Main.SetLocation(bundle, path);
    }
}
