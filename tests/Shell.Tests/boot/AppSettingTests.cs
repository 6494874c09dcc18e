/*
 * Checks the static application settings, which read and write the state of whichever world is
 * current. Each test starts with a new world made current in the field initializer and shut down
 * in Dispose, so values set by one test do not reach the next. The path tests replace that world's
 * platform facts and compare the folders and URLs built from them.
 */
using Velk.Engine;

namespace Velk.Shell.Tests.Boot;

public sealed class AppSettingTests : IDisposable
{
    // The settings, and the facts the paths come from, are a world's: each test has a fresh one.
    private readonly World world = new World(new SteppedClock()).MakeCurrent();

    public void Dispose() => world.Shutdown();

    [Fact]
    public void EachWorldHasItsOwnSettings()
    {
        AppSetting.IsRelease = true;
        AppSetting.ReleaseServerURL = "https://ver.example.test/";
        var other = new World(new SteppedClock()).MakeCurrent();
        Assert.False(AppSetting.IsRelease);
        Assert.Equal(AppSetting.DefaultReleaseServerURL, AppSetting.ReleaseServerURL);
        // Written while the other world is current, so it must not change the true that was set in
        // the first one.
        AppSetting.IsRelease = false;
        other.Shutdown();

        // The other world took over as current, so the first has to be made current again before
        // its settings can be read.
        world.MakeCurrent();
        Assert.True(AppSetting.IsRelease);
        Assert.Equal("https://ver.example.test/", AppSetting.ReleaseServerURL);
    }

    [Fact]
    public void ServerChoiceTakesTheReleaseServer()
    {
        Assert.Null(AppSetting.HTTPServerURL);
        Assert.False(AppSetting.IsCDN);
        AppSetting.ReleaseServerURL = "https://ver.example.test/api";
        // The choice made here is overridden: SetHttpServer switches to the release server
        // whatever was set, adds the missing final slash to its address and turns the CDN flag on.
        AppSetting.HttpServerType = EAppServerType.TestServer;
        AppSetting.SetHttpServer();
        Assert.Equal("https://ver.example.test/api/", AppSetting.HTTPServerURL);
        Assert.Equal(EAppServerType.ReleaseServer, AppSetting.HttpServerType);
        Assert.True(AppSetting.IsCDN);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows")]
    [InlineData(RuntimePlatform.OSXPlayer, "OSX")]
    [InlineData(RuntimePlatform.WebGLPlayer, "WebGL")]
    [InlineData(RuntimePlatform.LinuxPlayer, "")]
    [InlineData(RuntimePlatform.LinuxEditor, "")]
    public void PathsAreBuiltFromThePlatformFolder(RuntimePlatform platform, string folder)
    {
        world.Facts = new ApplicationFacts
        {
            Platform = platform,
            PersistentDataPath = "/data/p",
            StreamingAssetsPath = "/app/s",
        };
        // Platforms without a folder name give an empty string, so on Linux the data path becomes
        // "/data/p//" with a doubled slash.
        Assert.Equal(folder, AppSetting.PlatformName);
        Assert.Equal("/data/p/" + folder + "/", AppSetting.PersistentDataPath);
        Assert.Equal("file:////data/p/" + folder + "/", AppSetting.PersistentDataURL);
        Assert.Equal("/app/s/" + folder + "/", AppSetting.StreamingAssetsPath);
        Assert.Equal(AppSetting.StreamingAssetsPath, AppSetting.StreamingAssetsURL);
        Assert.Equal("/app/s", AppSetting.StreamingAssetsDir);
        Assert.Equal(EPlatformType.OWN_ZEL, AppSetting.PlatformType);
    }

    [Fact]
    public void DevelopmentFoldersAreFullPathsWithForwardSlashes()
    {
        Assert.DoesNotContain('\\', AppSetting.ILRCodeDir);
        Assert.EndsWith("/Product/ILR/", AppSetting.ILRCodeDir);
        Assert.True(Path.IsPathRooted(AppSetting.ILRCodeDir));
        Assert.EndsWith("/Product/AssetBundles/", AppSetting.ExportResBaseDir);
    }
}
