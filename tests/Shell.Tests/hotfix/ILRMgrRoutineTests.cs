using System.Security.Cryptography;
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.HotFix;

public sealed class ILRMgrRoutineTests : IDisposable
{
    private readonly HotFixHost host = new();
    private readonly CTaskMgr tasks = CTaskMgr.Create();
    private readonly List<string> fetched = new();
    private bool stopped;
    private Exception? failure;

    public void Dispose() => host.Dispose();

    private async Task RunInitialize()
    {
        tasks.Run(host.Mgr.Initialize(), ex =>
        {
            stopped = true;
            failure = ex;
        });
        // Each round lets the background reads started so far end, then delivers them in a frame.
        for (int round = 0; round < 20 && !stopped; round++)
        {
            await BackgroundWork.WhenIdle();
            host.Engine.Step();
        }
        Assert.True(stopped);
    }

    private void ServeBundles(Dictionary<string, byte[]> assets) =>
        ILRMgr.BundleBytesLoader = (bundle, asset) => Fetch(bundle, asset, assets);

    private async CTask<byte[]?> Fetch(string bundle, string asset, Dictionary<string, byte[]> assets)
    {
        fetched.Add(bundle);
        await RoutineBase.WaitForNextFrame();
        return assets.GetValueOrDefault(asset);
    }

    [Fact]
    public async Task ADevelopmentRunLoadsTheLocalBuildThroughTheUrlLoader()
    {
        string work = Directory.CreateDirectory(Path.Combine(host.Folder, "work")).FullName;
        string ilr = Directory.CreateDirectory(Path.Combine(host.Folder, "Product", "ILR")).FullName;
        File.Copy(RepositoryPaths.GameAssembly, Path.Combine(ilr, "HotFix_Morvel.dll"));
        string cwd = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(work);
            await RunInitialize();
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }

        Assert.Null(failure);
        Assert.Equal("确定", host.Mgr.CallHotFixGetLang("ok", -1));
    }

    [Fact]
    public async Task AReleaseRunTakesTheSignedAssemblyFromItsBundle()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        AppSetting.IsRelease = true;
        HotFixSignature.PublicKeyPem = key.ExportSubjectPublicKeyInfoPem();
        byte[] game = BuiltAssemblies.Game;
        ServeBundles(new() { ["HotFix_Morvel"] = game, ["HotFix_Morvel_sig"] = HotFixSignature.Sign(game, key) });

        await RunInitialize();

        Assert.Null(failure);
        Assert.Equal(new[] { "Data/HotFix/HotFix_Morvel.bytes", "Data/HotFix/HotFix_Morvel_sig.bytes" }, fetched);
        Assert.NotNull(host.Mgr.HotFixMainUpdate);
    }

    [Fact]
    public async Task CallsIntoTheGameWhileItsAssemblyLoadsOffTheFrameFindNoDomain()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        AppSetting.IsRelease = true;
        HotFixSignature.PublicKeyPem = key.ExportSubjectPublicKeyInfoPem();
        byte[] game = BuiltAssemblies.Game;
        ServeBundles(new() { ["HotFix_Morvel"] = game, ["HotFix_Morvel_sig"] = HotFixSignature.Sign(game, key) });

        tasks.Run(host.Mgr.Initialize(), ex =>
        {
            stopped = true;
            failure = ex;
        });
        int framesWhileLoading = 0;
        for (int round = 0; round < 20 && !stopped; round++)
        {
            host.Engine.Step();
            // Both bytes fetched and the routine not done: the rewrite and load run in the background.
            if (!stopped && fetched.Count == 2)
            {
                framesWhileLoading++;
                Assert.Null(host.Mgr.appdomain);
                Assert.Null(host.Mgr.Invoke(host.Mgr.HotFixClass, "GetLang", ["ok", -1]));
            }
            await BackgroundWork.WhenIdle();
        }

        Assert.True(stopped);
        Assert.Null(failure);
        Assert.True(framesWhileLoading > 0);
        Assert.Equal("确定", host.Mgr.CallHotFixGetLang("ok", -1));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task AReleaseRunWithoutTheAssemblyOrItsSignatureStopsTheRoutine(bool withAssembly, bool withSignature)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        AppSetting.IsRelease = true;
        HotFixSignature.PublicKeyPem = key.ExportSubjectPublicKeyInfoPem();
        byte[] game = BuiltAssemblies.Game;
        var assets = new Dictionary<string, byte[]>();
        if (withAssembly)
            assets["HotFix_Morvel"] = game;
        if (withSignature)
            assets["HotFix_Morvel_sig"] = HotFixSignature.Sign(game, key);
        ServeBundles(assets);

        await RunInitialize();

        Assert.NotNull(failure);
        Assert.Null(host.Mgr.appdomain);
    }
}
