/*
 * Runs the load routine against bundles written by GameBundles and looks at what it leaves behind:
 * which bundles are loaded, whether a domain exists and whether the game can be called. The domain
 * appears only when a load succeeds; during a load and after a failed one it is null. Most cases
 * use the host's RunLoad, while the one that looks into the frames of a running load starts the
 * routine itself.
 */
using Velk.Engine;

namespace Velk.Shell.Tests.HotFix;

/// <summary>The load routine's steps as a release start runs them: bundles, signature, background read, rewrite and load.</summary>
public sealed class ILRMgrRoutineTests : IDisposable
{
    /// <summary>
    /// These names must match what GameBundles.Save builds: folder, asset name and ".bytes" in
    /// lower case, then the bundle extension.
    /// </summary>
    private const string AssemblyBundle = "data/hotfix/hotfix_morvel.bytes.bundle";
    private const string SignatureBundle = "data/hotfix/hotfix_morvel_sig.bytes.bundle";

    private readonly HotFixHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void AReleaseRunTakesTheSignedAssemblyFromItsBundles()
    {
        GameBundles.PutGame(host.Folder);

        Assert.Null(host.RunLoad());

        Assert.True(BundleLoader.Main.IsLoaded(AssemblyBundle));
        Assert.True(BundleLoader.Main.IsLoaded(SignatureBundle));
        // Without the debug switch the symbols stay in their bundle.
        Assert.False(BundleLoader.Main.IsLoaded("data/hotfix/hotfix_morvel_pdb.bytes.bundle"));
        // The frame tick's entry point is found during the load, before any call to StartMain.
        Assert.NotNull(host.Mgr.HotFixMainUpdate);
        Assert.Equal("确定", host.Mgr.CallHotFixGetLang("ok", -1));
    }

    [Fact]
    public void CallsIntoTheGameWhileItsAssemblyLoadsOffTheFrameFindNoDomain()
    {
        GameBundles.PutGame(host.Folder);
        bool ended = false;
        Exception? failure = null;
        // Started by hand instead of through RunLoad, because the condition given to RunUntil
        // below has to look at the manager in every frame of the load.
        Velk.Mgr.Task.Run(host.Mgr.Initialize(), ex => (ended, failure) = (true, ex));

        int framesWhileLoading = 0;
        Assert.True(host.Engine.RunUntil(() =>
        {
            // Both files read and the routine not done: verify, read, rewrite and load run in the background.
            if (!ended && BundleLoader.Main.IsLoaded(SignatureBundle))
            {
                framesWhileLoading++;
                Assert.Null(host.Mgr.appdomain);
                // Without a domain Invoke gives null instead of throwing, so a call that comes too
                // early does not break the frame.
                Assert.Null(host.Mgr.Invoke(host.Mgr.HotFixClass, "GetLang", ["ok", -1]));
            }
            return ended;
        }));

        Assert.Null(failure);
        Assert.True(framesWhileLoading >= 2, "the two background steps each end in a later frame");
        Assert.Equal("确定", host.Mgr.CallHotFixGetLang("ok", -1));
    }

    /// <summary>
    /// A missing assembly and a missing signature fail at different steps, hence the two exception
    /// types: the first when the bundle is asked for, the second when the assembly is checked.
    /// </summary>
    [Theory]
    [InlineData(false, true, typeof(InvalidOperationException))]
    [InlineData(true, false, typeof(InterpreterException))]
    public void AReleaseRunWithoutTheAssemblyOrItsSignatureStopsTheRoutine(bool withAssembly, bool withSignature, Type failure)
    {
        byte[] game = BuiltAssemblies.Game;
        GameBundles.Put(host.Folder, withAssembly ? game : null, withSignature ? GameBundles.Sign(game) : null);

        Assert.IsType(failure, host.RunLoad());

        Assert.Null(host.Mgr.appdomain);
    }

    [Fact]
    public void AFailedLoadLeavesNoDomainBehindAndALaterLoadMayRunAgain()
    {
        byte[] game = BuiltAssemblies.Game;
        GameBundles.Put(host.Folder, game, signature: null);
        Assert.IsType<InterpreterException>(host.RunLoad());

        GameBundles.Put(host.Folder, game, GameBundles.Sign(game));
        // The failed run may have left the assembly's bundle loaded, and Put has just written its
        // file again. Unloading comes before the second run, so that it starts from the new files.
        BundleLoader.Main.UnloadAll(force: false);

        Assert.Null(host.RunLoad());
        Assert.NotNull(host.Mgr.appdomain);
    }
}
